/*
 * Plays complete rounds and table sessions from generated seeds and checks rules that must hold
 * whatever cards come up. In the main property each pending prompt goes through PromptRules,
 * HandRules and IllegalCommandProbe before a policy answers it, and the answer's events then feed
 * a TableReplay that is compared with the round. The order matters: the hand check counts turn
 * events already fed, and the probe needs the prompt still open. The other two properties cover
 * repeatability from a seed and chips carried from round to round.
 */
using CsCheck;

namespace Hwatu.Rules.Tests;

public class RoundPropertyTests
{
    private static readonly long[] Chips = [1_000_000, 1_000_000, 1_000_000];

    /// <summary>
    /// Masking with 3 gives 0 to 3 for negative seeds as well: -1 gives 3, so three bots. Both 2
    /// and 3 fall to the last arm.
    /// </summary>
    private static IPlayerPolicy[] Mixed(int seed) =>
        (seed & 3) switch
        {
            0 => [new RandomPolicy(seed), new RandomPolicy(seed + 1), new RandomPolicy(seed + 2)],
            1 => [new TableBot(seed), new RandomPolicy(seed + 1), new TableBot(seed + 2)],
            _ => [new TableBot(seed), new TableBot(seed + 1), new TableBot(seed + 2)],
        };

    [Fact]
    public void Bot_rounds_keep_every_card_in_one_place_and_refuse_what_the_rules_forbid()
    {
        // CsCheck can run samples on several threads, so the lambda builds its own round, replay,
        // policies and probe; Chips is shared but only read here.
        Gen.Int.Select(Gen.Int[0, 2]).Sample((seed, first) =>
        {
            var opening = Round.Start(new RoundSetup(seed, first, Chips, 100, seed & 1));
            var round = opening.Round;
            var replay = new TableReplay();
            // The replay starts with no places, so the deal must be fed before the first
            // comparison, which expects a place for each card.
            replay.Feed(opening.Events);
            replay.AssertMatches(round);
            var policies = Mixed(seed);
            var probe = new IllegalCommandProbe(seed);
            int steps = 0;
            while (!round.IsOver)
            {
                var prompt = round.Pending!;
                PromptRules.AssertLegal(round, prompt);
                // Limited to PlayCard prompts because later in a turn the played card may already
                // have left the hand.
                if (prompt.Kind == PromptKind.PlayCard) HandRules.AssertInStep(round, prompt.Seat, replay.All);
                probe.AssertRefused(round);
                var answer = round.Apply(policies[prompt.Seat].Decide(round.ViewFor(prompt.Seat), prompt));
                Assert.True(answer.Accepted, answer.Refusal);
                replay.Feed(answer.Events);
                replay.AssertMatches(round);
                replay.AssertCountersMatch(round);
                // A round that makes no progress fails here instead of looping for ever.
                Assert.True(++steps < RoundRunner.MaxCommands);
            }
            var result = round.Result!;
            Assert.IsType<RoundEnded>(replay.All[^1]);
            // Chips only move between seats, no seat loses more than it brought, and exactly one
            // seat is marked as winning just when WinnerSeat is not negative.
            Assert.Equal(0, result.Seats.Sum(s => s.ChipChange));
            Assert.All(result.Seats, s => Assert.True(-s.ChipChange <= Chips[s.Seat]));
            Assert.Equal(result.WinnerSeat >= 0, result.Seats.Count(s => s.IsWin) == 1);
            // Played out to the last card, every turn flipped one: what the draw pile keeps is bonus cards no flip reached.
            if (result.Outcome == RoundOutcome.Nagari)
                Assert.All(Enumerable.Range(0, round.CardCount).Where(id => round.PlaceOf(id) == Place.DrawPile),
                    id => Assert.True(Deck.Get(round.IndexOf(id)).IsBonus));
            Assert.False(round.Apply(new PlayCard(0, 0)).Accepted);
        }, iter: 2000);
    }

    [Fact]
    public void Same_seed_same_round()
    {
        Gen.Int.Sample(seed =>
        {
            // Round and policies are built anew on each call, so nothing from the first run
            // carries into the second. Events are compared as text, in order.
            string Play()
            {
                var opening = Round.Start(new RoundSetup(seed, 0, Chips, 10));
                var log = new List<RoundEvent>(opening.Events);
                RoundRunner.Run(opening.Round, Mixed(seed), (_, answer) => log.AddRange(answer.Events));
                return string.Join("\n", log);
            }
            Assert.Equal(Play(), Play());
        }, iter: 50);
    }

