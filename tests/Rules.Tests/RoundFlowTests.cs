/*
 * Plays single rounds through fixed situations: the deal, instant wins, go or stop, draws, skipped
 * seats and refused commands. Deal tests put chosen cards at chosen positions with OrderWith and
 * start the round from that order, while turn tests lay out hands, field, draw pile and captures
 * with Tables.Lay. Commands then go in through Apply, and the tests read the answer, its events
 * and the round's Pending prompt or Result. Cards are written here as deck indexes, but commands
 * take the round's own card ids, so Tables.Id must translate first.
 */
namespace Hwatu.Rules.Tests;

public class RoundFlowTests
{
    /// <summary>
    /// Builds a full deal order of 51 cards with the given ones at their positions and the
    /// remaining dealt cards filling the gaps in deck order. The given indexes must be distinct and
    /// among the dealt cards, or the queue no longer matches the number of gaps.
    /// </summary>
    private static int[] OrderWith(params (int Position, int Index)[] fixedCards)
    {
        var order = new int[51];
        var rest = new Queue<int>(Deck.DealtIndexes.Except(fixedCards.Select(f => f.Index)));
        // Card indexes start at 4, so -1 can mark a position that is still free.
        Array.Fill(order, -1);
        foreach (var (position, index) in fixedCards) order[position] = index;
        for (int p = 0; p < order.Length; p++) if (order[p] < 0) order[p] = rest.Dequeue();
        return order;
    }

    [Fact]
    public void Deal_gives_seven_to_each_hand_six_to_the_field_and_reveals_hands_only_to_their_owner()
    {
        var opening = Round.Start(new RoundSetup(42, 1, Tables.Chips, 10));
        var round = opening.Round;
        for (int s = 0; s < 3; s++) Assert.Equal(7, round.Hand(s).Count);
        Assert.Equal(6, Enumerable.Range(1, 12).Sum(m => round.FieldPile(m).Count));
        // The deal uses 3 × 7 + 6 = 27 cards and leaves 24. A bonus card on the field goes to a
        // captured pile and is replaced from the draw pile, so the sum of the two stays 24.
        Assert.Equal(51 - 27, round.DrawPileCount + Enumerable.Range(0, 3).Sum(s => round.Captured(s).Count));
        foreach (var id in round.Hand(2))
            Assert.Equal(2, Assert.Single(opening.Events.OfType<CardRevealed>(), r => r.CardId == id).Viewer);
        // No reveal may name a card still in the draw pile, or a client would learn what is
        // coming.
        Assert.DoesNotContain(opening.Events.OfType<CardRevealed>(), r => round.PlaceOf(r.CardId) == Place.DrawPile);
        Assert.Equal(new TurnStarted(1), opening.Events.OfType<TurnStarted>().Single());
        Assert.Equal(new Prompt(PromptKind.PlayCard, 1, round.Hand(1).ToArray()).CardIds, round.Pending!.CardIds);
        Assert.Equal(3, opening.Events.OfType<CountersChanged>().Count());
    }

    [Fact]
    public void A_bonus_card_dealt_to_the_field_goes_to_the_first_players_pile_and_is_replaced()
    {
        // Positions 0-2 and 15-17 go to the field; 27 is the top of the draw pile after the deal.
        var order = OrderWith((0, 52), (27, 53), (28, 20));
        var opening = Round.StartWithOrder(new RoundSetup(1, 2, Tables.Chips, 10), order);
        var round = opening.Round;
        // The 52 on the field is replaced by 53 from the top of the pile, which is a bonus card
        // too and is replaced by 20. Seat 2 plays first and so gets both.
        Assert.Equal([52, 53], Tables.CapturedIndexes(round, 2));
        Assert.Equal(6, Enumerable.Range(1, 12).Sum(m => round.FieldPile(m).Count));
        Assert.Contains(20, Tables.FieldIndexes(round, 5));
        Assert.Equal(2, opening.Events.OfType<CardMoved>().Count(m => m.Reason == MoveReason.FieldBonus && m.To == Place.Captured(2)));
    }

