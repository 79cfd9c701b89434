/*
 * Checks the request functions of the web API classes against a local recording server: what they
 * send, how they read replies, and how they fail. xUnit builds a new instance for each test case,
 * so InitializeAsync gives each one its own host with no earlier requests. A test sets the
 * server's reply first, then makes the call, then inspects the returned record, the exception or
 * host.Requests. Replies of the operator are walked as loose JSON through Data, InfoType and List,
 * while those of the game service are read into typed records.
 */
using System.Text.Json;
using Hwatu.Engine.Http;
using Tovik.Client.Tests.Core;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.WebApi;

[Collection(ConsoleCollection.Name)]
public sealed class EndpointTests : IAsyncLifetime
{
    private WebApiHost host = null!;

    public async Task InitializeAsync() => host = await WebApiHost.StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    /// <summary>Every request function: the call, then the exact method, path and query, bearer header and body (null: none).</summary>
    public static TheoryData<string, Func<Task>, string, string, string?, string?> Endpoints => new()
    {
        { "member login", () => MemberAPI.Login(new() { Identifier = "a@b.kr", Password = "pw#1" }), "POST", "/api/member/login", null, "{\"mb_id\":\"a@b.kr\",\"mb_password\":\"pw#1\"}" },
        { "member login, no password", () => MemberAPI.Login(new() { Identifier = "a@b.kr" }), "POST", "/api/member/login", null, "{\"mb_id\":\"a@b.kr\",\"mb_password\":null}" },
        { "member profile", () => MemberAPI.GetProfile(new() { Token = "tok" }), "GET", "/api/member", "Bearer tok", null },
        { "member profile, empty token", () => MemberAPI.GetProfile(new() { Token = "" }), "GET", "/api/member", null, null },
#pragma warning disable CS0618
        { "member update", () => MemberAPI.Update(new() { DisplayName = "닉네임", Token = "tok" }), "POST", "/api/member/update", "Bearer tok", "{\"mb_nick\":\"닉네임\"}" },
#pragma warning restore CS0618
        { "play time", () => MemberAPI.SetPlaytime(new() { Playtime = 7, Token = "tok" }), "POST", "/api/play/time", "Bearer tok", "{\"mpt_play\":7}" },
        { "member delete", () => MemberAPI.Delete(new() { Token = "tok" }), "POST", "/api/member/delete", "Bearer tok", "{}" },
        { "version", () => ApplicationAPI.ValidateVersion(new() { Platform = "Android" }), "GET", "/api/release/version?ve=1.1&ty=Android", null, null },
        { "version, escaped platform", () => ApplicationAPI.ValidateVersion(new() { Platform = "a b&c" }), "GET", "/api/release/version?ve=1.1&ty=a%20b%26c", null, null },
        { "ads, image", () => AdvertisementAPI.Login(new() { Token = "tok", ty = "image" }), "GET", "/api/free/recharge?ty=image", "Bearer tok", null },
        { "ads, no type", () => AdvertisementAPI.Login(new() { Token = "tok", ty = null }), "GET", "/api/free/recharge", "Bearer tok", null },
        { "ads, empty type", () => AdvertisementAPI.Login(new() { Token = "tok", ty = "" }), "GET", "/api/free/recharge", "Bearer tok", null },
        { "ads, blank type", () => AdvertisementAPI.Login(new() { Token = "tok", ty = "  " }), "GET", "/api/free/recharge", "Bearer tok", null },
        { "ads check", () => AdvertisementAPI.CheckMoney(new() { Token = "tok", PD_Code = "P1" }), "POST", "/api/free/recharge/chk", "Bearer tok", "{\"pd_code\":\"P1\"}" },
        { "banner", () => BannerAPI.Login(new() { Token = "tok" }), "GET", "/api/banner?ip=0&page=1&sp=10&type=and", "Bearer tok", null },
        { "board", () => BoardAPI.Login(new() { Token = "tok" }, "notice"), "GET", "/api/board/notice", "Bearer tok", null },
        { "config", () => ConfigAPI.Login(new() { Token = "tok" }), "GET", "/api/config", "Bearer tok", null },
        { "own profile", () => UserAPI.GetUserProfile(new() { Session = "ses", ID = null }), "GET", "/api/v1/user", "Bearer ses", null },
        { "own profile, empty id", () => UserAPI.GetUserProfile(new() { Session = "ses", ID = "" }), "GET", "/api/v1/user", "Bearer ses", null },
        { "other profile", () => UserAPI.GetUserProfile(new() { Session = "ses", ID = "42" }), "GET", "/api/v1/user?id=42", "Bearer ses", null },
        { "change name", () => UserAPI.ChangeName(new() { Session = "ses", Name = "nick" }), "POST", "/api/v1/user/name", "Bearer ses", "{\"name\":\"nick\"}" },
        { "free cash", () => UserAPI.GetFreeCash(new() { Token = "tok" }), "POST", "/api/v1/user/free-cash", "Bearer tok", "{}" },
        { "leaderboard, score", () => LeaderboardAPI.GetLeaderboard(new() { Session = "ses", Type = LeaderboardAPI.ELeaderboardType.Score }), "GET", "/api/v1/leaderboard?type=3", "Bearer ses", null },
        { "leaderboard, dated", () => LeaderboardAPI.GetLeaderboard(new() { Session = "ses", Type = LeaderboardAPI.ELeaderboardType.HighestSumOfReward, Date = "2026-03-04" }), "GET", "/api/v1/leaderboard?type=0&date=2026-03-04", "Bearer ses", null },
    };

