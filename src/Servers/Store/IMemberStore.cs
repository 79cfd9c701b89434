namespace Hwatu.Servers.Store;

/// <summary>
/// What the two web APIs need from the member store beyond <see cref="IGameStore"/>:
/// accounts, member tokens, nicknames, the play limit, deletion, free chips and leaderboards.
/// Thread-safe, like <see cref="IGameStore"/>; every change is one transaction.
/// </summary>
public interface IMemberStore
{
    bool EmailExists(string email);

    /// <summary>Stores a new member with a generated nickname and the starting chips.</summary>
    SignUpResult CreateMember(NewMember member);

    MemberAccount? FindAccountByEmail(string email);

    MemberAccount? GetAccount(long memberId);

    /// <summary>A fresh member token (256 bits from a cryptographic source, hex); only its hash is kept.</summary>
    string IssueMemberToken(long memberId);

    /// <summary>The member an operator member token belongs to, or null for an unknown, expired or revoked token.</summary>
    long? FindMemberByToken(string memberToken);

    bool NicknameTaken(string nickname, long exceptMemberId = 0);

    NicknameOutcome ChangeNickname(long memberId, string nickname);

    /// <summary>Limits play until the given moment and revokes the member's tokens and sessions.</summary>
    bool SetPlayLimit(long memberId, DateTimeOffset until);

    /// <summary>Removes the member with its tokens, sessions and history.</summary>
    bool DeleteMember(long memberId);

    MemberProfile? GetProfile(long memberId);

    /// <summary>
    /// Grants <paramref name="amount"/> chips when the member holds at most <paramref name="threshold"/>
    /// and has claimed fewer than <paramref name="dailyLimit"/> times on the current game day.
    /// </summary>
    FreeChipsResult ClaimFreeChips(long memberId, long threshold, long amount, int dailyLimit);

    /// <summary>
    /// The top <paramref name="size"/> members of one board, best first, ties broken by member id;
    /// with a day, ranked by that day's bests among the members who played then.
    /// </summary>
    Leaderboard GetLeaderboard(LeaderboardKind kind, DateOnly? day, long askingMemberId, int size);
}