    /// <summary>
    /// The cards 20 to 23 are the whole of month 5. Position 3 lies in a hand, so the third case
    /// has only three of them on the field.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 2, 15 }, true)]
    [InlineData(new[] { 0, 1, 2 }, false)]
    [InlineData(new[] { 0, 1, 2, 3 }, false)]
    public void Four_of_a_month_on_the_field_calls_for_a_redeal(int[] positionsOfMay, bool redeal)
    {
        var order = OrderWith(positionsOfMay.Select((p, i) => (p, 20 + i)).ToArray());
        Assert.Equal(redeal, DealPlan.NeedsRedeal(order, 0));
    }

    [Fact]
    public void Three_of_a_month_dealt_to_the_field_stay_one_pile()
    {
        var round = Round.StartWithOrder(new RoundSetup(1, 0, Tables.Chips, 10), OrderWith((0, 20), (1, 21), (15, 22))).Round;
        Assert.Equal([20, 21, 22], Tables.FieldIndexes(round, 5));
        // A pile that was dealt has no ppeok maker, which is shown as -1.
        Assert.Equal(-1, round.PpeokMakerOf(5));
    }

    [Fact]
    public void Shuffles_never_leave_four_of_a_month_on_the_field()
    {
        // The first seat rotates with the seed, so all three starting seats are covered.
        for (int seed = 0; seed < 500; seed++)
        {
            var round = Round.Start(new RoundSetup(seed, seed % 3, Tables.Chips, 10)).Round;
            Assert.All(Enumerable.Range(1, 12), m => Assert.True(round.FieldPile(m).Count < 4));
        }
    }

    [Fact]
    public void Chongtong_wins_at_once_with_ten_points()
    {
        // Seat 1 plays second: positions 7-10 and 21-23 are its hand.
        var order = OrderWith((7, 40), (8, 41), (9, 42), (21, 43));
        var opening = Round.StartWithOrder(new RoundSetup(1, 0, [100_000, 100_000, 100_000], 100, ConsecutiveDraws: 1), order);
        var result = opening.Round.Result!;
        Assert.Equal(RoundOutcome.Chongtong, result.Outcome);
        Assert.Equal(1, result.WinnerSeat);
        Assert.Equal(10, result.Seats[1].Score);
        // One earlier draw doubles the 10 points, so each of the two losers pays 10 × 2 × 100 =
        // 2000 and the winner gets 4000.
        Assert.Equal(2 * 10 * 2 * 100, result.Seats[1].ChipChange);
        Assert.Equal(-2000, result.Seats[0].ChipChange);
        var effect = opening.Events.OfType<TableEffect>().Single();
        Assert.Equal((EffectKind.Chongtong, 1, 10), (effect.Kind, effect.Seat, effect.Month));
        // The round is over within the deal, so nothing is left to answer and even a card from
        // seat 0's own hand is refused.
        Assert.Null(opening.Round.Pending);
        Assert.False(opening.Round.Apply(new PlayCard(0, opening.Round.Hand(0)[0])).Accepted);
    }

    [Fact]
    public void The_third_ppeok_wins_at_once()
    {
        // Seat 0 plays 20 onto 22 and then turns up 23, the third card of month 5, which makes the
        // ppeok.
        var round = Tables.Lay([20, 40], [22, 4], [23], cap0: [], chips: [50, 50, 50], stake: 1);
        // Two ppeoks already made this round by seat 0.
        SetPpeoks(round, 0, 2);
        var events = Tables.Turn(round, 0, 20);
        var result = round.Result!;
        Assert.Equal(RoundOutcome.ThreePpeoks, result.Outcome);
        Assert.Equal(0, result.WinnerSeat);
        // Ten points from each of two losers at a stake of 1.
        Assert.Equal(20, result.Seats[0].ChipChange);
        // The ppeok itself is announced before the win it causes.
        Assert.Equal([EffectKind.PpeokMade, EffectKind.ThreePpeoks], events.OfType<TableEffect>().Select(e => e.Kind));
    }

