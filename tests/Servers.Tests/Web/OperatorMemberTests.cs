/*
 * Checks a member's life on the operator API: login, profile, play limit, nickname and deletion,
 * and the version check made before login. Routes answer with HTTP 200 even when they say no, and
 * the outcome sits in the body as Type, ResultCode and StatusFlag, so tests read those first.
 * After a change they also look into MemberStore or GameStore, or call the game host, to see that
 * both sides agree. Times come from F.Clock, which tests move forward by hand.
 */
using System.Net;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Web;

/// <summary>
/// Several tests rename, lock out or delete the demo member, so they need the seeded state at their
/// start and must not inherit it from one another.
/// </summary>
public sealed class OperatorMemberTests : WebTestBase
{
    /// <summary>
    /// Logs in with raw JSON and not through F.Login, so that the reply itself can be examined. The
    /// token is then used once to show that it works.
    /// </summary>
    [Fact]
    public async Task Login_admits_with_type_1_and_a_token_that_opens_the_profile()
    {
        var reply = await F.PostJson(F.Operator("/api/member/login"), """{"mb_id":"demo@hwatu.local","mb_password":"Demo#Pass1"}""");

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("application/json", reply.MediaType);
        Assert.True(reply.Type >= 1);
        var token = reply.List.GetProperty("token").GetString()!;
        // The token is 64 lowercase hex digits; other tests build forged tokens of this shape.
        Assert.Matches("^[0-9a-f]{64}$", token);

        var profile = await F.Get(F.Operator("/api/member"), token);
        Assert.Equal("SUCCEEDED", profile.ResultCode);
        Assert.True(profile.StatusFlag);
        Assert.Equal("데모", profile.List.GetProperty("mb_nick").GetString());
        // The envelope's members keep their exact casing.
        Assert.StartsWith("{\"Msg\":", profile.Body);
    }

    /// <summary>
    /// The rows cover a known address with a wrong password, an unknown address with the demo
    /// password, quotes from SQL, and text outside ASCII. All must end in the same kind of refusal.
    /// </summary>
    [Theory]
    [InlineData("demo@hwatu.local", "wrong#Pass1")]
    [InlineData("nobody@hwatu.local", "Demo#Pass1")]
    [InlineData("' OR 1=1 --", "' OR '1'='1")]
    [InlineData("데모@화투.한국", "비밀번호")]
    public async Task Login_refuses_wrong_credentials_with_a_negative_type_and_a_reason(string email, string password)
    {
        // Serializing the body escapes quotes and Korean text properly, which pasting the values
        // into a JSON string would not.
        var reply = await F.PostJson(F.Operator("/api/member/login"),
            System.Text.Json.JsonSerializer.Serialize(new { mb_id = email, mb_password = password }));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.True(reply.Type < 0);
        Assert.False(string.IsNullOrEmpty(reply.Info.GetProperty("reason").GetString()));
        // List must be absent altogether, not just empty, so no client can mistake the reply for
        // one with a token.
        Assert.False(reply.Json.GetProperty("Data").GetProperty("Result").TryGetProperty("List", out _));
    }

    [Fact]
    public async Task Login_refuses_credentials_longer_than_it_takes_below_400_since_the_login_fields_take_any_length()
    {
        // Each pair has one field that is too long: an address of 250 + 7 = 257 characters, then a
        // password of 129 for an address that exists.
        foreach (var (email, password) in new[] { (new string('a', 250) + "@x.test", "Demo#Pass1"), (WebFixture.DemoEmail, new string('p', 129)) })
        {
            var reply = await F.PostJson(F.Operator("/api/member/login"),
                System.Text.Json.JsonSerializer.Serialize(new { mb_id = email, mb_password = password }));
            // Both signals are needed: the refusal code in the body and a Type below zero, as for
            // a wrong password.
            Assert.True(reply.IsRefusal("INVALID_PARAMETER"), reply.Body);
            Assert.True(reply.Type < 0);
        }
    }

