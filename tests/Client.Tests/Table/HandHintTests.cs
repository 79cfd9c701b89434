/*
 * Checks which hint a hand card gets from the number of cards of its month in hand, on the field
 * and captured. The theory passes bare counts to HandHints.Rule. The other tests deal cards and
 * call HandHints.Compute, which takes the counts from the hand, the field piles and the seats'
 * captured piles and returns one slot per hand place, up to the count given last.
 */
using Tovik.GamePlay.Entities;
using static Tovik.GamePlay.Scene.InGame.UseCardPanel;

namespace Tovik.Client.Tests.Table;

public class HandHintTests
{
    /// <summary>
    /// With one card in hand and one or two on the field, up to one captured gives Blue and two or
    /// more give Gray. Two or three in hand give Bomb when the field holds the rest of the four.
    /// </summary>
    [Theory]
    [InlineData(1, 3, 0, SlotType.Prism)]
    [InlineData(1, 3, 3, SlotType.Prism)]
    [InlineData(1, 0, 0, SlotType.None)]
    [InlineData(1, 0, 3, SlotType.None)]
    [InlineData(1, 1, 1, SlotType.Blue)]
    [InlineData(1, 2, 0, SlotType.Blue)]
    [InlineData(1, 4, 1, SlotType.Blue)]
    [InlineData(1, 1, 2, SlotType.Gray)]
    [InlineData(1, 2, 3, SlotType.Gray)]
    [InlineData(2, 2, 0, SlotType.Bomb)]
    [InlineData(2, 1, 2, SlotType.Blue)]
    [InlineData(2, 0, 1, SlotType.None)]
    [InlineData(2, 0, 2, SlotType.Gray)]
    [InlineData(3, 1, 0, SlotType.Bomb)]
    [InlineData(3, 0, 1, SlotType.Shake)]
    [InlineData(4, 0, 0, SlotType.Shake)]
    // Counts four cards a month cannot reach leave the card playable.
    [InlineData(2, 3, 0, SlotType.None)]
    [InlineData(5, 0, 0, SlotType.None)]
    public void The_hint_follows_the_counts_of_the_month_in_hand_on_the_field_and_captured(int inHand, int onField, int captured, SlotType expected) =>
        Assert.Equal(expected, HandHints.Rule(inHand, onField, captured));

    [Fact]
    public void The_hints_of_a_hand_count_its_month_across_hand_field_and_captured_piles()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        // Hand: March 12, May 20 and 21, June 24, 25, 26, a bonus 52. Field: three other March, one June.
        table.Deal("m1", 12, "h0");
        table.Deal("y1", 20, "h0");
        table.Deal("y2", 21, "h0");
        table.Deal("j1", 24, "h0");
        table.Deal("j2", 25, "h0");
        table.Deal("j3", 26, "h0");
        table.Deal("b1", 52, "h0");
        table.Deal("m2", 13, "f2");
        table.Deal("m3", 14, "f2");
        table.Deal("m4", 15, "f2");
        table.Deal("j4", 27, "f5");
        table.Deal("y3", 22, "c1");

        // Counts as hand, field, captured: March 1, 3, 0 is Prism; May 2, 0, 1 is None; June 3, 1,
        // 0 is Bomb. Seven cards for ten places leave three Disabled at the end.
        var hints = table.Host.Invoke(() => HandHints.Compute(table.MyHand, table.LocalGame.CardFields, table.Seats.Select(s => (LocalStack?)s.Field), 10));

        Assert.Equal(
            [SlotType.Prism, SlotType.None, SlotType.None, SlotType.Bomb, SlotType.Bomb, SlotType.Bomb, SlotType.None, SlotType.Disabled, SlotType.Disabled, SlotType.Disabled],
            hints);
    }

    [Fact]
    public void A_face_down_card_in_hand_is_disabled_and_two_captured_turn_a_pair_gray()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        // Index 0 names no card, so this one takes up the first hand place without having a month
        // to count.
        table.Send(Network.ReplicationFeed.Spawn("card", "hidden", "{\"index\":0}"));
        table.Move("hidden", "", "h0");
        table.Deal("y1", 20, "h0");
        table.Deal("y2", 21, "h0");
        table.Deal("y3", 22, "c1");
        table.Deal("y4", 23, "c2");

        // The other two May cards lie in the piles of different seats, so Gray appears only if
        // captured cards are added up across seats: 2, 0, 2.
        var hints = table.Host.Invoke(() => HandHints.Compute(table.MyHand, table.LocalGame.CardFields, table.Seats.Select(s => (LocalStack?)s.Field), 3));

        Assert.Equal([SlotType.Disabled, SlotType.Gray, SlotType.Gray], hints);
    }
}