    /// <summary>
    /// The name column has no part in the request; it only tells which row failed. In the table a
    /// null bearer means that no Authorization header may be sent, as with the empty token row, and
    /// a null body means an empty one.
    /// </summary>
    [Theory]
    [MemberData(nameof(Endpoints))]
    public async Task Each_request_function_sends_its_exact_request(string name, Func<Task> call, string method, string pathAndQuery, string? bearer, string? body)
    {
        // An empty object is enough for each response type in the table to be read without an
        // error, so the awaited call completes.
        host.Server.Reply(200, "{}");

        // Rows hold functions instead of started tasks, because the static table is built apart
        // from this instance and its host; the request must start here, once the server has its
        // reply.
        await call();

        var seen = Assert.Single(host.Requests);
        // Assert.True is used instead of Assert.Equal because it takes a message, which puts the
        // row's name into the failure.
        Assert.True(method == seen.Method, name);
        // Compared in escaped form: the platform "a b&c" must arrive as ty=a%20b%26c, and the
        // leaderboard type Score as its number, type=3.
        Assert.Equal(pathAndQuery, seen.PathAndQuery);
        Assert.Equal(bearer, seen.Header("Authorization"));
        if (body is null)
        {
            Assert.Equal("", seen.Body);
        }
        else
        {
            Assert.Equal(body, seen.Body);
            Assert.Equal("application/json", seen.Header("Content-Type"));
        }
    }

    /// <summary>
    /// Columns are the data part of the reply, then the expected type, status, reason and token.
    /// Members of the wrong kind read as absent: true or 2.5 is no type, 1 or "true" is no status.
    /// Two conversions are accepted: the text "-19" gives the type -19, and the number 7 gives the
    /// reason "7".
    /// </summary>
    public static TheoryData<string, int?, bool?, string?, string?> OperatorPayloads => new()
    {
        { "null", null, null, null, null },
        { "\"text\"", null, null, null, null },
        { "{}", null, null, null, null },
        { "{\"Result\":null}", null, null, null, null },
        { "{\"Result\":[1,2]}", null, null, null, null },
        { "{\"Result\":{\"Info\":\"x\",\"List\":5}}", null, null, null, null },
        { "{\"Result\":{\"Info\":{\"type\":true,\"status\":1,\"reason\":null}}}", null, null, null, null },
        { "{\"Result\":{\"Info\":{\"type\":2.5,\"status\":\"true\"}}}", null, null, null, null },
        { "{\"Result\":{\"Info\":{\"type\":\"-19\",\"status\":false,\"reason\":7}}}", -19, false, "7", null },
        { "{\"Result\":{\"Info\":{\"type\":1,\"status\":true,\"reason\":\"ok\"},\"List\":{\"token\":\"T1\"}}}", 1, true, "ok", "T1" },
    };

