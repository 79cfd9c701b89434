namespace Hwatu.Servers.Web;

/// <summary>Behaviour of the two web APIs that a local operator may want to change; all have working defaults.</summary>
public sealed record WebApiSettings
{
    /// <summary>The application version the version check calls current.</summary>
    public string CurrentVersion { get; init; } = "1.1";

    /// <summary>Versions below this one must update (type 3); from it up to the current one may (type 2).</summary>
    public string MinimumVersion { get; init; } = "1.0";

    public IReadOnlyList<string> Platforms { get; init; } = ["Android"];

    /// <summary>When set, the version check sends every client to the maintenance notice.</summary>
    public bool Maintenance { get; init; }

    /// <summary>PBKDF2 iterations for new password hashes.</summary>
    public int PasswordIterations { get; init; } = Store.PasswordHasher.DefaultIterations;

    /// <summary>Members younger than this (in full years) are refused at login with type -19.</summary>
    public int MinimumPlayAge { get; init; } = 19;

    /// <summary>Members younger than this cannot sign up.</summary>
    public int MinimumSignUpAge { get; init; } = 14;

    public int MaxPlayLimitDays { get; init; } = 365;

    /// <summary>
    /// The zone in which a reply tells a member a moment (the end of a play limit): the device's own, which the
    /// client shows the same moment in when the limit is set. The days of the boards keep the players' calendar.
    /// </summary>
    public TimeZoneInfo DeviceTimeZone { get; init; } = TimeZoneInfo.Local;

    public Operator.LoginThrottleSettings LoginThrottle { get; init; } = new();

    /// <summary>Free chips are granted only while a player holds at most this many.</summary>
    public long FreeChipsThreshold { get; init; } = 100_000;

    public long FreeChipsAmount { get; init; } = 100_000;

    public int FreeChipsPerDay { get; init; } = 5;

    public int LeaderboardSize { get; init; } = 50;

    public TimeSpan SmsCodeLifetime { get; init; } = TimeSpan.FromSeconds(180);

    public int SmsMaxChecksPerCode { get; init; } = 5;

    /// <summary>Code requests allowed for one number within <see cref="SmsSendWindow"/>.</summary>
    public int SmsMaxSendsPerNumber { get; init; } = 5;

    public TimeSpan SmsSendWindow { get; init; } = TimeSpan.FromMinutes(10);

    /// <summary>How long a passed phone check may wait for the sign-up that uses it.</summary>
    public TimeSpan SmsProofLifetime { get; init; } = TimeSpan.FromMinutes(30);
}
