/*
 * Sends bad requests to the operator and game web APIs and checks three things: the error status,
 * the stored data and that a proper request still works. Each test logs in where it needs a
 * credential, posts through the shared fixture F, then reads the member back from the store or
 * over HTTP. Operator routes take the member token, while the game routes used here take a session
 * derived from it. The cases cover JSON shape, body size, hostile text, encoding, repeated form
 * fields and wrong methods.
 */
using System.Net;
using System.Text;

namespace Hwatu.Servers.Tests.Web;

/// <summary>Malformed, mistyped, missing and oversize input: a clear error, nothing stored, the servers keep answering.</summary>
public sealed class BadInputTests : WebTestBase
{
    public static TheoryData<string, string, string> JsonRoutes => new()
    {
        // api, path, a valid body for the route
        { "operator", "/api/member/login", """{"mb_id":"demo@hwatu.local","mb_password":"Demo#Pass1"}""" },
        { "operator", "/api/member/update", """{"mb_nick":"새닉"}""" },
        { "operator", "/api/play/time", """{"mpt_play":7}""" },
        { "game", "/api/v1/user/name", """{"name":"새닉"}""" },
    };

    /// <summary>
    /// Each body goes to each route in JsonRoutes, so an entry must be invalid for all four.
    /// {"mpt_play":"7"}, for example, has the wrong type for the play time route and lacks the
    /// fields that the other three need. 99999999999 is a whole number beyond the 32-bit range.
    /// </summary>
    public static readonly string[] BrokenBodies =
    [
        "{", "not json", "[]", "\"text\"", "null", "{\"mb_id\":", "{\"a\":1,}",
        """{"mb_id":5,"mb_password":true}""", """{"mb_nick":["x"]}""", """{"mpt_play":"7"}""", """{"mpt_play":7.5}""",
        """{"mpt_play":99999999999}""", """{"name":{"x":1}}""", "{}", """{"mb_id":null,"mb_nick":null,"name":null,"mpt_play":null}""",
    ];

    [Theory]
    [MemberData(nameof(JsonRoutes))]
    public async Task Broken_json_bodies_get_400_and_change_nothing(string api, string path, string validBody)
    {
        var token = await F.Login();
        var session = F.SessionFor(token);
        var bearer = api == "game" ? session : token;
        var uri = api == "game" ? F.Game(path) : F.Operator(path);

        foreach (var body in BrokenBodies)
        {
            var reply = await F.PostJson(uri, body, bearer);
            // The message names the route and body, because one test case loops over the whole
            // list.
            Assert.True(reply.Status == HttpStatusCode.BadRequest, $"{path} with {body} answered {reply.Status}");
            Assert.NotEmpty(reply.Body);
        }
        // Nickname and play limit are what the update, name and play time routes would have
        // changed, so they show whether a refused body was partly applied.
        var account = F.Servers.MemberStore.GetAccount(F.MemberIdOf(token))!;
        Assert.Equal("데모", account.Nickname);
        Assert.Null(account.PlayLimitedUntil);

        // The server still answers the proper request.
        var fine = await F.PostJson(uri, validBody, bearer);
        Assert.Equal(HttpStatusCode.OK, fine.Status);
    }