    /// <summary>
    /// Born on 2010-01-01, the member is 16 on the test clock's date of 2026-03-04: old enough for
    /// the 14 years that sign-up asks, too young to play.
    /// </summary>
    [Fact]
    public async Task A_member_under_the_play_age_is_refused_with_type_minus_19()
    {
        // Written straight into the store, so the test depends on the login's age rule and not on
        // the sign-up form.
        var id = F.Servers.MemberStore.CreateMember(new NewMember("young@x.test", PasswordHasher.Hash("Young#123", 1), "김소년",
            new DateOnly(2010, 1, 1), "01011112222", 1, "서울", "", "", false, false, false, false)).MemberId;

        var reply = await F.PostJson(F.Operator("/api/member/login"), """{"mb_id":"young@x.test","mb_password":"Young#123"}""");

        Assert.Equal(-19, reply.Type);
        Assert.Contains("19", reply.Info.GetProperty("reason").GetString());
        // The refusal must leave the account in place.
        Assert.NotNull(F.Servers.MemberStore.GetAccount(id));
    }

    /// <summary>
    /// Follows one limit of seven days from being set to its end, on both the operator and the game
    /// side.
    /// </summary>
    [Fact]
    public async Task A_play_limit_revokes_the_token_and_refuses_login_with_type_minus_555_until_it_ends()
    {
        var token = await F.Login();
        // The session is taken while the token still works, because setting the limit ends them
        // both.
        var session = F.SessionFor(token);

        var set = await F.PostJson(F.Operator("/api/play/time"), """{"mpt_play":7}""", token);
        Assert.Equal("SUCCEEDED", set.ResultCode);

        Assert.True((await F.Get(F.Operator("/api/member"), token)).IsRefusal("UNAUTHORIZED"));
        // The game store must have dropped the session too, or a player could go on playing with
        // the connection already open.
        Assert.Null(F.Servers.GameStore.FindMemberBySession(session));
        var refused = await F.PostJson(F.Operator("/api/member/login"), """{"mb_id":"demo@hwatu.local","mb_password":"Demo#Pass1"}""");
        Assert.Equal(-555, refused.Type);
        // The reason names the end on the device's clock, as the play-limit screen showed it: 01:00 UTC plus
        // seven days is 20:00 the day before on a device five hours behind (not 10:00 Korean time, nor 01:00 UTC).
        Assert.Contains("2026-03-10 20:00", refused.Info.GetProperty("reason").GetString());

        // The clock moves by exactly seven days, so login has to work at the very moment the limit
        // ends, not some time after it.
        F.Clock.Advance(TimeSpan.FromDays(7));
        await F.Login();
    }

    /// <summary>
    /// Zero, a negative number and 366 days are refused, while 7 is accepted by the test above.
    /// </summary>
    [Theory]
    [InlineData("""{"mpt_play":0}""")]
    [InlineData("""{"mpt_play":-3}""")]
    [InlineData("""{"mpt_play":366}""")]
    public async Task A_play_limit_out_of_range_answers_INVALID_PARAMETER_and_sets_nothing(string body)
    {
        var token = await F.Login();
        var reply = await F.PostJson(F.Operator("/api/play/time"), body, token);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
        // An error code alone would not show that nothing was written, so the stored end date is
        // read back.
        Assert.Null(F.Servers.MemberStore.GetAccount(F.MemberIdOf(token))!.PlayLimitedUntil);
    }

    /// <summary>
    /// The third row has eleven Korean characters; a name of ten is accepted in the next test, so
    /// the limit lies between them and counts characters, not bytes.
    /// </summary>
    [Theory]
    [InlineData("", "empty")]
    [InlineData("   ", "blank")]
    [InlineData("열한글자닉네임입니다요", "eleven characters")]
    [InlineData(" 공백", "leading blank")]
    [InlineData("a\tb", "control character")]
    [InlineData("<b>x</b>", "markup")]
    [InlineData("화투왕", "taken by a seeded player")]
    public async Task A_refused_nickname_answers_type_minus_105_and_keeps_the_old_one(string nickname, string why)
    {
        var token = await F.Login();
        var reply = await F.PostJson(F.Operator("/api/member/update"),
            System.Text.Json.JsonSerializer.Serialize(new { mb_nick = nickname }), token);

        // The second column of the table takes no part in the request; it is the message shown
        // when a row fails.
        Assert.True(reply.Type == -105, why);
        Assert.False(reply.StatusFlag);
        // Read from the game store, which must still hold the seeded name.
        Assert.Equal("데모", F.Servers.GameStore.GetMember(F.MemberIdOf(token))!.Nickname);
    }

