/*
 * Covers the login lock-out at two levels. The first class goes through the operator login route
 * and checks replies, log lines and timing on the fixture's clock. The second drives the throttle
 * directly: TryBegin returns an attempt, or null when refused, and the caller then reports Failed
 * or disposes it without a verdict. In both, time moves only when a test advances the clock, so
 * lock lengths can be checked to the second. The figures rest on the default settings, such as
 * five failures for an e-mail.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Text.Json;
using Hwatu.Servers.Tests.Store;
using Hwatu.Servers.Web.Operator;

namespace Hwatu.Servers.Tests.Web;

/// <summary>Failed logins through the operator API: lock-out per e-mail and per address, the right password refused while locked.</summary>
public sealed class LoginThrottleTests : WebTestBase
{
    private Task<Reply> Login(string email, string password) =>
        F.PostJson(F.Operator("/api/member/login"), JsonSerializer.Serialize(new { mb_id = email, mb_password = password }));

    /// <summary>
    /// Each attempt must be answered as an ordinary failure, so a lock that already holds fails the
    /// helper. The failure that sets the lock still answers LOGIN_FAILED; only the next attempt
    /// sees the lock.
    /// </summary>
    private async Task FailTimes(int times, string email = WebFixture.DemoEmail)
    {
        for (var i = 0; i < times; i++)
        {
            var reply = await Login(email, "wrong#Pass" + i);
            Assert.Equal(("LOGIN_FAILED", -1), (reply.ResultCode, reply.Type));
        }
    }

    [Fact]
    public async Task Five_failures_lock_the_account_so_even_the_right_password_is_refused_until_the_lock_ends()
    {
        await FailTimes(5);

        var locked = await Login(WebFixture.DemoEmail, WebFixture.DemoPassword);
        // The refusal travels as HTTP 200, and the result code and type tell it apart.
        Assert.Equal(HttpStatusCode.OK, locked.Status);
        Assert.Equal(("TOO_MANY_ATTEMPTS", -555, false), (locked.ResultCode, locked.Type, locked.StatusFlag));
        Assert.Equal("로그인 시도가 너무 많습니다. 30초 후에 다시 시도해 주세요.", locked.Info.GetProperty("reason").GetString());
        Assert.False(locked.Json.GetProperty("Data").GetProperty("Result").TryGetProperty("List", out _));

        // One second before the end the login is still refused. The refused tries do not extend
        // the lock, since the login succeeds at exactly 30 seconds.
        F.Clock.Advance(TimeSpan.FromSeconds(29));
        Assert.Equal("TOO_MANY_ATTEMPTS", (await Login(WebFixture.DemoEmail, WebFixture.DemoPassword)).ResultCode);
        F.Clock.Advance(TimeSpan.FromSeconds(1));
        await F.Login();

        // Exactly one line is expected: refusals during the lock must not log it again.
        var lockLine = Assert.Single(F.LogLines, line => line.Contains("Login locked", StringComparison.Ordinal));
        Assert.Contains(WebFixture.DemoEmail, lockLine);
        // The log may name the e-mail but neither a tried password nor the right one.
        Assert.DoesNotContain(F.LogLines, line => line.Contains("wrong#Pass", StringComparison.Ordinal)
                                                  || line.Contains(WebFixture.DemoPassword, StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_success_resets_the_account_counter()
    {
        await FailTimes(4);
        await F.Login();
        // Eight failures have now happened, but only four since the success. The next one is the
        // fifth: it still answers LOGIN_FAILED and sets the lock.
        await FailTimes(4);

        Assert.Equal("LOGIN_FAILED", (await Login(WebFixture.DemoEmail, "wrong#Again")).ResultCode);
        Assert.Equal("TOO_MANY_ATTEMPTS", (await Login(WebFixture.DemoEmail, WebFixture.DemoPassword)).ResultCode);
    }

    [Fact]
    public async Task Failures_spread_over_more_than_the_window_never_lock()
    {
        await FailTimes(4);
        // After 15 minutes the first four no longer count. If they did, the first failure of the
        // second batch would be the fifth and the rest would be refused.
        F.Clock.Advance(TimeSpan.FromMinutes(15));
        await FailTimes(4);

        await F.Login();
    }

    [Fact]
    public async Task Spellings_of_one_email_share_a_counter_and_an_unknown_email_is_locked_exactly_like_a_known_one()
    {
        // Five spellings with different case and outer blanks give one failure each, which locks
        // only if they share a counter.
        foreach (var spelling in new[] { "DEMO@hwatu.local", " demo@hwatu.local", "Demo@Hwatu.Local ", "demo@HWATU.LOCAL", WebFixture.DemoEmail })
            Assert.Equal("LOGIN_FAILED", (await Login(spelling, "wrong#Pass1")).ResultCode);
        await FailTimes(5, "nobody@hwatu.local");

        var known = await Login(WebFixture.DemoEmail, WebFixture.DemoPassword);
        var unknown = await Login("nobody@hwatu.local", "whatever#1");
        Assert.Equal("TOO_MANY_ATTEMPTS", known.ResultCode);
        // The whole bodies are compared, so a reply cannot reveal whether an e-mail is registered.
        // The remaining seconds match because the clock has not moved.
        Assert.Equal(known.Body, unknown.Body);
        Assert.Equal(2, F.LogLines.Count(line => line.Contains("Login locked", StringComparison.Ordinal)));
    }

    [Fact]
    public async Task Failures_spread_over_many_emails_from_one_address_lock_that_address()
    {
        // No e-mail gets more than one failure and the demo e-mail has none, so the refusal below
        // can only come from the address counter.
        for (var i = 0; i < 20; i++) await FailTimes(1, $"guess{i}@hwatu.local");

        var refused = await Login(WebFixture.DemoEmail, WebFixture.DemoPassword);
        Assert.Equal("TOO_MANY_ATTEMPTS", refused.ResultCode);
        Assert.Contains(F.LogLines, line => line.Contains("Login locked for address 127.0.0.1", StringComparison.Ordinal));
    }
}

/// <summary>The throttle on its own: lock growth, the bound on its table and attempts that run at once.</summary>
public sealed class LoginThrottleCounterTests
{
    private readonly ManualClock _clock = new(new DateTimeOffset(2026, 3, 4, 1, 0, 0, TimeSpan.Zero));
    private readonly ConcurrentQueue<string> _log = new();
    private static readonly IPAddress Address = IPAddress.Loopback;

    private LoginThrottle Throttle(LoginThrottleSettings? settings = null) =>
        new(settings ?? new LoginThrottleSettings(), _clock, new CapturingLoggerProvider(_log).CreateLogger("test"));

    /// <summary>
    /// Asserts that the attempt is admitted, so it also proves that no lock holds. Failed is
    /// reported before the using disposes the attempt, and the failure must survive that.
    /// </summary>
    private static void Fail(LoginThrottle throttle, string email)
    {
        using var attempt = throttle.TryBegin(email, Address, out _);
        Assert.NotNull(attempt);
        attempt.Failed();
    }

    [Fact]
    public void Every_further_lock_doubles_from_30_seconds_up_to_15_minutes()
    {
        var throttle = Throttle();
        // Four failures leave the counter one short, so the first failure in the loop sets the
        // 30-second lock.
        for (var i = 0; i < 4; i++) Fail(throttle, "a@x.test");

        // After a lock ends, a single failure sets the next one. Doubling 480 would give 960,
        // which is cut to 900 seconds and stays there.
        foreach (var seconds in new[] { 30, 60, 120, 240, 480, 900, 900 })
        {
            Fail(throttle, "a@x.test");
            Assert.Null(throttle.TryBegin("a@x.test", Address, out var retryAfter));
            // The clock has not moved since the failure, so the wait equals the full lock.
            Assert.Equal(TimeSpan.FromSeconds(seconds), retryAfter);
            _clock.Advance(TimeSpan.FromSeconds(seconds - 1));
            Assert.Null(throttle.TryBegin("a@x.test", Address, out _));
            _clock.Advance(TimeSpan.FromSeconds(1));
        }
        // One line for each of the seven locks; the refused attempts add none.
        Assert.Equal(7, _log.Count);
    }

    [Fact]
    public void The_table_keeps_at_most_its_capacity_and_forgets_the_least_recently_used_first()
    {
        // The address limit is raised because 505 failures come from one address and would
        // otherwise lock it.
        var throttle = Throttle(new LoginThrottleSettings { Capacity = 3, FailuresPerAddress = 1_000 });
        for (var i = 0; i < 4; i++) Fail(throttle, "old@x.test");
        for (var i = 0; i < 500; i++) Fail(throttle, $"flood{i}@x.test");

        // The first number counts e-mail entries, held at the capacity of 3; the second counts the
        // single address.
        Assert.Equal((3, 1), throttle.Count);
        // The four failures of the dropped counter are gone: one more does not lock.
        Fail(throttle, "old@x.test");
        // Had the old counter survived, the failure just made would have been its fifth and this
        // would be null.
        Assert.NotNull(throttle.TryBegin("old@x.test", Address, out _));
    }

    [Fact]
    public void Attempts_running_at_once_cannot_outnumber_the_failures_left()
    {
        var throttle = Throttle();
        Fail(throttle, "a@x.test");
        // The type is spelled out because a bare underscore would mean the lambda's own parameter.
        // ToList starts the four attempts once; a lazy sequence would start new ones on each pass.
        var running = Enumerable.Range(0, 4).Select(_ => throttle.TryBegin("a@x.test", Address, out TimeSpan? _)).ToList();
        Assert.All(running, Assert.NotNull);

        // One failure plus four running attempts use up all five places, so another is refused.
        // Nothing is locked yet, so there is no wait time to report.
        Assert.Null(throttle.TryBegin("A@x.test", Address, out var retryAfter));
        Assert.Null(retryAfter);

        // An attempt that ends without a verdict frees its place and counts for nothing.
        running[0]!.Dispose();
        using (var again = throttle.TryBegin("a@x.test", Address, out _)) Assert.NotNull(again);
        foreach (var attempt in running.Skip(1)) attempt!.Failed();
        // One earlier failure plus these three makes four, one below the limit. Had the disposed
        // attempts counted, the e-mail would now be locked.
        Assert.NotNull(throttle.TryBegin("a@x.test", Address, out _));
    }
}
