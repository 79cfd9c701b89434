namespace Hwatu.Rules;

public enum RoundOutcome
{
    /// <summary>A seat stopped (or scored on the round's last turn, which stops by itself).</summary>
    Stop,
    Chongtong,
    ThreePpeoks,
    /// <summary>Hands empty and nobody stopped: a draw.</summary>
    Nagari,
}

/// <summary>
/// One seat's line of the result. <see cref="Score"/> is the seat's points of the round (10 for an instant win);
/// <see cref="Points"/> is what the settlement multiplied out: received by the winner, owed by a loser.
/// The bak flags mark the loser that pays the penalty; <see cref="GoBak"/> marks a loser paying for both.
/// </summary>
public sealed record SeatResult(
    int Seat,
    bool IsWin,
    int Score,
    long Points,
    long ChipChange,
    bool GwangBak,
    bool MeongBak,
    bool PiBak,
    bool GoBak,
    ScoreSheet Sheet);

public sealed record RoundResult(RoundOutcome Outcome, int WinnerSeat, IReadOnlyList<SeatResult> Seats)
{
    public const int NoWinner = -1;
    public bool IsDraw => Outcome == RoundOutcome.Nagari;
}
