namespace Hwatu.Rules;

/// <summary>A player's answer to the open prompt.</summary>
public abstract record RoundCommand(int Seat)
{
    internal abstract PromptKind Answers { get; }
}

/// <summary>Answers <see cref="PromptKind.PlayCard"/>.</summary>
public sealed record PlayCard(int Seat, int CardId) : RoundCommand(Seat)
{
    internal override PromptKind Answers => PromptKind.PlayCard;
}

/// <summary>Answers <see cref="PromptKind.Shake"/>: true shakes, false passes.</summary>
public sealed record DecideShake(int Seat, bool Shake) : RoundCommand(Seat)
{
    internal override PromptKind Answers => PromptKind.Shake;
}

/// <summary>Answers <see cref="PromptKind.ChooseFieldCard"/> with one of the offered field cards.</summary>
public sealed record ChooseFieldCard(int Seat, int CardId) : RoundCommand(Seat)
{
    internal override PromptKind Answers => PromptKind.ChooseFieldCard;
}

/// <summary>Answers <see cref="PromptKind.AnimalAsJunk"/>: true counts the September animal as double junk.</summary>
public sealed record DecideAnimalAsJunk(int Seat, bool AsJunk) : RoundCommand(Seat)
{
    internal override PromptKind Answers => PromptKind.AnimalAsJunk;
}

/// <summary>Answers <see cref="PromptKind.GoOrStop"/>: true goes on, false stops.</summary>
public sealed record DecideGo(int Seat, bool Go) : RoundCommand(Seat)
{
    internal override PromptKind Answers => PromptKind.GoOrStop;
}
