/*
 * Builds rounds from exact card positions and drives them through scripted turns for the other
 * tests. Lay creates the round, Turn plays a card and answers the prompts that follow, and the
 * remaining helpers translate between card ids and indexes. An id names one card within a round,
 * while an index names its face, so tests write indexes and commands need ids.
 */
namespace Hwatu.Rules.Tests;

/// <summary>Lays out rounds card by card and plays scripted turns on them.</summary>
internal static class Tables
{
    /// <summary>
    /// One shared array; a test that needs other holdings passes its own to Lay instead of changing
    /// this one.
    /// </summary>
    public static readonly long[] Chips = [1_000_000, 1_000_000, 1_000_000];

    /// <summary>
    /// Only null selects a default, so an empty array really means an empty hand or pile. A test
    /// that places 46 or 47 elsewhere must replace the default hands. The first entry of pileTop is
    /// flipped first, and ppeoks maps a month to the seat that made the pile.
    /// </summary>
    public static Round Lay(
        int[] hand0, int[] field, int[] pileTop,
        int[]? hand1 = null, int[]? hand2 = null,
        int[]? cap0 = null, int[]? cap1 = null, int[]? cap2 = null,
        IReadOnlyDictionary<int, int>? ppeoks = null,
        int firstSeat = 0, long[]? chips = null, int draws = 0, long stake = 1)
    {
        var layout = new RoundLayout(
            [hand0, hand1 ?? [46], hand2 ?? [47]], field, pileTop,
            [cap0 ?? [], cap1 ?? [], cap2 ?? []], FillDrawPile: true, PpeokMakers: ppeoks);
        var opening = Round.FromLayout(new RoundSetup(1, firstSeat, chips ?? Chips, stake, draws), layout);
        return opening.Round;
    }

    /// <summary>
    /// Throws if no card has the index. Bomb cards share one index, so the lowest id is returned
    /// for them.
    /// </summary>
    public static int Id(Round round, int index) =>
        Enumerable.Range(0, round.CardCount).First(id => round.IndexOf(id) == index);

    public static int[] CapturedIndexes(Round round, int seat) => round.Captured(seat).Select(round.IndexOf).Order().ToArray();

    public static int[] FieldIndexes(Round round, int month) => round.FieldPile(month).Select(round.IndexOf).Order().ToArray();

    /// <summary>The default scripted answers: shake, take the highest-index field card, count the animal as junk, stop.</summary>
    public static RoundCommand DefaultAnswer(Round round, Prompt prompt) => prompt.Kind switch
    {
        PromptKind.Shake => new DecideShake(prompt.Seat, true),
        PromptKind.ChooseFieldCard => new ChooseFieldCard(prompt.Seat, prompt.CardIds.MaxBy(round.IndexOf)),
        PromptKind.AnimalAsJunk => new DecideAnimalAsJunk(prompt.Seat, true),
        PromptKind.GoOrStop => new DecideGo(prompt.Seat, false),
        _ => throw new InvalidOperationException($"No scripted answer for {prompt}"),
    };

    /// <summary>Plays one card of the seat and answers the turn's own prompts until the next play prompt or the end.</summary>
    public static List<RoundEvent> Turn(Round round, int seat, int cardIndex, Func<Round, Prompt, RoundCommand>? answer = null)
    {
        answer ??= DefaultAnswer;
        var all = new List<RoundEvent>();
        // Searches the seat's own hand, so a card held elsewhere fails here.
        var played = round.Apply(new PlayCard(seat, round.Hand(seat).First(id => round.IndexOf(id) == cardIndex)));
        Assert.True(played.Accepted, played.Refusal);
        all.AddRange(played.Events);
        // Stops at any play prompt, even the same seat's after a bonus card, and when the round
        // has no prompt left.
        while (round.Pending is { } p && p.Seat == seat && p.Kind != PromptKind.PlayCard)
        {
            var result = round.Apply(answer(round, p));
            Assert.True(result.Accepted, result.Refusal);
            all.AddRange(result.Events);
        }
        return all;
    }
}
