namespace Hwatu.Rules;

/// <summary>Something the table shows, in the order it happens.</summary>
public abstract record RoundEvent;

public enum MoveReason
{
    /// <summary>Laid out face down as the round's deck (from nowhere to the draw pile).</summary>
    Shuffle,
    Deal,
    /// <summary>A bonus card dealt to the field goes to the first player's captured pile; its replacement is dealt with <see cref="Deal"/>.</summary>
    FieldBonus,
    Play,
    Flip,
    Capture,
    /// <summary>A junk card taken from an opponent's captured pile.</summary>
    Steal,
    /// <summary>A bomb card made for a seat (from nowhere to its hand).</summary>
    BombCardMade,
    /// <summary>The top card of the draw pile goes to the hand of a seat that has just played a bonus card.</summary>
    Replacement,
}

/// <summary>A card goes from one place to another. Card ids are opaque: they tell nothing about the face.</summary>
public sealed record CardMoved(int CardId, Place From, Place To, MoveReason Reason) : RoundEvent;

/// <summary>A card's face becomes known to a viewer (a seat, or <see cref="Everyone"/>); sent before the move that shows it.</summary>
public sealed record CardRevealed(int CardId, int CardIndex, int Viewer) : RoundEvent
{
    public const int Everyone = -1;
}

/// <summary>A seat's turn begins (the play prompt follows).</summary>
public sealed record TurnStarted(int Seat) : RoundEvent;

/// <summary>The round now waits for this choice.</summary>
public sealed record PromptOpened(Prompt Prompt) : RoundEvent;

/// <summary>The open prompt was answered with this command.</summary>
public sealed record PromptAnswered(Prompt Prompt, RoundCommand Answer) : RoundEvent;

public enum EffectKind
{
    /// <summary>A shake: <see cref="TableEffect.CardIds"/> are the three cards shown.</summary>
    Shake,
    /// <summary>A bomb on the field pile of <see cref="TableEffect.Month"/>: the cards are the played ones (three, or two).</summary>
    Bomb,
    PpeokMade,
    /// <summary>A ppeok pile made by another seat was eaten.</summary>
    PpeokEaten,
    /// <summary>The seat ate its own ppeok pile.</summary>
    SelfPpeokEaten,
    Ttadak,
    Jjok,
    FieldCleared,
    /// <summary>The seat was dealt four cards of <see cref="TableEffect.Month"/>.</summary>
    Chongtong,
    /// <summary>The seat made its third ppeok of the round.</summary>
    ThreePpeoks,
}

/// <summary>A table effect of a seat; <see cref="Month"/> names the field pile it concerns (0 when none).</summary>
public sealed record TableEffect(EffectKind Kind, int Seat, int Month, IReadOnlyList<int> CardIds) : RoundEvent;

/// <summary>The seat's counters after a change: current score, go count, shakes (bombs included) and ppeoks made.</summary>
public sealed record CountersChanged(int Seat, int Score, int GoCount, int ShakeCount, int PpeokCount) : RoundEvent;

/// <summary>The round is over.</summary>
public sealed record RoundEnded(RoundResult Result) : RoundEvent;
