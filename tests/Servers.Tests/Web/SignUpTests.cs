/*
 * Checks the sign-up path in the order a new member takes it: is the address free, is the age
 * enough, send and check an SMS code, then post the form. The send returns an auth_key; code, key
 * and phone number together earn a proof called encode, and the final form needs that proof.
 * SignUpForms supplies the shared steps, such as reading a code from the outbox or filling in a
 * complete form. Expiry and request limits are tested by advancing F.Clock, never by waiting.
 */
using System.Net;
using System.Text;

namespace Hwatu.Servers.Tests.Web;

/// <summary>
/// None of the sign-up steps sends a token, as there is no member yet; tests that must prove an
/// account works log in at the end.
/// </summary>
public sealed class SignUpTests : WebTestBase
{
    /// <summary>
    /// ResultCode says whether the question could be answered, StatusFlag whether the address is
    /// free. A taken address is therefore SUCCEEDED with false, and letter case makes no
    /// difference.
    /// </summary>
    [Theory]
    [InlineData("new%40x.test", true, "SUCCEEDED")]
    [InlineData("a%2Bb%40c.d", true, "SUCCEEDED")]
    [InlineData("demo%40hwatu.local", false, "SUCCEEDED")]
    [InlineData("DEMO%40HWATU.LOCAL", false, "SUCCEEDED")]
    [InlineData("not-an-email", false, "INVALID_PARAMETER")]
    [InlineData("a%40b.c%0A", false, "INVALID_PARAMETER")]
    [InlineData("%27%20OR%201%3D1--%40x.y", false, "INVALID_PARAMETER")]
    public async Task The_duplicate_check_says_whether_an_address_is_free(string escapedEmail, bool free, string code)
    {
        var reply = await F.Get(F.Operator("/api/member/chk/id?mb_id=" + escapedEmail));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(code, reply.ResultCode);
        Assert.Equal(free, reply.StatusFlag);
    }

    /// <summary>
    /// Key 1 reads the two-digit year as 19xx and key 3 as 20xx. On the test date 2026-03-04,
    /// 120304 is exactly 14 years old and 120305 is a day short. Too young is a valid question
    /// answered false, whereas an impossible date, an unknown key or a future date is an error. The
    /// row "90+1+5" has six characters, and a lenient number parser would take +1 and +5 as month
    /// and day.
    /// </summary>
    [Theory]
    [InlineData("900517", "1", "SUCCEEDED", true)]
    [InlineData("120304", "3", "SUCCEEDED", true)] // 14 on the day: 2026-03-04
    [InlineData("120305", "3", "SUCCEEDED", false)]
    [InlineData("200101", "3", "SUCCEEDED", false)]
    [InlineData("000229", "3", "SUCCEEDED", true)]
    [InlineData("000229", "1", "INVALID_PARAMETER", false)] // 1900 was no leap year
    [InlineData("901301", "1", "INVALID_PARAMETER", false)]
    [InlineData("90+1+5", "1", "INVALID_PARAMETER", false)]
    [InlineData("900517", "9", "INVALID_PARAMETER", false)]
    [InlineData("300101", "3", "INVALID_PARAMETER", false)] // in the future
    public async Task The_age_check_reads_the_century_from_the_key_and_needs_14_full_years(string birth, string key, string code, bool status)
    {
        var reply = await F.PostForm(F.Operator("/api/member/chk/birth"), ("mb_birth", birth), ("key", key));
        Assert.Equal(code, reply.ResultCode);
        Assert.Equal(status, reply.StatusFlag);
    }

