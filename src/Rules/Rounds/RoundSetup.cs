namespace Hwatu.Rules;

/// <summary>
/// How to start one round: the seed of its shuffle, the seat that plays first, the chips each seat holds, the
/// table's stake and the number of draws (nagari) played in a row just before it.
/// </summary>
public sealed record RoundSetup(int Seed, int FirstSeat, IReadOnlyList<long> Chips, long Stake, int ConsecutiveDraws = 0)
{
    public const int SeatCount = 3;

    internal void Validate()
    {
        if (FirstSeat is < 0 or >= SeatCount) throw new ArgumentOutOfRangeException(nameof(FirstSeat));
        if (Chips.Count != SeatCount) throw new ArgumentException("A round needs the chips of three seats.", nameof(Chips));
        if (Stake < 0) throw new ArgumentOutOfRangeException(nameof(Stake));
        if (ConsecutiveDraws < 0) throw new ArgumentOutOfRangeException(nameof(ConsecutiveDraws));
    }
}

/// <summary>What a command did: accepted with the events it caused, or refused with a reason (and no change).</summary>
public sealed record CommandResult(bool Accepted, string? Refusal, IReadOnlyList<RoundEvent> Events)
{
    internal static CommandResult Refused(string reason) => new(false, reason, []);
}
