/*
 * Covers how cards are ordered, placed and counted in the hand, field piles, captured groups and
 * inactive deck, and which effect a completed set shows. Tests start from Seated, feed cards in
 * with Deal and Move, then read the local stacks through Indexes. Moves are animated, so Settle is
 * called where a test needs cards at rest before or after a change.
 */
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.Hwato;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class StackLayoutTests
{
    /// <summary>
    /// The own id "7" sits at index 0, so h0 and c0 belong to Seats[0], and c1 to Seats[1]. The
    /// caller disposes the table.
    /// </summary>
    private static TableFixture Seated()
    {
        var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        return table;
    }

    /// <summary>
    /// Keeps the order in which the cards are enumerated, so assertions on it check order as well
    /// as content.
    /// </summary>
    private static int[] Indexes(IEnumerable<LocalCard> cards) => cards.Select(c => c.Entity!.Index).ToArray();

    [Fact]
    public void The_own_hand_stays_sorted_and_only_the_arriving_card_flies()
    {
        using var table = Seated();
        table.Deal("a", 40, "h0");
        table.Deal("b", 9, "h0");
        table.Deal("c", 22, "h0");
        // Without this the first three cards could still be flying, and the later IsMoving checks
        // would say nothing about the new card.
        table.Settle();

        table.Deal("d", 17, "h0");

        Assert.Equal([9, 17, 22, 40], Indexes(table.MyHand));
        Assert.True(table.CardObject("d").IsMoving);
        // Card 17 takes place 1, so 22 goes from place 1 to 2 and 40 from 2 to 3. Those two jump
        // there without animation.
        Assert.All(new[] { "a", "b", "c" }, id => Assert.False(table.CardObject(id).IsMoving));
        var placeholders = table.MyHand.Stack.Placeholders;
        Assert.Equal(placeholders[2].RectTransform!.GetWorldPosition(), table.CardObject("c").RectTransform.GetWorldPosition());
        table.Settle();
        Assert.Equal(placeholders[1].RectTransform!.GetWorldPosition(), table.CardObject("d").RectTransform.GetWorldPosition());
    }

    [Fact]
    public void A_card_leaving_a_plain_stack_closes_the_gap_at_once()
    {
        using var table = Seated();
        // Four cards fill the pile's four places exactly, so closing the gap must free the last
        // one.
        foreach (var (id, index) in new[] { ("a", 4), ("b", 5), ("c", 6), ("d", 7) }) table.Deal(id, index, "f0");
        table.Settle();
        var pile = (LocalStack_Default)table.LocalGame.CardFields[0]!;

        table.Move("b", "f0", "c0");

        Assert.Equal([4, 6, 7], Indexes(pile));
        Assert.False(table.CardObject("c").IsMoving);
        // Card 6 was in place 2 and is now in place 1, without a Settle in between.
        Assert.Equal(pile.Stack.Placeholders[1].RectTransform!.GetWorldPosition(), table.CardObject("c").RectTransform.GetWorldPosition());
        Assert.Null(pile.Stack.Placeholders[3].Card);
    }

    [Fact]
    public void Removing_a_card_a_stack_does_not_hold_changes_nothing()
    {
        using var table = Seated();
        table.Deal("a", 4, "f0");
        table.Deal("z", 8, "f1");
        // The message names f0 as the source although z lies in f1, so f0 is asked to remove a
        // card it does not hold.
        table.Move("z", "f0", "f2");
        Assert.Equal([4], Indexes(table.LocalGame.CardFields[0]!));
    }

    [Fact]
    public void Captured_ribbons_order_by_colour_and_keep_arrival_order_within_one()
    {
        using var table = Seated();
        // Blue (25), red with poetry (5), red without poetry (17), red with poetry (9), no colour (50).
        foreach (var (id, index) in new[] { ("blue", 25), ("poem1", 5), ("plain", 17), ("poem2", 9), ("none", 50) }) table.Deal(id, index, "c0");

        var field = table.Seats[0].Field!;
        // Neither arrival order (25, 5, 17, 9, 50) nor index order gives this result. The
        // colourless ribbon leads, and 5 stays before 9 as they arrived.
        Assert.Equal([50, 5, 9, 25, 17], Indexes(field.RibbonStack.Cards()));
        Assert.Equal(DataTag.Ribbon, table.CardObject("none").Type);
    }

    [Fact]
    public void Captured_junk_orders_by_value_breaks_joker_ties_by_index_and_counts_on_the_last_card()
    {
        using var table = Seated();
        table.Deal("double", 45, "c0");
        table.Deal("junk", 6, "c0");
        table.Deal("triple", 54, "c0");
        var field = table.Seats[0].Field!;
        Assert.Equal([6, 45, 54], Indexes(field.JunkStack.Cards()));
        // The label adds up junk values, not cards: 1 for the plain junk, 2 for the double and 3
        // for the triple make 6.
        Assert.Equal("6", field.junkCountLabel!.Text);
        Assert.True(field.junkCountTransform!.GameObject.ActiveSelf);

        // Two joker double junk cards, the higher index first: the lower one is laid out first.
        table.Deal("joker53", 53, "c1");
        table.Deal("joker52", 52, "c1");
        Assert.Equal([52, 53], Indexes(table.Seats[1].Field!.JunkStack.Cards()));
    }

    [Fact]
    public void A_round_of_junk_beyond_a_handful_is_laid_out_whole_in_value_order()
    {
        using var table = Seated();
        // The selection entity must exist before the calls addressed to a2j further down.
        table.Send(Spawn("animal2junkSelection", "a2j"));
        foreach (var (id, index) in new[] { ("j14", 14), ("j15", 15), ("j19", 19), ("j11", 11), ("j10", 10), ("j23", 23), ("j26", 26) }) table.Deal(id, index, "c0");
        // The September animal, counted as double junk, then a joker double junk, then one more plain junk that
        // goes before both and pushes them further along the group.
        table.Deal("sep", 36, "c0");
        // The first call names the seat and the card, the second carries the answer. Only after
        // both does card 36 count as double junk.
        table.Send(Rpc("a2j", 1, "[\"s0\",\"sep\"]"), Rpc("a2j", 2, "[true]"));
        table.Deal("joker52", 52, "c0");
        table.Deal("j38", 38, "c0");
        var field = table.Seats[0].Field!;

        // The plain junk keeps its arrival order, and 38 joins the end of that run, ahead of the
        // two doubles.
        Assert.Equal([14, 15, 19, 11, 10, 23, 26, 38, 36, 52], Indexes(field.JunkStack.Cards()));
        // Eight plain junk cards and two doubles: 8 + 2 * 2 = 12.
        Assert.Equal("12", field.junkCountLabel!.Text);
        Assert.DoesNotContain(table.Warnings, w => w.Contains("is not laid out", StringComparison.Ordinal));

        // An opponent steals one junk: the group closes up and the count follows.
        table.Move("j14", "c0", "c1");
        Assert.Equal([15, 19, 11, 10, 23, 26, 38, 36, 52], Indexes(field.JunkStack.Cards()));
        // The stolen card is worth 1, so 12 drops to 11.
        Assert.Equal("11", field.junkCountLabel.Text);
        Assert.Equal([14], Indexes(table.Seats[1].Field!.JunkStack.Cards()));
    }

    [Fact]
    public void A_pile_holding_only_a_bomb_card_hides_its_junk_count()
    {
        using var table = Seated();
        table.Deal("bomb", 55, "c0");
        var field = table.Seats[0].Field!;
        // Card 55 is filed with the junk but adds nothing to the count, and a count of 0 hides the
        // label's object.
        Assert.Equal([55], Indexes(field.JunkStack.Cards()));
        Assert.Equal("0", field.junkCountLabel!.Text);
        Assert.False(field.junkCountTransform!.GameObject.ActiveSelf);
    }

    /// <summary>
    /// The last index in each row is the card that completes the set, or fails to. A null effect
    /// means nothing may show, as with 25, 37 and 5, where two blue ribbons are joined by a red
    /// one.
    /// </summary>
    public static TheoryData<int[], string?> Captures => new()
    {
        { [4, 12, 32], "Gwang3" },
        { [4, 12, 48], "BiGwang" },
        { [4, 12, 32, 44], "Gwang4" },
        { [4, 12, 32, 44, 48], "Gwang5" },
        { [4, 12], null },
        { [25, 37, 41], "Blue" },
        { [25, 37, 5], null },
        { [5, 9, 13], "RedPoetry" },
        { [17, 21, 29], "Red" },
        { [8, 16, 33], "Godori" },
        { [8, 16, 20], null },
    };

    [Theory]
    [MemberData(nameof(Captures))]
    public void The_capture_completing_a_set_shows_its_effect(int[] indexes, string? effect)
    {
        using var table = Seated();
        // Collects each sibling of the Effects object that carries an Effect, including the bomb
        // and shake ones, so an unexpected effect fails the test too.
        List<Hwatu.Engine.Scenes.GameObject> Effects() => table.Host.Invoke(() => table.Effects.GameObject.Parent!.Children
            .Where(c => c.GetComponent<Tovik.GamePlay.Scene.InGame.Effect>() is not null).ToList());
        for (var i = 0; i < indexes.Length - 1; i++) table.Deal("k" + i, indexes[i], "c0");
        // Earlier cards may already have completed a smaller set: 4, 12 and 32 show Gwang3 before
        // 44 makes it Gwang4. Hiding them all leaves only what the last card triggers.
        table.Host.Invoke(() => Effects().ForEach(e => e.SetActive(false)));

        table.Deal("last", indexes[^1], "c0");

        var shown = Effects().Where(e => e.ActiveSelf).Select(e => e.Name).ToList();
        Assert.Equal(effect is null ? [] : [effect], shown);
    }

    [Fact]
    public void The_double_junk_animal_files_anew_as_junk_and_hiding_the_card_resets_it()
    {
        using var table = Seated();
        table.Deal("sep", 36, "c0");
        var card = table.CardObject("sep");
        var field = table.Seats[0].Field!;
        Assert.Equal(DataTag.Animal, card.Type);
        Assert.Contains(card, field.AnimalStack.Cards());

        // Setting the flag is enough to refile the card: no further frame is sent before the group
        // and count checks below.
        table.Host.Invoke(() => card.UseAsDoubleJunk = true);

        Assert.Equal(DataTag.DoubleJunk, card.Type);
        Assert.DoesNotContain(card, field.AnimalStack.Cards());
        Assert.Contains(card, field.JunkStack.Cards());
        Assert.Equal("2", field.junkCountLabel!.Text);

        // Deactivating the object clears the flag, so a card that is shown again starts as an
        // animal.
        table.Host.Invoke(() => card.GameObject.SetActive(false));
        Assert.False(card.UseAsDoubleJunk);
        Assert.Equal(DataTag.Animal, card.Type);
    }

    [Fact]
    public void The_inactive_deck_swallows_cards_and_keeps_none()
    {
        using var table = Seated();
        table.Deal("a", 4, "f0");
        table.Settle();
        table.Move("a", "f0", "inactive");
        Assert.Empty(table.LocalGame.InactiveDeck!);
        Assert.Empty(table.LocalGame.CardFields[0]!);
        // No Settle follows the move, so the card must have stopped at once rather than flown to a
        // place.
        Assert.False(table.CardObject("a").IsMoving);
    }
}
