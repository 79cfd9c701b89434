using System.Net;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Web.Operator;

/// <summary>How hard failed logins are throttled; all have working defaults.</summary>
public sealed record LoginThrottleSettings
{
    /// <summary>Failures for one e-mail, within <see cref="Window"/>, that lock it.</summary>
    public int FailuresPerAccount { get; init; } = 5;

    /// <summary>Failures from one client address that lock it; higher, since one address may serve many members.</summary>
    public int FailuresPerAddress { get; init; } = 20;

    /// <summary>A counter that has seen no failure and no lock for this long starts again from nothing.</summary>
    public TimeSpan Window { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>The first lock; every further lock of the same counter doubles it, up to <see cref="LongestLockout"/>.</summary>
    public TimeSpan FirstLockout { get; init; } = TimeSpan.FromSeconds(30);

    public TimeSpan LongestLockout { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Counters kept per table; beyond it the least recently used one is dropped.</summary>
    public int Capacity { get; init; } = 10_000;
}

/// <summary>
/// Counts failed member logins per normalised e-mail and per client address, in memory. Once a counter
/// reaches its limit it locks for a time that doubles with every further lock; while either counter is
/// locked an attempt is refused before the password is looked at. Unknown e-mails count like known ones.
/// An attempt holds its place while the password is checked, so parallel requests cannot outrun the limit.
/// </summary>
public sealed class LoginThrottle(LoginThrottleSettings settings, TimeProvider clock, ILogger logger)
{
    private readonly Lock _gate = new();
    private readonly FailureTable _accounts = new(settings.Capacity);
    private readonly FailureTable _addresses = new(settings.Capacity);

    /// <summary>Starts an attempt, or refuses it: the attempt is null and the wait (null when unknown) is how long the lock lasts.</summary>
    public LoginAttempt? TryBegin(string email, IPAddress? address, out TimeSpan? retryAfter)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            var account = _accounts.Get(AccountKey(email), now, settings.Window);
            var source = _addresses.Get(AddressKey(address), now, settings.Window);
            if (!account.HasRoom(now, settings.FailuresPerAccount) || !source.HasRoom(now, settings.FailuresPerAddress))
            {
                var until = Later(account.LockedUntil, source.LockedUntil);
                retryAfter = until > now ? until - now : null;
                return null;
            }
            account.InFlight++;
            source.InFlight++;
            retryAfter = null;
            return new LoginAttempt(this, account, source, email, address);
        }
    }

    /// <summary>The account key: surrounding space dropped and case folded, so variants of one e-mail share a counter.</summary>
    public static string AccountKey(string email) => email.Trim().ToLowerInvariant();

    private static string AddressKey(IPAddress? address) =>
        address is null ? "" : (address.IsIPv4MappedToIPv6 ? address.MapToIPv4() : address).ToString();

    private static DateTimeOffset Later(DateTimeOffset a, DateTimeOffset b) => a > b ? a : b;

    internal void End(LoginAttempt attempt, bool? succeeded)
    {
        var now = clock.GetUtcNow();
        lock (_gate)
        {
            attempt.Account.InFlight--;
            attempt.Address.InFlight--;
            if (succeeded == true) attempt.Account.Reset();
            if (succeeded != false) return;
            if (attempt.Account.Fail(now, settings.FailuresPerAccount, settings) is { } accountLock)
                logger.LogWarning("Login locked for {Email} for {Seconds} s after {Failures} failed attempts",
                    AccountKey(attempt.Email), accountLock.TotalSeconds, attempt.Account.Failures);
            if (attempt.Address.Fail(now, settings.FailuresPerAddress, settings) is { } addressLock)
                logger.LogWarning("Login locked for address {Address} for {Seconds} s after {Failures} failed attempts",
                    AddressKey(attempt.Source), addressLock.TotalSeconds, attempt.Address.Failures);
        }
    }

    /// <summary>Counters held, for the table bound.</summary>
    public (int Accounts, int Addresses) Count
    {
        get { lock (_gate) return (_accounts.Count, _addresses.Count); }
    }

    /// <summary>One counter: failures since it was last quiet, locks so far and the running lock.</summary>
    internal sealed class Counter
    {
        public int Failures { get; private set; }
        public int Lockouts { get; private set; }
        public DateTimeOffset LastFailure { get; private set; }
        public DateTimeOffset LockedUntil { get; private set; }
        public int InFlight { get; set; }

        /// <summary>Below the limit, that many attempts may run at once; at it, one at a time between locks.</summary>
        public bool HasRoom(DateTimeOffset now, int limit) =>
            LockedUntil <= now && InFlight < (Failures < limit ? limit - Failures : 1);

        public bool IsQuiet(DateTimeOffset now, TimeSpan window) =>
            InFlight == 0 && now - (LastFailure > LockedUntil ? LastFailure : LockedUntil) >= window;

        public void Reset() => (Failures, Lockouts, LockedUntil) = (0, 0, default);

        /// <summary>Counts a failure; the length of the lock it starts, if it starts one.</summary>
        public TimeSpan? Fail(DateTimeOffset now, int limit, LoginThrottleSettings settings)
        {
            Failures++;
            LastFailure = now;
            if (Failures < limit) return null;
            Lockouts++;
            var doubled = settings.FirstLockout * Math.Pow(2, Math.Min(Lockouts - 1, 30));
            var length = doubled < settings.LongestLockout ? doubled : settings.LongestLockout;
            LockedUntil = now + length;
            return length;
        }
    }

    /// <summary>Counters by key, least recently used first out once the table is full.</summary>
    private sealed class FailureTable(int capacity)
    {
        private readonly Dictionary<string, LinkedListNode<(string Key, Counter Counter)>> _byKey = new(StringComparer.Ordinal);
        private readonly LinkedList<(string Key, Counter Counter)> _byUse = new();

        public int Count => _byKey.Count;

        public Counter Get(string key, DateTimeOffset now, TimeSpan window)
        {
            if (_byKey.TryGetValue(key, out var node))
            {
                _byUse.Remove(node);
                _byUse.AddFirst(node);
                if (node.Value.Counter.IsQuiet(now, window)) node.Value.Counter.Reset();
                return node.Value.Counter;
            }
            while (_byUse.Last is { } oldest && (_byKey.Count >= capacity || oldest.Value.Counter.IsQuiet(now, window)))
            {
                _byKey.Remove(oldest.Value.Key);
                _byUse.RemoveLast();
            }
            node = _byUse.AddFirst((key, new Counter()));
            _byKey[key] = node;
            return node.Value.Counter;
        }
    }
}

/// <summary>A login attempt holding its place in the throttle until its password check ends.</summary>
public sealed class LoginAttempt : IDisposable
{
    private readonly LoginThrottle _throttle;
    private bool _ended;

    internal LoginAttempt(LoginThrottle throttle, LoginThrottle.Counter account, LoginThrottle.Counter address,
        string email, IPAddress? source)
    {
        _throttle = throttle;
        Account = account;
        Address = address;
        Email = email;
        Source = source;
    }

    internal LoginThrottle.Counter Account { get; }
    internal LoginThrottle.Counter Address { get; }
    internal string Email { get; }
    internal IPAddress? Source { get; }

    public void Succeeded() => End(true);

    public void Failed() => End(false);

    /// <summary>An attempt that ended without a verdict frees its place and counts for nothing.</summary>
    public void Dispose() => End(null);

    private void End(bool? succeeded)
    {
        if (_ended) return;
        _ended = true;
        _throttle.End(this, succeeded);
    }
}