    /// <summary>
    /// Walks one code from sending to its second use and watches the log on the way.
    /// </summary>
    [Fact]
    public async Task A_code_goes_to_the_outbox_never_to_the_log_and_passes_once()
    {
        var sent = await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01012345678"));
        Assert.Equal("SUCCEEDED", sent.ResultCode);
        // The key arrives as a JSON number but goes back as form text, so later steps convert it
        // with ToString.
        var authKey = sent.List.GetProperty("auth_key");
        Assert.Equal(System.Text.Json.JsonValueKind.Number, authKey.ValueKind);
        Assert.True(authKey.GetInt32() > 0);

        // The reply does not need to contain the code; the outbox stands where a phone would
        // receive it.
        var code = await SignUpForms.OutboxCode(F, "01012345678");
        Assert.Matches("^[0-9]{6}$", code);
        Assert.Contains(F.LogLines, line => line.Contains("SMS outbox"));
        // The servers' own lines; the framework's request lines (off by default) show the test's own outbox query.
        var serverLines = F.LogLines.Where(line => line.Contains(" Hwatu.", StringComparison.Ordinal)).ToList();
        // Without this line the next check would also pass if no server line had been captured at
        // all.
        Assert.NotEmpty(serverLines);
        // The number is looked for both plain and with hyphens, so a formatted copy in the log is
        // caught too.
        Assert.DoesNotContain(serverLines, line => line.Contains(code) || line.Contains("01012345678") || line.Contains("010-1234-5678"));

        var form = new[] { ("hc_code", code), ("auth_key", authKey.GetInt32().ToString()), ("mb_hp", "01012345678") };
        var passed = await F.PostForm(F.Operator("/api/member/get/smscertify"), form);
        Assert.Equal("SUCCEEDED", passed.ResultCode);
        Assert.Equal(1, passed.Type);
        // This value is the proof of a verified phone that the sign-up form must carry.
        Assert.Matches("^[0-9a-f]{32}$", passed.List.GetProperty("encode").GetString());

        var again = await F.PostForm(F.Operator("/api/member/get/smscertify"), form);
        // A used code is answered with 2, the same Type as a wrong one.
        Assert.Equal(2, again.Type);
    }

    /// <summary>
    /// At exactly 180 seconds the code is already dead. The request itself is still SUCCEEDED; Type
    /// 3 tells that the code has expired.
    /// </summary>
    [Fact]
    public async Task A_code_expires_after_180_seconds()
    {
        var sent = await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01012345678"));
        var key = sent.List.GetProperty("auth_key").GetInt32().ToString();
        var code = await SignUpForms.OutboxCode(F, "01012345678");

        F.Clock.Advance(TimeSpan.FromSeconds(180));
        var reply = await F.PostForm(F.Operator("/api/member/get/smscertify"), ("hc_code", code), ("auth_key", key), ("mb_hp", "01012345678"));
        Assert.Equal("SUCCEEDED", reply.ResultCode);
        Assert.Equal(3, reply.Type);
    }

    [Fact]
    public async Task Wrong_codes_are_limited_and_then_even_the_right_one_is_refused()
    {
        var sent = await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01012345678"));
        var key = sent.List.GetProperty("auth_key").GetInt32().ToString();
        var code = await SignUpForms.OutboxCode(F, "01012345678");
        // The code is random as far as the test knows, so this picks a value certain to differ
        // from it.
        var wrong = code == "000000" ? "111111" : "000000";

        var types = new List<int>();
        for (var i = 0; i < 5; i++)
            types.Add((await F.PostForm(F.Operator("/api/member/get/smscertify"), ("hc_code", wrong), ("auth_key", key), ("mb_hp", "01012345678"))).Type);
        // Four wrong tries answer 2 and the fifth answers 4, so a client can tell that the tries
        // are used up.
        Assert.Equal([2, 2, 2, 2, 4], types);
        var right = await F.PostForm(F.Operator("/api/member/get/smscertify"), ("hc_code", code), ("auth_key", key), ("mb_hp", "01012345678"));
        // Only Type 1 means passed; which refusal comes back is left open.
        Assert.NotEqual(1, right.Type);
    }

    /// <summary>
    /// The code is the right one in all rows; what is off is the key, empty or not a number, or the
    /// phone number.
    /// </summary>
    [Theory]
    [InlineData("01099998888", "")] // no key yet
    [InlineData("01099998888", "12ab")]
    [InlineData("01011112222", "KEY")] // the number changed after the send
    public async Task A_check_that_does_not_match_the_whole_triple_is_a_wrong_code(string phone, string keyText)
    {
        var sent = await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01099998888"));
        // "KEY" marks the row that uses the real key, which exists only after the send and so
        // cannot be written in the table.
        var key = keyText == "KEY" ? sent.List.GetProperty("auth_key").GetInt32().ToString() : keyText;
        var code = await SignUpForms.OutboxCode(F, "01099998888");
        var reply = await F.PostForm(F.Operator("/api/member/get/smscertify"), ("hc_code", code), ("auth_key", key), ("mb_hp", phone));
        Assert.Equal(2, reply.Type);
    }