    private static void SetPpeoks(Round round, int seat, int count) => round.SetPpeokCountForCheck(seat, count);

    [Fact]
    public void Reaching_three_points_asks_go_or_stop_and_stop_wins()
    {
        // Seat 0 holds two brights and captures the third.
        var round = Tables.Lay([12, 40, 41], [13, 4], [30], cap0: [32, 44], hand1: [46, 47], hand2: [49, 50]);
        // Playing 12 takes 13, and with 32 and 44 already captured that makes three brights.
        round.Apply(new PlayCard(0, Tables.Id(round, 12)));
        var prompt = round.Pending!;
        Assert.Equal(PromptKind.GoOrStop, prompt.Kind);
        Assert.Equal((0, 3, 0), (prompt.Seat, prompt.Score, prompt.GoCount));
        // 3 points; both losers hold no bright (gwang-bak) and no junk (no pi-bak): 3 × 2 per loser.
        Assert.Equal(2 * 3 * 2, prompt.ChipsWhenStop);
        var stop = round.Apply(new DecideGo(0, false));
        Assert.True(stop.Accepted);
        // RoundEnded must be the last event of the answer.
        var result = Assert.IsType<RoundEnded>(stop.Events[^1]).Result;
        Assert.Equal((RoundOutcome.Stop, 0), (result.Outcome, result.WinnerSeat));
        Assert.Equal(prompt.ChipsWhenStop, result.Seats[0].ChipChange);
        Assert.True(result.Seats[1].GwangBak);
    }

    [Fact]
    public void Go_counts_and_asks_again_only_when_the_score_rises()
    {
        var round = Tables.Lay([12, 40, 41, 6], [13, 4, 42], [30, 31, 14, 35], cap0: [32, 44], hand1: [46, 47, 25], hand2: [49, 50, 26]);
        round.Apply(new PlayCard(0, Tables.Id(round, 12)));
        var go = round.Apply(new DecideGo(0, true));
        // Seat 0 now stands at 3 points with one go.
        Assert.Contains(new CountersChanged(0, 3, 1, 0, 0), go.Events);
        Assert.Equal(1, round.Pending!.Seat);
        Tables.Turn(round, 1, 25);
        Tables.Turn(round, 2, 26);
        // Taking a junk card raises nothing (still 3 points): no question.
        var events = Tables.Turn(round, 0, 40);
        Assert.DoesNotContain(events.OfType<PromptOpened>(), p => p.Prompt.Kind == PromptKind.GoOrStop);
        Assert.Equal(1, round.GoCount(0));
    }

    [Fact]
    public void A_seat_that_went_go_and_lost_pays_for_both_losers()
    {
        // Seat 0 takes its third bright and goes; seat 1 then completes godori and stops.
        var round = Tables.Lay([12, 40, 41], [13, 4, 33], [26, 38], cap0: [32, 44], cap1: [8, 16], hand1: [34, 46, 47], hand2: [49, 50, 25],
            chips: [1000, 1000, 1000], stake: 10);
        round.Apply(new PlayCard(0, Tables.Id(round, 12)));
        Assert.True(round.Apply(new DecideGo(0, true)).Accepted);
        round.Apply(new PlayCard(1, Tables.Id(round, 34)));
        // Card 34 takes 33, which joins 8 and 16 for the 5 points of godori.
        Assert.Equal((PromptKind.GoOrStop, 1, 5), (round.Pending!.Kind, round.Pending.Seat, round.Pending.Score));
        round.Apply(new DecideGo(1, false));
        var result = round.Result!;
        Assert.Equal(1, result.WinnerSeat);
        // Each loser would owe 5 points. Seat 0 had called go, so it carries both shares: 10
        // points at a stake of 10 is 100 chips, and seat 2 pays nothing.
        Assert.Equal((true, 10L, -100L), (result.Seats[0].GoBak, result.Seats[0].Points, result.Seats[0].ChipChange));
        Assert.Equal((false, 0L, 0L), (result.Seats[2].GoBak, result.Seats[2].Points, result.Seats[2].ChipChange));
        Assert.Equal(100, result.Seats[1].ChipChange);
    }