    [Fact]
    public void Chips_are_conserved_across_a_table_of_many_rounds()
    {
        Gen.Int.Sample(seed =>
        {
            // The uneven stacks sum to 255,000. That sum must survive each round without a stack
            // going negative, although the smallest is only 5,000.
            var table = new TableSession(1000, [200_000, 50_000, 5_000], seed);
            var pick = table.BeginFirstPick();
            var policies = Mixed(seed);
            for (int s = 0; s < 3; s++) Assert.True(table.PickFirst(s, policies[s].PickFirstCard(pick, s)).Accepted);
            Assert.Equal(pick.Winner, table.NextStarter);
            long total = table.Chips.Sum();
            for (int r = 0; r < 30; r++)
            {
                // Read before the round is played, since its end sets NextStarter again: to the
                // winner, or to this same seat after a draw.
                int starter = table.NextStarter;
                var opening = table.StartRound();
                Assert.Equal(starter, opening.Round.Setup.FirstSeat);
                while (!opening.Round.IsOver)
                {
                    var prompt = opening.Round.Pending!;
                    // Commands go through the table, not the round, because the table's own
                    // result, chips and next starter are checked afterwards.
                    Assert.True(table.Apply(policies[prompt.Seat].Decide(opening.Round.ViewFor(prompt.Seat), prompt)).Accepted);
                }
                var result = table.LastResult!;
                Assert.Equal(total, table.Chips.Sum());
                Assert.All(table.Chips, c => Assert.True(c >= 0));
                Assert.Equal(result.IsDraw ? starter : result.WinnerSeat, table.NextStarter);
            }
        }, iter: 40);
    }
}

/// <summary>Commands the open prompt does not allow: another seat, another kind, a card not offered.</summary>
internal sealed class IllegalCommandProbe(int seed)
{
    /// <summary>
    /// Seeded from the sample, so a failing seed repeats the same probes.
    /// </summary>
    private readonly Random random = new(seed);

    public void AssertRefused(Round round)
    {
        var prompt = round.Pending!;
        // Adding 1 or 2 modulo 3 never gives the prompt's own seat: from seat 2 it gives 0 or 1.
        int other = (prompt.Seat + 1 + random.Next(2)) % 3;
        // Takes one of the five lowest ids the prompt does not offer: if it offers 0 and 2, the
        // candidates are 1, 3, 4, 5 and 6.
        int notOffered = Enumerable.Range(0, round.CardCount + 2).Where(id => !prompt.Offers(id)).ElementAt(random.Next(5));
        // In order: the right answer from the wrong seat, a command of the wrong kind, a card not
        // offered (or again the wrong kind when the prompt is not about choosing a card), and a
        // seat that does not exist. An empty hand yields id 0, which is refused for its kind
        // anyway.
        RoundCommand[] wrong =
        [
            Answer(prompt, other),
            prompt.Kind == PromptKind.PlayCard ? new DecideGo(prompt.Seat, true) : new PlayCard(prompt.Seat, round.Hand(prompt.Seat).FirstOrDefault()),
            prompt.Kind == PromptKind.ChooseFieldCard ? new ChooseFieldCard(prompt.Seat, notOffered) : new PlayCard(prompt.Seat, notOffered),
            new DecideShake(7, true),
        ];
        var before = Snapshot(round);
        foreach (var command in wrong)
        {
            if (command.Seat == prompt.Seat && command is PlayCard p && prompt.Kind == PromptKind.PlayCard && prompt.Offers(p.CardId)) continue;
            var answer = round.Apply(command);
            Assert.False(answer.Accepted, $"{command} was accepted for {prompt}");
            Assert.False(string.IsNullOrWhiteSpace(answer.Refusal));
            Assert.Empty(answer.Events);
        }
        // Compared once after all the refusals, so none of them may leave a trace; the pending
        // prompt must even be the same object.
        Assert.Equal(before, Snapshot(round));
        Assert.Same(prompt, round.Pending);
    }

