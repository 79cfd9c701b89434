/*
 * Checks how both web APIs answer text that cannot be decoded and paths that match no route. The
 * JSON and form tests build their bodies from raw bytes or hand-written percent escapes, because
 * ordinary string encoding would repair the damage before it was sent. They then read the store to
 * see that nothing was saved. The error code sits in a different place in each API: the game API
 * has it in "error", the operator API in the result code.
 */
using System.Net;
using System.Text;

namespace Hwatu.Servers.Tests.Web;

/// <summary>Text that is not valid Unicode, and routes that do not exist: a clear JSON error, never a 500 or an empty body.</summary>
public sealed class BrokenTextTests : WebTestBase
{
    public static TheoryData<string, string, string> TextRoutes => new()
    {
        // api, path, the string member the route reads
        { "operator", "/api/member/login", "mb_id" },
        { "operator", "/api/member/update", "mb_nick" },
        { "operator", "/api/free/recharge/chk", "pd_code" },
        { "game", "/api/v1/user/name", "name" },
    };

    /// <summary>The bytes that stand inside the JSON string: an escaped lone surrogate and raw invalid UTF-8.</summary>
    private static readonly byte[][] BrokenStrings =
    [
        "ab\\ud800cd"u8.ToArray(),
        "ab\\udc00"u8.ToArray(),
        [(byte)'a', 0xFF, (byte)'b'],
        [(byte)'a', 0xC0, 0xAF],
        [0xED, 0xA0, 0x80],
    ];

    [Theory]
    [MemberData(nameof(TextRoutes))]
    public async Task Strings_that_are_not_unicode_get_400_and_change_nothing(string api, string path, string member)
    {
        var token = await F.Login();
        var bearer = api == "game" ? F.SessionFor(token) : token;
        var uri = api == "game" ? F.Game(path) : F.Operator(path);

        // The first two cases are plain ASCII whose JSON escapes name half a surrogate pair. The
        // others are bad bytes: 0xFF never occurs in UTF-8, C0 AF is an overlong slash, and ED A0
        // 80 encodes the surrogate U+D800.
        foreach (var text in BrokenStrings)
        {
            // The bytes are spliced in directly; going through a string would turn the invalid
            // ones into replacement characters.
            var body = new ByteArrayContent([.. Encoding.UTF8.GetBytes($"{{\"{member}\":\""), .. text, .. "\"}"u8]);
            body.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue("application/json");
            var reply = await F.Send(HttpMethod.Post, uri, body, bearer);

            // Hex is used because the bytes have no faithful form as text in a failure message.
            var shown = Convert.ToHexString(text);
            Assert.True(reply.Status == HttpStatusCode.BadRequest, $"{path} with {shown} answered {reply.Status}: {reply.Body}");
            Assert.Equal("application/json", reply.MediaType);
            var code = api == "game" ? reply.Json.GetProperty("error").GetString() : reply.ResultCode;
            Assert.Equal("INVALID_PARAMETER", code);
        }
        Assert.Equal("데모", F.Servers.MemberStore.GetAccount(F.MemberIdOf(token))!.Nickname);
        // The match is case-sensitive, so only log lines with lower-case "failed" count.
        Assert.DoesNotContain(F.LogLines, line => line.Contains("failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("%ED%A0%80")]
    [InlineData("%FF")]
    [InlineData("%C0%AF")]
    [InlineData("%EA%B8")]
    public async Task A_sign_up_form_with_bytes_that_are_not_utf8_is_refused(string broken)
    {
        // The phone is verified first, so the form is complete and the damaged name is its only
        // flaw.
        var encode = await SignUpForms.VerifyPhone(F, "01055551234");
        var fields = SignUpForms.Complete("broken@hwatu.local", "01055551234", encode);
        // The name is escaped by hand, with the broken bytes between the first and last syllables,
        // since EscapeDataString emits only valid UTF-8. In the %EA%B8 case a three-byte syllable
        // lacks its last byte.
        var text = string.Join('&', fields.Select(field => field.Name == "mb_name"
            ? "mb_name=%ED%99%8D" + broken + "%EB%8F%99"
            : field.Name + "=" + Uri.EscapeDataString(field.Value)));

        var reply = await F.Send(HttpMethod.Post, F.Operator("/api/member"),
            new StringContent(text, Encoding.ASCII, "application/x-www-form-urlencoded"), null);

        Assert.Equal(HttpStatusCode.BadRequest, reply.Status);
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
        // The message must name the field, so that the caller knows which one to correct.
        Assert.Contains("mb_name", reply.Json.GetProperty("Msg").GetString());
        Assert.False(F.Servers.MemberStore.EmailExists("broken@hwatu.local"));

        // The same form with the name spelled right is taken: the refusal was about the bytes alone.
        var fine = await F.Send(HttpMethod.Post, F.Operator("/api/member"),
            new StringContent(text.Replace(broken, "%EA%B8%B8"), Encoding.ASCII, "application/x-www-form-urlencoded"), null);
        // The same phone proof is sent again, so this also shows that the refused form did not use
        // it up.
        Assert.Equal("SUCCEEDED", fine.ResultCode);
        Assert.Equal("홍길동", F.Servers.Store.Database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT real_name FROM members WHERE email = 'broken@hwatu.local';";
            return (string)command.ExecuteScalar()!;
        }));
    }

    [Theory]
    [InlineData("game", "/favicon.ico")]
    [InlineData("game", "/api/v1/user.json")]
    [InlineData("game", "/index.html")]
    [InlineData("operator", "/dev/sms-outbox/..%2f..%2fetc%2fpasswd")]
    [InlineData("operator", "/api/config/..%2fsecret.txt")]
    [InlineData("operator", "/robots.txt")]
    [InlineData("operator", "/api/nothing")]
    public async Task Every_unknown_route_answers_the_same_json_404(string api, string path)
    {
        // The address as text ends in a slash, so the path's leading one is dropped to avoid a
        // double slash.
        var uri = new Uri((api == "game" ? F.Servers.GameApiAddress : F.Servers.OperatorApiAddress) + path.TrimStart('/'), UriKind.Absolute);
        // No credential is sent, so an unknown path must give 404 rather than 401.
        var reply = await F.Get(uri);

        Assert.Equal(HttpStatusCode.NotFound, reply.Status);
        Assert.Equal("application/json", reply.MediaType);
        var code = api == "game" ? reply.Json.GetProperty("error").GetString() : reply.ResultCode;
        Assert.Equal("NOT_FOUND", code);
    }
}