    [Fact]
    public void Scoring_on_the_last_turn_stops_by_itself()
    {
        // The only card in any hand is 12. Once it is played no seat can go on, so the three
        // brights win without a question.
        var round = Tables.Lay([12], [13], [30], cap0: [32, 44], hand1: [], hand2: []);
        var answer = round.Apply(new PlayCard(0, Tables.Id(round, 12)));
        Assert.DoesNotContain(answer.Events.OfType<PromptOpened>(), p => p.Prompt.Kind == PromptKind.GoOrStop);
        Assert.Equal((RoundOutcome.Stop, 0), (round.Result!.Outcome, round.Result.WinnerSeat));
    }

    [Fact]
    public void Empty_hands_without_a_stop_are_a_draw()
    {
        // No played card shares a month with the field, so nobody scores before the hands run out.
        var round = Tables.Lay([20], [4], [30], hand1: [40], hand2: []);
        Tables.Turn(round, 0, 20);
        Assert.Equal(1, round.Pending!.Seat);
        Tables.Turn(round, 1, 40);
        var result = round.Result!;
        Assert.Equal(RoundOutcome.Nagari, result.Outcome);
        Assert.True(result.IsDraw);
        Assert.All(result.Seats, s => Assert.Equal((false, 0L), (s.IsWin, s.ChipChange)));
    }

    [Fact]
    public void A_seat_with_an_empty_hand_is_skipped()
    {
        // Seat 1 holds nothing, so the turn passes from seat 0 straight to seat 2.
        var round = Tables.Lay([20, 21], [4], [30], hand1: [], hand2: [40]);
        Tables.Turn(round, 0, 20);
        Assert.Equal(2, round.Pending!.Seat);
    }

    /// <summary>
    /// The commands are built by functions because card ids are known only once the round is laid.
    /// An unknown card id gives the same reason as a card from another hand, and a seat that does
    /// not exist the same as a seat out of turn.
    /// </summary>
    public static TheoryData<string, Func<Round, RoundCommand>, string> Refusals => new()
    {
        { "another seat", r => new PlayCard(1, r.Hand(1)[0]), "belongs to seat 0" },
        { "a card of another hand", r => new PlayCard(0, r.Hand(1)[0]), "not in the hand" },
        { "a card id that does not exist", r => new PlayCard(0, 999), "not in the hand" },
        { "the wrong kind of answer", _ => new DecideGo(0, false), "open choice is PlayCard" },
        { "a seat that does not exist", _ => new PlayCard(5, 0), "belongs to seat 0" },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public void Refuses_a_command_the_rules_forbid_and_changes_nothing(string name, Func<Round, RoundCommand> make, string reason)
    {
        var round = Tables.Lay([20, 40], [22, 4], [30]);
        var pending = round.Pending;
        var answer = round.Apply(make(round));
        Assert.False(answer.Accepted, name);
        Assert.Contains(reason, answer.Refusal);
        Assert.Empty(answer.Events);
        // The very same prompt object must stay open, so the seat can still answer it.
        Assert.Same(pending, round.Pending);
    }

    [Fact]
    public void Refuses_a_field_card_that_was_not_offered()
    {
        var round = Tables.Lay([20, 40], [21, 22, 4], [30]);
        round.Apply(new PlayCard(0, Tables.Id(round, 20)));
        Assert.Equal(PromptKind.ChooseFieldCard, round.Pending!.Kind);
        // Card 20 is the one just played; the offer holds the two cards of its month on the field,
        // 21 and 22.
        var answer = round.Apply(new ChooseFieldCard(0, Tables.Id(round, 20)));
        Assert.False(answer.Accepted);
        Assert.Contains("not one of the offered", answer.Refusal);
    }
}
