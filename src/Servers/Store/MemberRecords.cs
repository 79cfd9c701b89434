namespace Hwatu.Servers.Store;

/// <summary>What a sign-up stores about a new member; the password arrives already hashed.</summary>
public sealed record NewMember(
    string Email,
    string PasswordHash,
    string RealName,
    DateOnly BirthDate,
    string Phone,
    int Sex,
    string Address,
    string AddressDetail,
    string ZipCode,
    bool MarketingAgreed,
    bool EmailAgreed,
    bool SmsAgreed,
    bool PushAgreed);

/// <summary>The account facts the operator login and profile checks need.</summary>
public sealed record MemberAccount(
    long MemberId,
    string Email,
    string PasswordHash,
    string Nickname,
    DateOnly BirthDate,
    DateTimeOffset? PlayLimitedUntil);

/// <summary>Best values of one day or one week.</summary>
public sealed record PeriodBests(long HighestScore, long HighestChips, long HighestReward)
{
    public static readonly PeriodBests Zero = new(0, 0, 0);
}

/// <summary>A member's chips, totals and record as the game web API reports them.</summary>
public sealed record MemberProfile(
    long MemberId,
    string Nickname,
    long Chips,
    long HighestScore,
    long HighestChips,
    long HighestReward,
    long SumOfRewards,
    long SumOfScores,
    int Wins,
    int Losses,
    int Draws,
    PeriodBests Daily,
    PeriodBests Weekly);

public enum SignUpOutcome { Created, DuplicateEmail }

public sealed record SignUpResult(SignUpOutcome Outcome, long MemberId);

public enum NicknameOutcome { Changed, Taken, UnknownMember }

public enum FreeChipsOutcome { Granted, TooManyChips, DailyLimitReached, UnknownMember }

public sealed record FreeChipsResult(FreeChipsOutcome Outcome, long Chips);

/// <summary>The four leaderboards; the numbers are the wire values of the "type" query.</summary>
public enum LeaderboardKind
{
    HighestSumOfReward = 0,
    HighestRewared = 1,
    Chips = 2,
    Score = 3,
}

public sealed record LeaderboardRow(
    long MemberId,
    string Nickname,
    long SumOfRewards,
    long HighestReward,
    long Chips,
    long HighestScore,
    int Wins,
    int Losses,
    int Draws);

/// <summary>A leaderboard's top rows and, when the asking member is ranked, that member's 1-based rank.</summary>
public sealed record Leaderboard(IReadOnlyList<LeaderboardRow> Rows, int? OwnRank, LeaderboardRow? Own);