    /// <summary>
    /// Ten characters is the longest name shown to pass. The quote and semicolon of the last row
    /// must be stored as typed, neither stripped nor escaped.
    /// </summary>
    [Theory]
    [InlineData("타짜")]
    [InlineData("열글자닉네임입니다요")]
    [InlineData("O'Brien;--")]
    public async Task An_accepted_nickname_answers_status_true_and_is_stored(string nickname)
    {
        var token = await F.Login();
        var reply = await F.PostJson(F.Operator("/api/member/update"),
            System.Text.Json.JsonSerializer.Serialize(new { mb_nick = nickname }), token);

        Assert.True(reply.StatusFlag);
        Assert.NotEqual(-105, reply.Type);
        Assert.Equal(nickname, F.Servers.GameStore.GetMember(F.MemberIdOf(token))!.Nickname);
    }

    /// <summary>
    /// Deletion has to close every way in: the token, the game session and the password.
    /// </summary>
    [Fact]
    public async Task Deletion_answers_SUCCEEDED_and_ends_the_token_the_session_and_the_login()
    {
        var token = await F.Login();
        // Looked up before the deletion, since the token leads nowhere afterwards.
        var session = F.SessionFor(token);

        var reply = await F.PostJson(F.Operator("/api/member/delete"), "{}", token);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("SUCCEEDED", reply.ResultCode);
        Assert.True((await F.Get(F.Operator("/api/member"), token)).IsRefusal("UNAUTHORIZED"));
        // The game host answers a dead session with a real 401, whereas the operator API refuses
        // below 400.
        Assert.Equal(HttpStatusCode.Unauthorized, (await F.Get(F.Game("/api/v1/user"), session)).Status);
        var login = await F.PostJson(F.Operator("/api/member/login"), """{"mb_id":"demo@hwatu.local","mb_password":"Demo#Pass1"}""");
        Assert.True(login.Type < 0);
        // A second deletion is refused for its token and does not report success again.
        Assert.True((await F.PostJson(F.Operator("/api/member/delete"), "{}", token)).IsRefusal("UNAUTHORIZED"));
    }

    /// <summary>
    /// On Android 1.1 gives 1, 1.0 gives 2 and 0.9 gives 3. Whatever the server does not know gives
    /// 0: a newer version, another platform, text that is no version, or empty values.
    /// </summary>
    [Theory]
    [InlineData("1.1", "Android", 1)]
    [InlineData("1.0", "Android", 2)]
    [InlineData("0.9", "Android", 3)]
    [InlineData("1.2", "Android", 0)]
    [InlineData("1.1", "iOS", 0)]
    [InlineData("abc", "Android", 0)]
    [InlineData("", "", 0)]
    public async Task The_version_check_tells_current_update_or_maintenance_without_a_token(string version, string platform, int type)
    {
        var reply = await F.Get(F.Operator($"/api/release/version?ve={version}&ty={platform}"));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(type, reply.Type);
    }

    /// <summary>
    /// Asks for the version that normally gets Type 1 and expects 0.
    /// </summary>
    [Fact]
    public async Task Maintenance_mode_turns_even_the_current_version_away()
    {
        // Needs its own server, because the option is handed over when the fixture is built. The
        // nested "with" copies the options and replaces Maintenance alone.
        var servers = new WebFixture(options => options with { Web = options.Web with { Maintenance = true } });
        // The test made this fixture itself, so it must also start it and, in the finally block,
        // shut it down even when the check fails.
        await servers.InitializeAsync();
        try
        {
            Assert.Equal(0, (await servers.Get(servers.Operator("/api/release/version?ve=1.1&ty=Android"))).Type);
        }
        finally
        {
            await servers.DisposeAsync();
        }
    }
}
