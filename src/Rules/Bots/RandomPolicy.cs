/*
 * Answers each prompt by a random draw from the card ids or the two choices it offers, without
 * looking at the seat's view.
 */
namespace Hwatu.Rules;

/// <summary>Picks uniformly among the legal answers: the baseline the table bot must beat, and a fuzzer for the rules.</summary>
public sealed class RandomPolicy(int seed) : IPlayerPolicy
{
    /// <summary>
    /// Shared by both methods, so a choice depends on the draws before it. The cast through uint
    /// stops a negative seed from sign-extending: -1 becomes 4294967295.
    /// </summary>
    private Pcg32 rng = new((ulong)(uint)seed);

    public RoundCommand Decide(SeatView view, Prompt prompt) => prompt.Kind switch
    {
        PromptKind.PlayCard => new PlayCard(prompt.Seat, prompt.CardIds[rng.Next(prompt.CardIds.Count)]),
        PromptKind.ChooseFieldCard => new ChooseFieldCard(prompt.Seat, prompt.CardIds[rng.Next(prompt.CardIds.Count)]),
        PromptKind.Shake => new DecideShake(prompt.Seat, rng.Next(2) == 0),
        PromptKind.AnimalAsJunk => new DecideAnimalAsJunk(prompt.Seat, rng.Next(2) == 0),
        PromptKind.GoOrStop => new DecideGo(prompt.Seat, rng.Next(2) == 0),
        _ => throw new ArgumentOutOfRangeException(nameof(prompt)),
    };

    public int PickFirstCard(FirstPick pick, int seat)
    {
        var free = pick.FreePositions.ToArray();
        return free[rng.Next(free.Length)];
    }
}
