/*
 * Runs a UserService against a scripted loopback server that plays both the operator and the game
 * API. Each test scripts replies with host.On, starts an operation on the client's main loop
 * through host.Run, and then checks the returned status, the service's fields, the stored token
 * and the recorded requests. Login and AutoLogin obtain or confirm the member token, which
 * authorises operator calls and the free-cash claim, while the profile and the game's name change
 * use the session. Statuses are mostly HTTP codes, but 0, 100 and values from 1000 up are the
 * service's own answers.
 */
using Hwatu.Engine.Device;
using Microsoft.AspNetCore.Http;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.WebApi;

/// <summary>
/// Tests in one xUnit collection do not run in parallel with each other. That matters here because
/// WebApiHost replaces settings reached through static members, such as DeviceServices.Current and
/// the two API addresses.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class UserServiceTests : IAsyncLifetime
{
    /// <summary>
    /// Written out here instead of read from UserService, so that a changed key fails a test. Under
    /// another key, tokens already stored on devices would no longer be found.
    /// </summary>
    private const string Key = "f9f23af22dd54574a7dd19a1bb947a66";
    private const string LoginRoute = "POST /api/member/login";
    private const string ProfileRoute = "GET /api/member";
    private const string UpdateRoute = "POST /api/member/update";
    private const string NameRoute = "POST /api/v1/user/name";
    private const string GameProfileRoute = "GET /api/v1/user";
    private const string FreeCashRoute = "POST /api/v1/user/free-cash";

    /// <summary>
    /// Handed to the host, which makes it the device's credential store. Tests read its Operations
    /// and set FailWrites to imitate a device that cannot change its entries.
    /// </summary>
    private readonly RecordingCredentialStore credentials = new();
    /// <summary>
    /// Null only until InitializeAsync has run; xUnit awaits that before each test, on a new
    /// instance of this class.
    /// </summary>
    private WebApiHost host = null!;
    private UserService service = null!;

    public async Task InitializeAsync()
    {
        host = await StartAsync(credentials);
        // Created after the host, so the replaced credential store and the loopback addresses are
        // already in place when the service's object is added.
        service = host.CreateUserService();
    }

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>
    /// ContinueWith gives the write a result, so the generic Run applies. It also completes when
    /// the write has faulted, so a failed set-up shows only in the assertions that follow.
    /// </summary>
    private void StoreToken(string token) => host.Run(() => credentials.SetAsync(Key, token).ContinueWith(_ => 0));

    /// <summary>
    /// An entry ending in "=" is taken as a write of an empty value. A missing token must lead to
    /// no write or to a delete, never to an empty entry.
    /// </summary>
    private bool NoEmptyWrite => credentials.Operations.All(o => !o.EndsWith("="));

    [Fact]
    public void The_token_key_is_the_fixed_entry_name() => Assert.Equal(Key, UserService.LatestTokenKey);

    /// <summary>
    /// Columns: HTTP status, reply, expected status, token, error message. A positive type admits
    /// the member even when ResultCode says FAILED. A type of zero or below is refused with 1000 -
    /// type, so -19 becomes 1019 and 0 becomes 1000. A reply without Info gives 1001, and a failed
    /// HTTP status is passed through as it is.
    /// </summary>
    public static TheoryData<int, string, int, string?, string?> LoginReplies => new()
    {
        { 200, Info("{\"type\":3,\"status\":true}", "{\"token\":\"T-1\"}"), 200, "T-1", null },
        { 200, Info("{\"type\":1}", "{\"token\":\"T-2\"}", resultCode: "FAILED"), 200, "T-2", null },
        { 200, Info("{\"type\":3,\"status\":true}"), 200, null, null },
        { 200, Info("{\"type\":0,\"reason\":\"no such member\"}"), 1000, null, "no such member" },
        { 200, Info("{\"type\":-19,\"reason\":\"too young\"}"), 1019, null, "too young" },
        { 200, Info("{\"type\":-555,\"reason\":\"see the operator\"}"), 1555, null, "see the operator" },
        { 200, Envelope("{\"Result\":{}}"), 1001, null, null },
        { 200, Envelope("null"), 1001, null, null },
        { 500, "{}", 500, null, "HTTP/500 Internal Server Error" },
        { 409, "{}", 409, null, "HTTP/409 Conflict" },
    };

    [Theory]
    [MemberData(nameof(LoginReplies))]
    public void Login_answers_by_the_operators_reply(int httpStatus, string reply, int expected, string? token, string? error)
    {
        host.On(LoginRoute, httpStatus, reply);

        var status = host.Run(() => service.Login("a@b.kr", "pw"));

        Assert.Equal(expected, status);
        Assert.Equal(token, service.Token);
        // The service and the device must agree: a token is stored exactly when the service holds
        // one, and a refused login leaves both null.
        Assert.Equal(token, host.Stored());
        Assert.Equal(error, service.ErrorMessage);
        Assert.True(NoEmptyWrite);
    }

    /// <summary>
    /// HTTP 200 with a body that is not JSON counts as a bad reply, not as an exception for the
    /// caller. The message text comes from the parser, so only its presence is checked.
    /// </summary>
    [Fact]
    public void Login_with_an_unreadable_reply_answers_400_and_logs_an_error()
    {
        host.On(LoginRoute, 200, "<html>");

        Assert.Equal(400, host.Run(() => service.Login("a@b.kr", "pw")));
        Assert.False(string.IsNullOrEmpty(service.ErrorMessage));
        Assert.Contains(host.ConsoleTexts, l => l.StartsWith("[ERROR] "));
    }

    /// <summary>
    /// The held token is checked before anything else happens, so even the earlier error message
    /// stays. A caller has to log out before logging in as someone else.
    /// </summary>
    [Fact]
    public void Login_while_a_token_is_held_answers_100_without_a_request()
    {
        service.Token = "held";
        service.ErrorMessage = "earlier";

        Assert.Equal(100, host.Run(() => service.Login("x", "y")));
        Assert.Equal(("held", "earlier"), (service.Token, service.ErrorMessage));
        Assert.Empty(host.Requests);
    }

    [Fact]
    public void An_admitted_login_without_a_token_stores_nothing_and_the_next_automatic_login_answers_400()
    {
        // The old token must be gone after the login, although no new one replaces it. Left in
        // place, the next automatic login would sign in whoever it belonged to.
        StoreToken("old");
        host.On(LoginRoute, 200, Info("{\"type\":3}"));

        Assert.Equal(200, host.Run(() => service.Login("a", "b")));
        Assert.Null(host.Stored());
        Assert.Equal(400, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.True(NoEmptyWrite);
        Assert.DoesNotContain(host.Requests, r => r.PathAndQuery == "/api/member");
    }

    /// <summary>
    /// Stricter than Login: the reply needs HTTP 200, a ResultCode other than FAILED, and status
    /// true. A type of 1 alone is not enough. A refusal inside an HTTP 200 becomes 403, while other
    /// HTTP codes are passed through. The last column tells whether the token is kept.
    /// </summary>
    public static TheoryData<int, string, int, bool> AutoLoginReplies => new()
    {
        { 200, Info("{\"type\":1,\"status\":true}"), 200, true },
        { 200, Info("{\"status\":true}", resultCode: "FAILED"), 403, false },
        { 200, Info("{\"type\":1,\"reason\":\"expired\"}"), 403, false },
        { 200, Info("{\"status\":false,\"reason\":\"expired\"}"), 403, false },
        { 200, Envelope("null"), 403, false },
        { 200, "", 403, false },
        { 500, "{}", 500, false },
        { 401, Info("{\"status\":true}"), 401, false },
    };

    [Theory]
    [MemberData(nameof(AutoLoginReplies))]
    public void AutoLogin_accepts_the_stored_token_only_on_a_valid_reply_and_forgets_it_otherwise(int httpStatus, string reply, int expected, bool kept)
    {
        StoreToken("stored-T");
        host.On(ProfileRoute, httpStatus, reply);

        var status = host.Run(() => service.AutoLogin(CancellationToken.None));

        Assert.Equal(expected, status);
        Assert.Equal(kept ? "stored-T" : null, service.Token);
        Assert.Equal(kept ? "stored-T" : null, host.Stored());
        // Checked for refused tokens too: the stored token has to reach the operator, whose reply
        // then decides whether it is kept.
        Assert.Equal("Bearer stored-T", Assert.Single(host.Requests).Header("Authorization"));
    }

    /// <summary>
    /// With no token there is nothing to confirm, so the method returns before touching its state.
    /// Token keeps its value, and the store records neither a write nor a delete.
    /// </summary>
    [Fact]
    public void AutoLogin_with_nothing_stored_answers_400_makes_no_request_and_deletes_nothing()
    {
        service.Token = "unchanged";

        Assert.Equal(400, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.Equal("unchanged", service.Token);
        Assert.Empty(host.Requests);
        Assert.Empty(credentials.Operations);
    }

    [Fact]
    public void AutoLogin_cancelled_by_its_caller_mid_request_answers_403_and_forgets_the_token()
    {
        StoreToken("stored-T");
        host.On(ProfileRoute, Hwatu.Testing.LoopbackHttpServer.Stall);
        // The stub never answers, so only this cancellation ends the request. It has to fire well
        // within the 20 seconds that host.Run waits.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        Assert.Equal(403, host.Run(() => service.AutoLogin(cancel.Token)));
        Assert.Null(host.Stored());
        Assert.Null(service.Token);
    }

    [Fact]
    public void AutoLogin_without_an_answer_from_the_operator_answers_0_and_forgets_the_token()
    {
        StoreToken("stored-T");
        // Points the operator at a local port where no server is expected, so the connection fails
        // and there is no HTTP status to return, hence 0. The next WebApiHost sets the URL again,
        // so the change does not carry over to the next test.
        Tovik.Orvane.OrvaneConfig.Instance.URL = "http://127.0.0.1:1";

        Assert.Equal(0, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.Null(host.Stored());
        Assert.False(string.IsNullOrEmpty(service.ErrorMessage));
    }

    /// <summary>
    /// The clear-text entry is removed even when the protected store refuses the token. In that
    /// case the token lives only in memory: this run is logged in, but nothing is stored for the
    /// next one.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_token_left_in_the_preferences_is_moved_to_the_protected_store_and_never_left_in_clear(bool protectedStoreFails)
    {
        host.Preferences.SetString(Key, "legacy-T");
        credentials.FailWrites = protectedStoreFails;
        host.On(ProfileRoute, 200, Info("{\"status\":true}"));

        Assert.Equal(200, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.Equal("legacy-T", service.Token);
        Assert.False(host.Preferences.HasKey(Key));
        Assert.Equal(protectedStoreFails ? null : "legacy-T", host.Stored());
        Assert.DoesNotContain(host.ConsoleTexts, l => l.Contains("legacy-T"));
    }

    [Fact]
    public void A_protected_entry_wins_over_a_preference_entry_and_logout_deletes_both()
    {
        StoreToken("new-T");
        host.Preferences.SetString(Key, "legacy-T");
        host.On(ProfileRoute, 200, Info("{\"status\":true}"));

        Assert.Equal(200, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.Equal("Bearer new-T", Assert.Single(host.Requests).Header("Authorization"));

        // Both entries have to go. A preference entry left behind would be picked up by the next
        // automatic login, as in the test above.
        host.Run(() => service.Logout());
        Assert.Null(host.Stored());
        Assert.False(host.Preferences.HasKey(Key));
    }

    [Fact]
    public void A_log_out_whose_stored_token_cannot_be_removed_still_forgets_the_member_for_this_run()
    {
        StoreToken("kept-T");
        host.On(ProfileRoute, 200, Info("{\"status\":true}"));
        Assert.Equal(200, host.Run(() => service.AutoLogin(CancellationToken.None)));
        // A read-only data folder: nothing on the device can be changed.
        credentials.FailWrites = true;

        // FailWrites is set only after the login, so the token is on the device and a member is
        // logged in when the removal fails.
        host.Run(() => service.Logout());
        Assert.Equal("kept-T", host.Stored());
        Assert.Contains(host.ConsoleTexts, l => l.Contains("Log-out: the member token stays in the memory") && l.Contains("the next start on this device logs this member in again"));
        // The login screen is to tell the member, once.
        Assert.IsType<CredentialStoreException>(service.TakeTokenLeftBehind());
        // Taking the failure also clears it, so a second call finds nothing and the member is told
        // once.
        Assert.Null(service.TakeTokenLeftBehind());

        // The next automatic login of this run does not bring the member back, and asks nothing of the operator.
        Assert.Equal(400, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.Null(service.Token);
        // The one request is from the first automatic login. The second stopped before asking the
        // operator, although the token is still in the store.
        Assert.Single(host.Requests);
    }

    /// <summary>
    /// Both cases fail to delete the token, but here the operator refused it, so no member was
    /// logged in. The later Logout therefore has nobody to warn: it writes no "Log-out:" line and
    /// leaves nothing for TakeTokenLeftBehind.
    /// </summary>
    [Fact]
    public void A_refused_token_that_cannot_be_removed_is_logged_but_the_log_out_after_it_is_no_members_and_tells_nobody()
    {
        StoreToken("refused-T");
        host.On(ProfileRoute, 200, Info("{\"status\":false}"));
        credentials.FailWrites = true;

        Assert.Equal(403, host.Run(() => service.AutoLogin(CancellationToken.None)));
        host.Run(() => service.Logout());
        Assert.Contains(host.ConsoleTexts, l => l.Contains("The stored member token could not be deleted from the memory"));
        Assert.DoesNotContain(host.ConsoleTexts, l => l.Contains("Log-out:"));
        Assert.Null(service.TakeTokenLeftBehind());
    }

    [Fact]
    public void A_login_whose_token_the_device_cannot_keep_says_so_and_never_falls_back_on_an_older_token()
    {
        StoreToken("older-T");
        credentials.FailWrites = true;
        host.On(LoginRoute, 200, Info("{\"type\":1}", "{\"token\":\"new-T\"}"));

        Assert.Equal(200, host.Run(() => service.Login("a@b.c", "pw")));
        Assert.Equal("new-T", service.Token);
        // The login itself still succeeds with 200. This flag is what tells the caller that the
        // member will not be remembered.
        Assert.False(service.TokenKeptOnDevice);

        // What the device still holds belongs to an earlier login: it is not read again this run.
        Assert.Equal(400, host.Run(() => service.AutoLogin(CancellationToken.None)));
        // Only the login request was sent. Using older-T here could bring back a different member
        // than the one who just logged in.
        Assert.Single(host.Requests);
    }

    [Fact]
    public void Logout_clears_the_member_keeps_the_totals_and_tells_no_server()
    {
        // The totals get different values, 1 to 5, so that two swapped fields would show up in the
        // comparison below.
        service.Token = "T"; service.Session = "S"; service.ID = "7"; service.DisplayName = "닉"; service.Chips = 500;
        service.HighestScore = 1; service.HighestChips = 2; service.HighestReward = 3; service.SumOfRewards = 4; service.SumOfScores = 5;
        service.Statistics = new UserService.GameStatistics { Win = 1, Lose = 2, Draw = 3 };
        service.DailyHistory = new UserService.PeriodHistory { HighestScore = 9 };
        service.WeeklyHistory = new UserService.PeriodHistory { HighestChips = 9 };
        service.ErrorMessage = "old";
        StoreToken("T");

        host.Run(() => service.Logout());

        Assert.Equal((null, null, null, null, 0L, null), (service.Token, service.Session, service.ID, service.DisplayName, service.Chips, service.ErrorMessage));
        Assert.Equal(default, service.Statistics);
        Assert.Equal(default, service.DailyHistory);
        Assert.Equal(default, service.WeeklyHistory);
        // These totals survive the log-out, unlike the chips, the statistics and the daily and
        // weekly histories.
        Assert.Equal((1L, 2L, 3L, 4L, 5L), (service.HighestScore, service.HighestChips, service.HighestReward, service.SumOfRewards, service.SumOfScores));
        Assert.Null(host.Stored());
        Assert.Empty(host.Requests);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_login_answered_after_a_logout_stores_no_token(bool automatic)
    {
        // Holds the server's answer back until the test has logged out, which fixes the order:
        // request sent, log-out, reply.
        var release = new TaskCompletionSource();
        var reply = automatic ? Info("{\"status\":true}") : Info("{\"type\":1}", "{\"token\":\"late-T\"}");
        host.On(automatic ? ProfileRoute : LoginRoute, async context =>
        {
            await release.Task;
            await Hwatu.Testing.LoopbackHttpServer.Json(context, 200, reply);
        });
        // AutoLogin sends a request only when a token is stored; without this the wait below would
        // never see one.
        if (automatic) StoreToken("late-T");

        var pending = host.Client.Host.Invoke(() => automatic ? service.AutoLogin(CancellationToken.None) : service.Login("a", "b"));
        // Waits until the server has the request. Logging out earlier could come before the login
        // was under way and would test something else.
        host.Client.Host.RunUntilRealtime(() => !host.Server.Requests.IsEmpty, TimeSpan.FromSeconds(10));
        host.Run(() => service.Logout());
        release.SetResult();

        // The call still reports the operator's 200, but its result must not be applied: the
        // log-out came later and wins, in memory and on the device.
        Assert.Equal(200, host.Client.Host.WaitRealtime(pending, TimeSpan.FromSeconds(10)));
        Assert.Null(service.Token);
        Assert.Null(host.Stored());
    }

    /// <summary>
    /// The counterpart of the test above: the host's clock moves on while the reply is held back,
    /// but nobody logs out. Lateness alone must not cost the token, so only a log-out in between
    /// may discard it.
    /// </summary>
    [Fact]
    public void A_login_answered_late_without_a_logout_still_stores_its_token()
    {
        var release = new TaskCompletionSource();
        host.On(LoginRoute, async context =>
        {
            await release.Task;
            await Hwatu.Testing.LoopbackHttpServer.Json(context, 200, Info("{\"type\":1}", "{\"token\":\"late-T\"}"));
        });

        var pending = host.Client.Host.Invoke(() => service.Login("a", "b"));
        host.Client.Host.Advance(10_000);
        release.SetResult();

        Assert.Equal(200, host.Client.Host.WaitRealtime(pending, TimeSpan.FromSeconds(10)));
        Assert.Equal("late-T", host.Stored());
    }

    /// <summary>
    /// The missing session is noticed locally, so 401 comes back without a request. Unlike Login
    /// with a held token, this path does clear the earlier error message.
    /// </summary>
    [Fact]
    public void UpdateUserData_without_a_session_answers_401_without_a_request()
    {
        service.ErrorMessage = "old";

        Assert.Equal(401, host.Run(() => service.UpdateUserData()));
        Assert.Null(service.ErrorMessage);
        Assert.Empty(host.Requests);
    }

    [Fact]
    public void UpdateUserData_copies_the_profile_and_zeroes_a_missing_history()
    {
        service.Session = "S";
        // The reply below has no weeklyHistory, so this value must be replaced by zeros and not
        // survive as if it were current.
        service.WeeklyHistory = new UserService.PeriodHistory { HighestScore = 99 };
        host.On(GameProfileRoute, 200, "{\"id\":\"7\",\"displayName\":\"닉\",\"chips\":12,\"highestScore\":1,\"highestChips\":2,\"highestReward\":3," +
            "\"sumOfRewards\":4,\"sumOfScores\":5,\"statistics\":{\"win\":6,\"lose\":7,\"draw\":8},\"dailyHistory\":{\"highestScore\":10,\"highestChips\":11,\"highestReward\":12}}");

        Assert.Equal(200, host.Run(() => service.UpdateUserData()));

        Assert.Equal(("7", "닉", 12L), (service.ID, service.DisplayName, service.Chips));
        Assert.Equal((1L, 2L, 3L, 4L, 5L), (service.HighestScore, service.HighestChips, service.HighestReward, service.SumOfRewards, service.SumOfScores));
        Assert.Equal(new UserService.GameStatistics { Win = 6, Lose = 7, Draw = 8 }, service.Statistics);
        Assert.Equal(new UserService.PeriodHistory { HighestScore = 10, HighestChips = 11, HighestReward = 12 }, service.DailyHistory);
        Assert.Equal(default, service.WeeklyHistory);
        var request = Assert.Single(host.Requests);
        // The profile comes from the game API and is authorised by the session.
        Assert.Equal(("/api/v1/user", "Bearer S"), (request.PathAndQuery, request.Header("Authorization")));
    }

    /// <summary>
    /// A failed refresh reports its status and message but leaves the last known values alone, so
    /// the chips do not drop to 0.
    /// </summary>
    [Fact]
    public void A_failed_profile_refresh_keeps_the_profile()
    {
        service.Session = "S";
        service.Chips = 77;
        host.On(GameProfileRoute, 401, "{}");

        Assert.Equal(401, host.Run(() => service.UpdateUserData()));
        Assert.Equal(77, service.Chips);
        Assert.Equal("HTTP/401 Unauthorized", service.ErrorMessage);
    }

    /// <summary>
    /// Columns: operator status and reply, game status and reply, expected status, error message,
    /// and whether the game is asked. Type -105 gives 403 even with status true; otherwise status
    /// must be true, and a missing one counts as a refusal with 400. Where the game is not asked, 0
    /// and an empty text only fill the columns. "*" stands for any non-empty message.
    /// </summary>
    public static TheoryData<int, string, int, string, int, string?, bool> NickReplies => new()
    {
        { 200, Info("{\"type\":-105,\"status\":true}"), 0, "", 403, null, false },
        { 200, Info("{\"type\":1,\"status\":false,\"reason\":\"bad word\"}"), 0, "", 400, "bad word", false },
        { 200, Info("{\"type\":1}"), 0, "", 400, null, false },
        { 200, Info("{\"type\":1,\"status\":true}"), 200, "{\"success\":false}", 400, null, true },
        { 200, Info("{\"type\":1,\"status\":true}"), 200, "{\"success\":true}", 200, null, true },
        { 200, Info("{\"type\":1,\"status\":true}"), 409, "{}", 409, "HTTP/409 Conflict", true },
        { 409, "{}", 0, "", 409, "HTTP/409 Conflict", false },
        { 200, "not json", 0, "", 400, "*", false },
    };

    [Theory]
    [MemberData(nameof(NickReplies))]
    public void ChangeNick_asks_the_operator_first_then_the_game(int operatorStatus, string operatorReply, int gameStatus, string gameReply,
        int expected, string? error, bool gameAsked)
    {
        service.Token = "T";
        service.Session = "S";
        service.DisplayName = "before";
        host.On(UpdateRoute, operatorStatus, operatorReply);
        // Scripted only where the game should be asked. An unexpected request would get the host's
        // 404 and also break the request count below.
        if (gameAsked) host.On(NameRoute, gameStatus, gameReply);

        Assert.Equal(expected, host.Run(() => service.ChangeNick("새닉")));

        if (error == "*") Assert.False(string.IsNullOrEmpty(service.ErrorMessage));
        else Assert.Equal(error, service.ErrorMessage);
        // Holds for the successful row too: ChangeNick does not set the name itself, so a caller
        // has to refresh the profile to see it.
        Assert.Equal("before", service.DisplayName);
        Assert.Contains("Change nick: 새닉", host.ConsoleTexts);
        var requests = host.Requests;
        // The order matters: the operator is asked first with the member token, then the game with
        // the session. The new name travels as mb_nick in one body and as name in the other.
        Assert.Equal(("{\"mb_nick\":\"새닉\"}", "Bearer T"), (requests[0].Body, requests[0].Header("Authorization")));
        Assert.Equal(gameAsked ? 2 : 1, requests.Count);
        if (gameAsked) Assert.Equal(("{\"name\":\"새닉\"}", "Bearer S"), (requests[1].Body, requests[1].Header("Authorization")));
    }

    /// <summary>
    /// HTTP 200 is not enough: success must be present and true, otherwise the answer is 400. Other
    /// HTTP codes, such as 429, are passed through.
    /// </summary>
    [Theory]
    [InlineData(200, "{\"success\":true}", 200)]
    [InlineData(200, "{\"success\":false}", 400)]
    [InlineData(200, "{}", 400)]
    [InlineData(429, "{}", 429)]
    public void GetFreeCash_claims_with_the_member_token_not_the_session(int httpStatus, string reply, int expected)
    {
        // Token and Session are both set, to different values, so the header shows which one was
        // used.
        service.Token = "T";
        service.Session = "S";
        host.On(FreeCashRoute, httpStatus, reply);

        Assert.Equal(expected, host.Run(() => service.GetFreeCash()));
        var request = Assert.Single(host.Requests);
        Assert.Equal(("{}", "Bearer T"), (request.Body, request.Header("Authorization")));
    }

    /// <summary>
    /// A stored token is not picked up at initialisation. Logging in from it is left to an explicit
    /// AutoLogin call.
    /// </summary>
    [Fact]
    public void InitializeService_loads_nothing()
    {
        StoreToken("T");

        host.Run(() => service.InitializeService());

        Assert.Null(service.Token);
        Assert.Empty(host.Requests);
    }

    /// <summary>
    /// The host runs its loop on the test's own thread, so the thread id noted after the await must
    /// equal the one taken before. Resuming on a pool thread would let callers touch engine objects
    /// outside the loop.
    /// </summary>
    [Fact]
    public void Operations_resume_on_the_main_loop()
    {
        service.Session = "S";
        var mainThread = Environment.CurrentManagedThreadId;
        var threads = new List<int>();
        host.On(GameProfileRoute, 200, "{}");

        host.Run(async () =>
        {
            var status = await service.UpdateUserData();
            threads.Add(Environment.CurrentManagedThreadId);
            return status;
        });

        Assert.Equal([mainThread], threads);
    }
}