    /// <summary>
    /// Builds an answer that fits the prompt in kind and card, so that the seat alone is the ground
    /// for refusal.
    /// </summary>
    private static RoundCommand Answer(Prompt prompt, int seat) => prompt.Kind switch
    {
        PromptKind.PlayCard => new PlayCard(seat, prompt.CardIds[0]),
        PromptKind.ChooseFieldCard => new ChooseFieldCard(seat, prompt.CardIds[0]),
        PromptKind.Shake => new DecideShake(seat, true),
        PromptKind.AnimalAsJunk => new DecideAnimalAsJunk(seat, true),
        _ => new DecideGo(seat, false),
    };

    /// <summary>
    /// Equal text means that each card's place and each seat's score, go, shake and ppeok counts
    /// are equal; the order inside a pile is not part of it.
    /// </summary>
    private static string Snapshot(Round round) =>
        string.Join(",", Enumerable.Range(0, round.CardCount).Select(id => round.PlaceOf(id).ToString()))
        + string.Join(",", Enumerable.Range(0, 3).Select(s => $"{round.Score(s)}/{round.GoCount(s)}/{round.ShakeCount(s)}/{round.PpeokCount(s)}"));
}

/// <summary>
/// A seat starts with seven cards and spends one a turn: bonus cards are replaced and a bomb's extra cards come
/// back as bomb cards, so every hand is as long as its seat's turns still to play.
/// </summary>
internal static class HandRules
{
    public const int TurnsPerSeat = 7;

    /// <summary>
    /// The events must run from the deal and include the current turn's start. In a seat's first
    /// turn that gives 7 - 1 + 1 = 7 cards, in its third 7 - 3 + 1 = 5.
    /// </summary>
    public static void AssertInStep(Round round, int seat, IEnumerable<RoundEvent> events)
    {
        int started = events.OfType<TurnStarted>().Count(t => t.Seat == seat);
        Assert.Equal(TurnsPerSeat - started + 1, round.Hand(seat).Count);
    }
}

/// <summary>What the rules allow a prompt to offer, checked against the round's own state.</summary>
internal static class PromptRules
{
    public static void AssertLegal(Round round, Prompt prompt)
    {
        Assert.Equal(round.CurrentSeat, prompt.Seat);
        // May be empty for a prompt without cards, so months[0] is read only in cases whose card
        // count has been checked first.
        var months = prompt.CardIds.Select(id => Deck.MonthOf(round.IndexOf(id))).Distinct().ToArray();
        switch (prompt.Kind)
        {
            case PromptKind.PlayCard:
                Assert.Equal(round.Hand(prompt.Seat).Order(), prompt.CardIds.Order());
                Assert.NotEmpty(prompt.CardIds);
                break;
            case PromptKind.Shake:
                Assert.InRange(prompt.CardIds.Count, 3, 4);
                // The prompt must list all the hand's cards of that month, not just three of them;
                // with one on the field there would be no shake to offer.
                Assert.Equal(round.Hand(prompt.Seat).Count(id => Deck.MonthOf(round.IndexOf(id)) == months[0]), prompt.CardIds.Count);
                Assert.Single(months);
                Assert.All(prompt.CardIds, id => Assert.Equal(Place.Hand(prompt.Seat), round.PlaceOf(id)));
                Assert.Empty(round.FieldPile(months[0]));
                break;
            case PromptKind.ChooseFieldCard:
                Assert.Equal(2, prompt.CardIds.Count);
                Assert.Single(months);
                Assert.All(prompt.CardIds, id => Assert.Equal(Place.Field(months[0]), round.PlaceOf(id)));
                // Two field cards of the same kind are interchangeable for the player, so a choice
                // is opened only when the kinds differ.
                Assert.NotEqual(Deck.Get(round.IndexOf(prompt.CardIds[0])).Kind, Deck.Get(round.IndexOf(prompt.CardIds[1])).Kind);
                break;
            case PromptKind.AnimalAsJunk:
                Assert.Equal(Deck.SeptemberAnimal, round.IndexOf(Assert.Single(prompt.CardIds)));
                Assert.Equal(Place.Captured(prompt.Seat), round.PlaceOf(prompt.CardIds[0]));
                break;
            case PromptKind.GoOrStop:
                Assert.True(prompt.Score >= Scoring.StopMinimum);
                Assert.Equal(round.Score(prompt.Seat), prompt.Score);
                // Going on needs a card left in some hand, and stopping must pay something.
                Assert.NotEmpty(Enumerable.Range(0, 3).SelectMany(round.Hand));
                Assert.True(prompt.ChipsWhenStop > 0);
                break;
        }
    }
}