    [Theory]
    [MemberData(nameof(OperatorPayloads))]
    public async Task Operator_reply_paths_read_absent_for_missing_or_wrong_kind_members(string data, int? type, bool? status, string? reason, string? token)
    {
        host.Server.Reply(200, WebApiHost.Envelope(data));

        var reply = await MemberAPI.Login(new() { Identifier = "a", Password = "b" });

        // Member and AsText must cope with a List that is missing or is a number such as 5: the
        // chain ends in null and does not throw.
        Assert.Equal((type, status, reason, token), (reply.InfoType, reply.InfoStatus, reply.InfoReason, reply.List.Member("token").AsText()));
        // The result code stands outside the data, so it reads the same for each payload, even for
        // null.
        Assert.Equal("SUCCEEDED", reply.Result);
    }

    [Fact]
    public async Task A_reply_without_data_and_with_members_in_other_case_reads_without_error()
    {
        // The names are all lower case here and must still match Message and Result; the unknown
        // member "extra" must be passed over.
        host.Server.Reply(200, "{\"msg\":\"hello\",\"resultcode\":\"INVALID_PARAMETER\",\"extra\":[1]}");

        var reply = await MemberAPI.SetPlaytime(new() { Playtime = 0, Token = "t" });

        Assert.Equal(("hello", OrvaneResponse.InvalidParameter), (reply.Message, reply.Result));
        // An absent data part is asked about with IsPresent, and InfoType built on top of it gives
        // null.
        Assert.False(reply.Data.IsPresent());
        Assert.Null(reply.InfoType);
    }

    [Fact]
    public async Task Content_lists_are_walked_item_by_item_as_text()
    {
        // The first id is a number and the second a text, so both forms of cc_idx are covered; the
        // second item has no Files.
        host.Server.Reply(200, WebApiHost.Info("{\"type\":1}",
            "[{\"cc_idx\":3,\"c_content\":\"terms\",\"Files\":[{\"org_rul\":\"a.png\"},{\"org_rul\":\"b.png\"}]},{\"cc_idx\":\"4\"}]"));

        var reply = await ConfigAPI.Login(new() { Token = "t" });

        var items = reply.List.Items().ToArray();
        Assert.Equal(2, items.Length);
        // Item(-1) counts from the end, so of a.png and b.png it gives b.png.
        Assert.Equal(("3", "terms", "b.png"), (items[0].Member("cc_idx").AsText(), items[0].Member("c_content").AsText(), items[0].Member("Files").Item(-1).Member("org_rul").AsText()));
        Assert.Equal("4", items[1].Member("cc_idx").AsText());
        // Indexing into a missing list gives an absent element instead of an exception, so callers
        // can chain without checks in between.
        Assert.False(items[1].Member("Files").Item(0).IsPresent());
    }

    [Fact]
    public async Task A_profile_reads_every_member_and_leaves_a_missing_history_absent()
    {
        // The chips value of 9000000000 is above the int limit of 2147483647, so it reads
        // correctly only into a long. DisplayName is capitalised among camel case names, and
        // weeklyHistory is an explicit null.
        host.Server.Reply(200, "{\"id\":\"7\",\"DisplayName\":\"닉\",\"chips\":9000000000,\"highestScore\":1,\"highestChips\":2,\"highestReward\":3," +
            "\"sumOfRewards\":4,\"sumOfScores\":5,\"statistics\":{\"win\":6,\"lose\":7,\"draw\":8}," +
            "\"dailyHistory\":{\"highestScore\":10,\"highestChips\":11,\"highestReward\":12},\"weeklyHistory\":null,\"unknown\":{}}");

        var profile = await UserAPI.GetUserProfile(new() { Session = "s" });

        Assert.Equal(("7", "닉", 9_000_000_000L), (profile.ID, profile.DisplayName, profile.Chips));
        Assert.Equal((1L, 2L, 3L, 4L, 5L), (profile.HighestScore, profile.HighestChips, profile.HighestReward, profile.SumOfRewards, profile.SumOfScores));
        Assert.Equal((6, 7, 8), (profile.Statistics.Win, profile.Statistics.Lose, profile.Statistics.Draw));
        Assert.Equal((10L, 11L, 12L), (profile.DailyHistory!.Value.HighestScore, profile.DailyHistory.Value.HighestChips, profile.DailyHistory.Value.HighestReward));
        Assert.Null(profile.WeeklyHistory);
    }

