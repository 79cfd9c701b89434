namespace Hwatu.Servers.Store;

/// <summary>A member as the realtime servers see it.</summary>
public sealed record MemberSnapshot(long MemberId, string Nickname, long Chips, bool HasEnteredGameBefore);

/// <summary>One seat's outcome of a finished round, as the game server reports it for settlement.</summary>
/// <param name="ChipDelta">Chips won (positive) or lost (negative) before clamping at zero.</param>
/// <param name="Outcome">1 win, 0 draw, -1 loss.</param>
public sealed record RoundSettlementLine(long MemberId, long ChipDelta, int Outcome, int Score);

/// <summary>What one member's settlement moved: the chips this round actually paid or took, and the balance after it.</summary>
public sealed record SettledChips(long Change, long Balance);

/// <summary>
/// What the entry, lobby and game servers need from the member store shared with the web APIs.
/// One implementation serves every server in the process (SQLite by default).
/// Implementations are thread-safe: the servers call them from their socket threads.
/// </summary>
public interface IGameStore
{
    /// <summary>The member an operator member token belongs to, or null for an unknown or revoked token.</summary>
    long? FindMemberByToken(string memberToken);

    /// <summary>A fresh game session (128 bits from a cryptographic source, hex) tied to the member.</summary>
    string CreateSession(long memberId);

    /// <summary>The member a game session belongs to, or null for an unknown or revoked session.</summary>
    MemberSnapshot? FindMemberBySession(string session);

    MemberSnapshot? GetMember(long memberId);

    /// <summary>Records that the member has entered the game; returns true when this was the first time.</summary>
    bool MarkEnteredGame(long memberId);

    /// <summary>
    /// Applies a round's chip changes and statistics in one transaction. A loser's balance never goes
    /// below zero; winners receive only what the losers actually paid. Returns each member's change and
    /// new balance; the balance also holds whatever other tables settled for the member meanwhile.
    /// </summary>
    /// <param name="houseChipDelta">
    /// The nominal change of the seats that belong to no member (table bots), taken together. The house
    /// behind them always pays what it owes and takes what a member loses to it, so a member can win
    /// against bots; its own balance is not kept.
    /// </param>
    IReadOnlyDictionary<long, SettledChips> SettleRound(IReadOnlyList<RoundSettlementLine> lines, long houseChipDelta = 0);

    /// <summary>Whether a write reaches the store now; false (never an exception) when it cannot be stored.</summary>
    bool AcceptsWrites();
}
