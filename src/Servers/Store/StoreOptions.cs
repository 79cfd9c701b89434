namespace Hwatu.Servers.Store;

/// <summary>How the member store behaves; every value has a working default.</summary>
public sealed record StoreOptions
{
    /// <summary>Chips a new member starts with.</summary>
    public long StartingChips { get; init; } = 1_000_000;

    public TimeSpan MemberTokenLifetime { get; init; } = TimeSpan.FromDays(90);

    public TimeSpan SessionLifetime { get; init; } = TimeSpan.FromHours(24);

    /// <summary>Offset from UTC of the clock that decides where a game day begins.</summary>
    public TimeSpan GameDayOffset { get; init; } = GameCalendar.KoreaOffset;

    public TimeProvider Clock { get; init; } = TimeProvider.System;
}
