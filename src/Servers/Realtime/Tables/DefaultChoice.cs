using Hwatu.Rules;

namespace Hwatu.Servers.Realtime.Tables;

/// <summary>
/// The answer the server gives for a player who lets a prompt run out, or whose socket has gone: the cautious
/// choice (the first offered card, no shake, keep the animal, stop).
/// </summary>
public static class DefaultChoice
{
    public static RoundCommand For(Prompt prompt) => prompt.Kind switch
    {
        PromptKind.PlayCard => new PlayCard(prompt.Seat, prompt.CardIds[0]),
        PromptKind.Shake => new DecideShake(prompt.Seat, false),
        PromptKind.ChooseFieldCard => new ChooseFieldCard(prompt.Seat, prompt.CardIds[0]),
        PromptKind.AnimalAsJunk => new DecideAnimalAsJunk(prompt.Seat, false),
        PromptKind.GoOrStop => new DecideGo(prompt.Seat, false),
        _ => throw new ArgumentOutOfRangeException(nameof(prompt), prompt.Kind, "Unknown prompt"),
    };
}
