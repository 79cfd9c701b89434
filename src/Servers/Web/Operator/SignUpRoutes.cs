/*
 * Takes a visitor from the first field checks to a stored account. SendCode has the SmsVerifier
 * issue a code and an auth_key, CheckCode trades both for a proof, and SignUp spends that proof
 * with the same phone number. CheckEmail and CheckBirth only give the form early answers; SignUp
 * repeats the duplicate and age checks itself, so it doesn't rely on them having been called.
 * Suggest and Outbox stand apart and only read. No state is kept here: accounts live in the member
 * store, codes and proofs in the verifier.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>The sign-up routes: duplicate e-mail and age checks, SMS code request and check, the form itself,
/// the address search and the loopback SMS outbox.</summary>
internal static partial class SignUpRoutes
{
    [GeneratedRegex(@"^[a-zA-Z0-9_.+-]+@[a-zA-Z0-9-]+\.[a-zA-Z0-9-.]+\z")]
    private static partial Regex EmailPattern();

    /// <summary>
    /// The three lookaheads demand a letter, a digit and a listed symbol; the final class then bars
    /// other characters and sets the length. "abcd123!" passes, "abcd1234" lacks a symbol.
    /// </summary>
    [GeneratedRegex(@"^(?=.*[A-Za-z])(?=.*[0-9])(?=.*[@$!%*#?&])[A-Za-z0-9@$!%*#?&]{8,16}\z")]
    private static partial Regex PasswordPattern();

    /// <summary>
    /// Exactly 11 digits without hyphens, such as 01012345678. [0-9] is used because \d also
    /// matches digits of other scripts.
    /// </summary>
    [GeneratedRegex(@"^010[0-9]{8}\z")]
    private static partial Regex PhonePattern();

    public static void Map(WebApplication app, OperatorContext ctx)
    {
        app.MapGet("/api/member/chk/id", (HttpRequest request) => CheckEmail(request, ctx));
        app.MapPost("/api/member/chk/birth", (HttpRequest request) => CheckBirth(request, ctx));
        app.MapPost("/api/member/send/smscertify", (HttpRequest request) => SendCode(request, ctx));
        app.MapPost("/api/member/get/smscertify", (HttpRequest request) => CheckCode(request, ctx));
        // Shares its path with the profile route in MemberRoutes; only the HTTP method tells them
        // apart.
        app.MapPost("/api/member", (HttpRequest request) => SignUp(request, ctx));
        app.MapGet("/suggest", (HttpRequest request) => Suggest(request, ctx));
        app.MapGet("/dev/sms-outbox", (HttpContext context) => Outbox(context, ctx));
    }

    /// <summary>
    /// 254 is also the limit Login puts on mb_id, so an address accepted here is not too long to
    /// log in with.
    /// </summary>
    public static bool IsEmail(string text) => text.Length <= 254 && EmailPattern().IsMatch(text);

    public static bool IsPassword(string text) => PasswordPattern().IsMatch(text);

    private static IResult CheckEmail(HttpRequest request, OperatorContext ctx)
    {
        var email = request.Query["mb_id"].ToString();
        if (!IsEmail(email))
            return OperatorReply.Invalid("이메일 형식이 올바르지 않습니다.");
        // A taken address is still a successful reply, with type -1 and status false. Nothing is
        // reserved, so a free address can be gone by the time SignUp asks again.
        return ctx.Members.EmailExists(email)
            ? OperatorReply.Ok(-1, false, "이미 사용 중인 이메일입니다.")
            : OperatorReply.Ok(1, true, "사용 가능한 이메일입니다.");
    }

    private static async Task<IResult> CheckBirth(HttpRequest request, OperatorContext ctx)
    {
        var (form, problem) = await RequestBody.ReadFormAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        // Field problems are gathered rather than returned one by one, so a single reply names
        // them all.
        var problems = new List<string>();
        var birth = Fields.Text(form, "mb_birth", 6, problems);
        var key = Fields.Text(form, "key", 1, problems);
        if (problems.Count > 0) return Invalid(problems);
        // The key picks the century that the six-character birth text leaves open. An unknown key,
        // an impossible date and a future date share one message.
        if (BirthDates.CenturyOfKey(key) is not { } century || BirthDates.Parse(birth, century) is not { } date
            || date > ctx.Calendar.Today)
            return OperatorReply.Invalid("생년월일이 올바르지 않습니다.");
        var minimum = ctx.Settings.MinimumSignUpAge;
        return BirthDates.FullYears(date, ctx.Calendar.Today) >= minimum
            ? OperatorReply.Ok(1, true, $"만 {minimum}세 이상")
            : OperatorReply.Ok(-1, false, $"만 {minimum}세 미만");
    }

    private static async Task<IResult> SendCode(HttpRequest request, OperatorContext ctx)
    {
        var (form, problem) = await RequestBody.ReadFormAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var problems = new List<string>();
        var phone = Fields.Text(form, "mb_hp", 11, problems);
        if (problems.Count > 0) return Invalid(problems);
        if (!PhonePattern().IsMatch(phone))
            return OperatorReply.Invalid("010으로 시작하는 휴대전화 번호를 입력해 주세요.");
        // The caller must send auth_key back with the code and the same number. On refusal the key
        // is 0 and is left out of the reply.
        var (outcome, authKey) = ctx.Sms.RequestCode(phone);
        return outcome == SmsSendOutcome.Sent
            ? OperatorReply.Ok(reason: "인증번호를 보냈습니다.", list: new JsonObject { ["auth_key"] = authKey })
            : OperatorReply.Refused("TOO_MANY_REQUESTS", -1, "인증번호 요청이 너무 많습니다. 잠시 후 다시 시도해 주세요.");
    }

    private static async Task<IResult> CheckCode(HttpRequest request, OperatorContext ctx)
    {
        var (form, problem) = await RequestBody.ReadFormAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var problems = new List<string>();
        var code = Fields.Text(form, "hc_code", 16, problems);
        var keyText = Fields.Text(form, "auth_key", 16, problems);
        var phone = Fields.Text(form, "mb_hp", 11, problems);
        if (problems.Count > 0) return Invalid(problems);

        // Malformed input keeps this verdict and never reaches the verifier, so a code such as
        // "12345" does not use up one of the allowed tries.
        var outcome = SmsCheckOutcome.WrongCode;
        string? proof = null;
        if (code.Length == 6 && code.All(char.IsAsciiDigit) && PhonePattern().IsMatch(phone)
            && int.TryParse(keyText, NumberStyles.None, CultureInfo.InvariantCulture, out var authKey))
            (outcome, proof) = ctx.Sms.Check(code, authKey, phone);

        // The types repeat the numbers of SmsCheckOutcome by hand, so a change there must be made
        // here too.
        return outcome switch
        {
            SmsCheckOutcome.Verified => OperatorReply.Ok(1, true, "인증되었습니다.", new JsonObject { ["encode"] = proof }),
            SmsCheckOutcome.Expired => OperatorReply.Ok(3, false, "인증 시간이 지났습니다. 인증번호를 다시 요청해 주세요."),
            SmsCheckOutcome.TooManyTries => OperatorReply.Ok(4, false, "인증 시도가 너무 많습니다. 인증번호를 다시 요청해 주세요."),
            _ => OperatorReply.Ok(2, false, "인증번호가 올바르지 않습니다."),
        };
    }

    private static async Task<IResult> SignUp(HttpRequest request, OperatorContext ctx)
    {
        var (form, problem) = await RequestBody.ReadFormAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var parsed = SignUpForm.Read(form, ctx.Calendar.Today);
        if (parsed.Problems.Count > 0) return Invalid(parsed.Problems);
        var f = parsed.Form!;

        // Age and duplicate are checked before the proof is taken, so these refusals leave it
        // usable for another try.
        if (BirthDates.FullYears(f.BirthDate, ctx.Calendar.Today) < ctx.Settings.MinimumSignUpAge)
            return OperatorReply.Refused("UNDER_AGE", -1, $"만 {ctx.Settings.MinimumSignUpAge}세 이상만 가입할 수 있습니다.");
        if (ctx.Members.EmailExists(f.Email))
            return OperatorReply.Refused("DUPLICATE_ID", -1, "이미 사용 중인 이메일입니다.");
        // The verifier removes the proof under its lock, so two requests racing with one proof
        // can't both get past this point. Hashing comes afterwards, which spares its cost for
        // unverified callers.
        if (!ctx.Sms.TryTakeProof(f.Proof, f.Phone))
            return OperatorReply.Refused("SMS_NOT_VERIFIED", -1, "휴대전화 인증을 먼저 완료해 주세요.");

        SignUpResult result;
        try
        {
            var hash = PasswordHasher.Hash(f.Password, ctx.Settings.PasswordIterations);
            result = ctx.Members.CreateMember(new NewMember(f.Email, hash, f.Name, f.BirthDate, f.Phone, f.Sex,
                f.Address, f.AddressDetail, f.ZipCode, f.MarketingAgreed, f.EmailAgreed, f.SmsAgreed, f.PushAgreed));
        }
        catch
        {
            // Without this, a failure in hashing or in the store would cost the visitor the proof
            // and force a new SMS check. The exception still goes on to the caller.
            ctx.Sms.ReturnProof(f.Proof, f.Phone);
            throw;
        }
        // Reached when another sign-up took the address after the EmailExists check. Any other
        // outcome is answered as success, so a new failure value in SignUpOutcome needs its own
        // branch.
        if (result.Outcome == SignUpOutcome.DuplicateEmail)
        {
            ctx.Sms.ReturnProof(f.Proof, f.Phone);
            return OperatorReply.Refused("DUPLICATE_ID", -1, "이미 사용 중인 이메일입니다.");
        }
        return OperatorReply.Ok(reason: "회원 가입이 완료되었습니다.", list: new JsonObject { ["mb_id"] = f.Email });
    }

    private static IResult Suggest(HttpRequest request, OperatorContext ctx)
    {
        var query = request.Query["q"].ToString();
        // A long query is cut, not refused, and "q" echoes the cut text.
        if (query.Length > 100) query = query[..100];
        var items = new JsonArray(ctx.Addresses.Search(query).Select(address => (JsonNode)new JsonObject { ["item"] = address }).ToArray());
        // A null separator splits on whitespace, so "rq" is the query with its gaps evened out: "
        // a   b " becomes "a b".
        return JsonText.Reply(new JsonObject { ["q"] = query, ["rq"] = string.Join(' ', query.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries)), ["items"] = items });
    }

    /// <summary>The codes that would have been texted; answered to loopback callers only.</summary>
    private static IResult Outbox(HttpContext context, OperatorContext ctx)
    {
        // A connection without a remote address counts as not loopback. The refusal carries the
        // 404 status and code of an unknown route.
        if (context.Connection.RemoteIpAddress is not { } remote || !IPAddress.IsLoopback(remote))
            return OperatorReply.Error(StatusCodes.Status404NotFound, "NOT_FOUND", "Not found.");
        var phone = context.Request.Query["mb_hp"].ToString();
        // An empty or absent mb_hp becomes null, which lists the messages of all numbers.
        var messages = ctx.Sms.Outbox(phone.Length == 0 ? null : phone);
        var list = new JsonArray(messages.Select(message => (JsonNode)new JsonObject
        {
            ["mb_hp"] = message.Phone,
            ["code"] = message.Code,
            ["sent_at"] = message.SentAt.ToString("O", CultureInfo.InvariantCulture),
            ["expires_at"] = message.ExpiresAt.ToString("O", CultureInfo.InvariantCulture),
        }).ToArray());
        return JsonText.Reply(new JsonObject { ["messages"] = list });
    }

    /// <summary>
    /// Goes out as a refusal with HTTP 200, since the form itself was readable and only its values
    /// were wrong.
    /// </summary>
    private static IResult Invalid(IReadOnlyList<string> problems) => OperatorReply.Invalid(string.Join(" ", problems));
}