    /// <summary>
    /// Refused are another prefix, ten digits instead of eleven, hyphens, full-width digits and an
    /// empty value. The full-width row matters because a check for Unicode digits would accept it.
    /// </summary>
    [Theory]
    [InlineData("01112345678")]
    [InlineData("0101234567")]
    [InlineData("010-1234-5678")]
    [InlineData("０１０１２３４５６７８")]
    [InlineData("")]
    public async Task Only_010_mobile_numbers_get_a_code(string phone)
    {
        var reply = await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", phone));
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
        // No message may have been written for a refused number.
        Assert.Empty((await F.Get(F.Operator("/dev/sms-outbox"))).Json.GetProperty("messages").EnumerateArray());
    }

    /// <summary>
    /// Five sends pass and the sixth is turned away, with the clock standing still in the loop.
    /// After ten minutes the same number may ask again.
    /// </summary>
    [Fact]
    public async Task Code_requests_for_one_number_are_limited_within_the_window()
    {
        var codes = new List<string>();
        for (var i = 0; i < 6; i++)
            codes.Add((await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01012345678"))).ResultCode);
        Assert.Equal(["SUCCEEDED", "SUCCEEDED", "SUCCEEDED", "SUCCEEDED", "SUCCEEDED", "TOO_MANY_REQUESTS"], codes);
        F.Clock.Advance(TimeSpan.FromMinutes(10));
        Assert.Equal("SUCCEEDED", (await F.PostForm(F.Operator("/api/member/send/smscertify"), ("mb_hp", "01012345678"))).ResultCode);
    }

    /// <summary>
    /// The full path that succeeds, followed by a look at what was stored.
    /// </summary>
    [Fact]
    public async Task A_complete_form_with_a_verified_phone_creates_a_member_who_can_log_in()
    {
        var encode = await SignUpForms.VerifyPhone(F, "01012345678");
        var reply = await F.PostForm(F.Operator("/api/member"), SignUpForms.Complete("new@x.test", "01012345678", encode));

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal("SUCCEEDED", reply.ResultCode);
        // Logging in shows that the account works, which a success code alone would not.
        var token = await F.Login("new@x.test", "Hwatu#2024");
        var account = F.Servers.MemberStore.GetAccount(F.MemberIdOf(token))!;
        Assert.Equal(new DateOnly(1990, 5, 17), account.BirthDate);
        // The stored value names its hash scheme at the front and must not contain the password as
        // typed.
        Assert.StartsWith("pbkdf2-sha256$", account.PasswordHash);
        Assert.DoesNotContain("Hwatu#2024", account.PasswordHash);

        // The proof was used up: a second sign-up with it is refused.
        var again = await F.PostForm(F.Operator("/api/member"), SignUpForms.Complete("other@x.test", "01012345678", encode));
        Assert.Equal("SMS_NOT_VERIFIED", again.ResultCode);
    }

    /// <summary>
    /// The message has to name the field at fault, here mb_id, so that the caller can see what to
    /// correct.
    /// </summary>
    [Fact]
    public async Task The_fresh_record_as_posted_is_refused_with_a_readable_code()
    {
        var reply = await F.PostForm(F.Operator("/api/member"), SignUpForms.FreshRecord);
        Assert.True(reply.IsRefusal("INVALID_PARAMETER"), reply.Body);
        Assert.Contains("mb_id", reply.Json.GetProperty("Msg").GetString());
    }

    /// <summary>
    /// Each row holds a label, the fields to replace in an otherwise complete form, and the
    /// expected code. The weak password is put in both password fields, so that it is refused for
    /// its weakness and not for a mismatch.
    /// </summary>
    public static TheoryData<string, (string, string)[], string> Refusals => new()
    {
        { "taken e-mail", [("mb_id", "demo@hwatu.local")], "DUPLICATE_ID" },
        { "weak password", [("mb_password", "password"), ("mb_password_confirmation", "password")], "INVALID_PARAMETER" },
        { "confirmation differs", [("mb_password_confirmation", "Hwatu#2025")], "INVALID_PARAMETER" },
        { "under 14", [("mb_birth", "150101")], "UNDER_AGE" },
        { "no date", [("mb_birth", "991332")], "INVALID_PARAMETER" },
        { "other phone", [("mb_hp", "01099990000")], "SMS_NOT_VERIFIED" },
        { "forged proof", [("encode", "00000000000000000000000000000000")], "SMS_NOT_VERIFIED" },
        { "no address", [("mb_addr", "")], "INVALID_PARAMETER" },
        { "no name", [("mb_name", "")], "INVALID_PARAMETER" },
        { "sex 3", [("mb_sex", "3")], "INVALID_PARAMETER" },
        { "flag 2", [("ma_push_agree", "2")], "INVALID_PARAMETER" },
        { "oversize detail", [("mb_addr_detail", new string('가', 201))], "INVALID_PARAMETER" },
    };

    /// <summary>
    /// Posts the spoiled form, then the good one with the same proof.
    /// </summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_refused_sign_up_is_answered_below_400_stores_nothing_and_keeps_the_proof(string why, (string, string)[] changes, string code)
    {
        var encode = await SignUpForms.VerifyPhone(F, "01012345678");
        // Builds the spoiled form field by field. FirstOrDefault gives a tuple of nulls when no
        // change has that name, and the pattern on Item1 then keeps the field as it was. A change
        // for a name that the form lacks would have no effect.
        var form = SignUpForms.Complete("new@x.test", "01012345678", encode)
            .Select(field => changes.FirstOrDefault(c => c.Item1 == field.Name) is { Item1: not null } change ? change : field).ToArray();

        var reply = await F.PostForm(F.Operator("/api/member"), form);

        Assert.True(reply.IsRefusal(code), $"{why}: {reply.Status} {reply.Body}");
        // No account may exist under the new address, even if the form failed on a later field.
        Assert.Null(F.Servers.MemberStore.FindAccountByEmail("new@x.test"));
        // Success uses a proof up but a refusal must not, or the user would need a new SMS code
        // after every typing mistake.
        var corrected = await F.PostForm(F.Operator("/api/member"), SignUpForms.Complete("new@x.test", "01012345678", encode));
        Assert.Equal("SUCCEEDED", corrected.ResultCode);
    }

    /// <summary>
    /// The fields are read from a form, so a JSON body gets status 415, still with a code in the
    /// usual envelope.
    /// </summary>
    [Fact]
    public async Task A_sign_up_that_is_not_a_form_is_refused()
    {
        var reply = await F.Send(HttpMethod.Post, F.Operator("/api/member"),
            new StringContent("""{"mb_id":"x@y.z"}""", Encoding.UTF8, "application/json"), null);
        Assert.Equal(HttpStatusCode.UnsupportedMediaType, reply.Status);
        Assert.Equal("INVALID_PARAMETER", reply.ResultCode);
    }

    /// <summary>
    /// A plus in the query separates words, and an address must contain all of them. An empty query
    /// finds nothing, not everything.
    /// </summary>
    [Theory]
    [InlineData("%EC%84%9C%EC%9A%B8+%EA%B0%95%EB%82%A8", new[] { "서울특별시 강남구 테헤란로 152", "서울특별시 강남구 강남대로 396" })]
    [InlineData("%EC%84%B8%EC%A2%85%EB%8C%80%EB%A1%9C", new[] { "서울특별시 중구 세종대로 110" })]
    [InlineData("", new string[0])]
    [InlineData("%27%3B+DROP", new string[0])]
    [InlineData("zzz", new string[0])]
    public async Task The_address_search_matches_every_word(string escapedQuery, string[] expected)
    {
        var reply = await F.Get(F.Operator("/suggest?q=" + escapedQuery));
        Assert.Equal(HttpStatusCode.OK, reply.Status);
        // Compares the whole sequence, so the order of the hits counts as well.
        Assert.Equal(expected, reply.Json.GetProperty("items").EnumerateArray().Select(i => i.GetProperty("item").GetString()));
    }

    [Fact]
    public async Task The_address_search_caps_its_results()
    {
        var reply = await F.Get(F.Operator("/suggest?q=%EB%A1%9C")); // "로" is in nearly every address
        Assert.Equal(10, reply.Json.GetProperty("items").GetArrayLength());
    }
}
