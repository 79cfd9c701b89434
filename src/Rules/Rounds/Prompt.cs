namespace Hwatu.Rules;

public enum PromptKind
{
    /// <summary>Play one of the offered hand cards (bomb cards and bonus cards included).</summary>
    PlayCard = 1,
    /// <summary>Shake (show the offered cards of one month: three, or four after a replacement draw) or pass; the chosen card is played either way.</summary>
    Shake = 2,
    /// <summary>Choose which of the two offered same-month field cards to capture.</summary>
    ChooseFieldCard = 3,
    /// <summary>Count the offered September animal as a double junk or keep it an animal.</summary>
    AnimalAsJunk = 4,
    /// <summary>Go on or stop and win.</summary>
    GoOrStop = 5,
}

/// <summary>
/// A choice the round waits for. <see cref="CardIds"/> are the offered cards (play: the hand cards; shake: the three
/// cards shown; field card: the candidates; animal: the September animal; go or stop: none).
/// For go or stop, <see cref="Score"/>, <see cref="GoCount"/> (before this choice) and <see cref="ChipsWhenStop"/> tell what stopping now earns.
/// </summary>
public sealed record Prompt(PromptKind Kind, int Seat, IReadOnlyList<int> CardIds, int Score = 0, int GoCount = 0, long ChipsWhenStop = 0)
{
    public bool Offers(int cardId) => CardIds.Contains(cardId);
}