    [Theory]
    [InlineData("operator", "/api/member/login")]
    [InlineData("operator", "/api/member/update")]
    [InlineData("operator", "/api/member")]
    [InlineData("game", "/api/v1/user/name")]
    public async Task Bodies_over_64_KiB_get_413(string api, string path)
    {
        var token = await F.Login();
        var uri = api == "game" ? F.Game(path) : F.Operator(path);
        var bearer = api == "game" ? F.SessionFor(token) : token;
        // 65,536 Hangul letters plus 14 characters of JSON exceed the limit whether characters or
        // bytes are counted; in UTF-8 each letter takes three bytes, about 192 KiB in all.
        var huge = "{\"mb_nick\":\"" + new string('가', 64 * 1024) + "\"}";

        // Sign-up takes a form and no credential, so it gets its own oversize body of 70,006
        // bytes.
        var reply = path == "/api/member"
            ? await F.Send(HttpMethod.Post, uri, new StringContent("mb_id=" + new string('a', 70_000), Encoding.UTF8, "application/x-www-form-urlencoded"), null)
            : await F.PostJson(uri, huge, bearer);

        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, reply.Status);
        Assert.Equal("데모", F.Servers.GameStore.GetMember(F.MemberIdOf(token))!.Nickname);
        Assert.Equal(HttpStatusCode.OK, (await F.Get(F.Operator("/api/member"), token)).Status);
    }

    [Fact]
    public async Task A_body_just_under_the_limit_is_read()
    {
        // The JSON is 35 bytes long, so with 65,496 spaces the body has 65,531 bytes, five below
        // 65,536. Blanks after the closing brace are legal JSON, so size is the only thing under
        // test.
        var padding = new string(' ', 64 * 1024 - 40);
        var reply = await F.PostJson(F.Operator("/api/member/login"), "{\"mb_id\":\"a@b.c\",\"mb_password\":\"x\"}" + padding);
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // A negative type is a refused login, which shows that the body was read and the
        // credentials were checked.
        Assert.True(reply.Type < 0);
    }

    [Theory]
    [InlineData("'; DROP TABLE members; --")]
    [InlineData("\" OR \"\"=\"")]
    [InlineData("화투 고스톱 😀")]
    [InlineData("%00\\u0000")]
    public async Task Quotes_and_hangul_in_every_text_field_are_plain_data(string text)
    {
        var token = await F.Login();
        // Serialize adds the surrounding quotes and escapes the content, so the templates below
        // insert it without quotes of their own. The text therefore reaches the server unchanged
        // as a string value.
        var json = System.Text.Json.JsonSerializer.Serialize(text);
        var replies = new[]
        {
            await F.PostJson(F.Operator("/api/member/login"), $$"""{"mb_id":{{json}},"mb_password":{{json}}}"""),
            await F.PostJson(F.Operator("/api/member/update"), $$"""{"mb_nick":{{json}}}""", token),
            await F.PostJson(F.Operator("/api/free/recharge/chk"), $$"""{"pd_code":{{json}}}""", token),
            await F.Get(F.Operator("/api/member/chk/id?mb_id=" + Uri.EscapeDataString(text))),
            await F.Get(F.Operator("/suggest?q=" + Uri.EscapeDataString(text))),
            await F.Get(F.Operator("/api/board/" + Uri.EscapeDataString(text)), token),
            await F.PostForm(F.Operator("/api/member/chk/birth"), ("mb_birth", text), ("key", text)),
            await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", text)),
            await F.PostForm(F.Operator("/api/member/get/smscertify"), ("hc_code", text), ("auth_key", text), ("mb_hp", text)),
            await F.PostForm(F.Operator("/api/member"), SignUpForms.Complete(text, text, text)),
        };

        // Refusal and acceptance are both fine here; only a server error fails, and the body is
        // shown then.
        Assert.All(replies, reply => Assert.True((int)reply.Status < 500, reply.Body));
        // Nine is the demo member plus the eight seeded players, so the sign-up form filled with
        // this text must not have created a member.
        Assert.Equal(9L, CountMembers());
        // The seeded players and the demo member are all still there.
        Assert.Equal(HttpStatusCode.OK, (await F.Get(F.Game("/api/v1/leaderboard?type=2"), F.SessionFor(token))).Status);
    }

    [Fact]
    public async Task Bytes_that_are_not_utf8_get_400()
    {
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is not a continuation byte. The bytes
        // around the property name are well-formed JSON.
        var body = new ByteArrayContent([(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}']);
        body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
        var reply = await F.Send(HttpMethod.Post, F.Operator("/api/member/login"), body, null);
        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
    }

    [Fact]
    public async Task Repeated_form_fields_are_refused_rather_than_guessed()
    {
        // Both dates are sent under one name, and picking either the first or the last would hide
        // the conflict from the caller.
        var reply = await F.PostForm(F.Operator("/api/member/chk/birth"), ("mb_birth", "900517"), ("mb_birth", "150101"), ("key", "1"));
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
    }

    [Fact]
    public async Task A_wrong_method_on_a_known_path_is_not_served()
    {
        var reply = await F.Send(HttpMethod.Delete, F.Operator("/api/member"), null, null);
        Assert.True(reply.Status is HttpStatusCode.NotFound or HttpStatusCode.MethodNotAllowed);
    }

    /// <summary>
    /// COUNT(*) yields one row holding a boxed long, so the cast must be to long; unboxing to int
    /// would throw.
    /// </summary>
    private long CountMembers() => (long)F.Servers.Store.Database.Read(connection =>
    {
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT COUNT(*) FROM members;";
        return command.ExecuteScalar()!;
    });
}