    [Fact]
    public async Task A_leaderboard_without_user_or_list_reads_them_as_absent_and_missing_statistics_as_zeros()
    {
        // Both members are missing from this object, and both must read as null, not as an empty
        // list or an empty user.
        host.Server.Reply(200, "{}");
        var empty = await LeaderboardAPI.GetLeaderboard(new() { Session = "s" });
        Assert.Null(empty.Leaderboard);
        Assert.Null(empty.User);

        // Row b has no statistics and row a has only a win count, which separates a missing object
        // from a partly filled one.
        host.Server.Reply(200, "{\"leaderboard\":[{\"id\":\"b\",\"score\":5},{\"id\":\"a\",\"statistics\":{\"win\":1}}],\"user\":{\"rank\":2,\"value\":{\"id\":\"a\"}}}");
        var board = await LeaderboardAPI.GetLeaderboard(new() { Session = "s" });
        var rows = board.Leaderboard!;
        // The order of the reply is kept; the rows are not sorted by id or score.
        Assert.Equal(["b", "a"], rows.Select(r => r.ID));
        Assert.Equal((0, 0, 0), (rows[0].Statistics.Win, rows[0].Statistics.Lose, rows[0].Statistics.Draw));
        Assert.Equal(1, rows[1].Statistics.Win);
        Assert.Equal((2, "a"), (board.User!.Rank, board.User.Value!.ID));
    }

    [Theory]
    [InlineData(404)]
    [InlineData(500)]
    public async Task A_failed_status_ends_the_task_with_that_status_and_its_body_is_not_read(int status)
    {
        // The body alone would read as a success, so the exception shows that the status decides
        // before the body counts.
        host.Server.Reply(status, "{\"success\":true}");

        var error = await Assert.ThrowsAsync<WebRequestException>(() => UserAPI.ChangeName(new() { Session = "s", Name = "n" }));

        Assert.Equal(status, error.StatusCode);
    }

    /// <summary>
    /// The four bodies are nothing at all, JSON that is cut short, a literal null, and a text where
    /// a boolean is needed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("{\"success\":")]
    [InlineData("null")]
    [InlineData("{\"success\":\"yes\"}")]
    public async Task A_body_that_does_not_read_as_the_record_ends_the_task_with_a_reading_error(string body)
    {
        host.Server.Reply(200, body);

        // ThrowsAsync wants exactly this type, so a status 200 with a bad body is told apart from
        // the WebRequestException of a failed status.
        await Assert.ThrowsAsync<JsonException>(() => UserAPI.GetFreeCash(new() { Token = "t" }));
    }

    [Fact]
    public async Task A_caller_cancellation_ends_with_a_reading_error_not_a_cancellation()
    {
        // The server holds its answer back, so the cancellation after 150 milliseconds is what
        // ends the call.
        host.Server.Handler = (_, context) => Hwatu.Testing.LoopbackHttpServer.Stall(context);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(150));

        var error = await Record.ExceptionAsync(() => MemberAPI.GetProfile(new() { Token = "t" }, null, cancel.Token));

        // IsType accepts no other type, so an OperationCanceledException would fail here. A caller
        // cannot tell its own cancellation from an unreadable reply by the exception type.
        Assert.IsType<JsonException>(error);
    }

    [Fact]
    public async Task Without_a_configured_address_the_task_fails_and_nothing_is_thrown_at_the_call()
    {
        // The operator and the game service have separate addresses, and both are taken away here
        // after the host has set itself up.
        OrvaneConfig.Instance.URL = null;
        NetworkSettings.Instance.ApiEndpoint = "";

        // The tasks are kept and not awaited yet; an exception thrown by the call itself would end
        // the test on these lines, before the asserts.
        var member = MemberAPI.GetProfile(new() { Token = "t" });
        var game = UserAPI.GetUserProfile(new() { Session = "s" });

        // The two services fail differently: the operator side names the missing setting in its
        // message, the game side refuses the address with its own exception type.
        Assert.Contains("OrvaneConfig.URL", (await Assert.ThrowsAsync<InvalidOperationException>(() => member)).Message);
        await Assert.ThrowsAsync<WebAddressRefusedException>(() => game);
        Assert.Empty(host.Requests);
    }

    [Fact]
    public async Task A_record_without_named_members_posts_an_empty_object()
    {
        host.Server.Reply(200, "{}");
        // The anonymous object has a property, but no JSON name is declared for it, so it must be
        // left out of the body.
        await Tovik.Network.RestAPI.Post<UserAPI.FreeCashResponse>(host.Server.BaseAddress + "/any", new { Hidden = "x" }, null);

        Assert.Equal("{}", Assert.Single(host.Requests).Body);
    }
}
