/*
 * Answers the member calls of the operator web API. Map binds each route to a handler, and the
 * handlers work on one OperatorContext holding the member store, calendar, settings and login
 * throttle. Login trades an e-mail and password for a token; Profile, UpdateNickname, SetPlayLimit
 * and Delete first turn that token into a member id and stop if it yields none. Handlers with a
 * body read it through RequestBody and Fields and return at the first problem, before the store is
 * changed. The version check needs no token and judges the query against the settings alone.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>Member login, profile, nickname, play limit, deletion and the version check.</summary>
internal static class MemberRoutes
{
    public static void Map(WebApplication app, OperatorContext ctx)
    {
        app.MapPost("/api/member/login", (HttpRequest request) => Login(request, ctx));
        app.MapGet("/api/member", (HttpRequest request) => Profile(request, ctx));
        app.MapPost("/api/member/update", (HttpRequest request) => UpdateNickname(request, ctx));
        app.MapPost("/api/play/time", (HttpRequest request) => SetPlayLimit(request, ctx));
        app.MapPost("/api/member/delete", (HttpRequest request) => Delete(request, ctx));
        app.MapGet("/api/release/version", (HttpRequest request) => VersionCheck.Reply(request, ctx.Settings));
    }

    /// <summary>
    /// The order of checks matters: the throttle is asked before the costly hash, and the play
    /// limit and age come after the password, so only a caller who knows the password learns of
    /// either. A token is issued once nothing is left to refuse.
    /// </summary>
    private static async Task<IResult> Login(HttpRequest request, OperatorContext ctx)
    {
        var (body, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var email = Fields.String(body, "mb_id", 254, out problem);
        if (problem is not null) return OperatorReply.Error(problem);
        var password = Fields.String(body, "mb_password", 128, out problem);
        if (problem is not null) return OperatorReply.Error(problem);

        // Held until the method returns by whichever path, then disposed. A using accepts null, so
        // the refusal below disposes nothing.
        using var attempt = ctx.Logins.TryBegin(email!, request.HttpContext.Connection.RemoteIpAddress, out var retryAfter);
        // Type -555 makes the client show this reason itself, so the player learns to wait rather than retype.
        if (attempt is null) return OperatorReply.Refused("TOO_MANY_ATTEMPTS", -555, TooManyAttempts(retryAfter));

        var account = ctx.Members.FindAccountByEmail(email!.Trim());
        // An unknown e-mail still costs one hash, so timing does not tell which e-mails are members.
        var passwordMatches = PasswordHasher.Verify(password!, account?.PasswordHash ?? ctx.DecoyHash);
        // The null test is needed besides the hash result, because for an unknown e-mail the
        // comparison ran against DecoyHash and says nothing about a member.
        if (account is null || !passwordMatches)
        {
            attempt.Failed();
            return OperatorReply.Refused("LOGIN_FAILED", -1, "이메일 또는 비밀번호가 올바르지 않습니다.");
        }
        // Reported before the play limit and age checks, so a right password never counts as a
        // failed attempt even when the login is then refused.
        attempt.Succeeded();

        // A limit that has passed is ignored, not cleared; at the exact instant it ends, login
        // works again.
        if (account.PlayLimitedUntil is { } until && until > ctx.Calendar.Now)
        {
            var local = TimeZoneInfo.ConvertTime(until, ctx.Settings.DeviceTimeZone).ToString("yyyy-MM-dd HH:mm", CultureInfo.InvariantCulture);
            return OperatorReply.Refused("PLAY_LIMITED", -555, $"이용 제한 기간입니다. {local} 이후에 다시 로그인할 수 있습니다.");
        }
        // Age is worked out afresh at each login, and the minimum itself passes: with a minimum of
        // 18, 17 is refused and 18 goes on.
        if (BirthDates.FullYears(account.BirthDate, ctx.Calendar.Today) < ctx.Settings.MinimumPlayAge)
            return OperatorReply.Refused("NOT_PROPER_AGE", -19, $"만 {ctx.Settings.MinimumPlayAge}세 이상만 이용할 수 있습니다.");

        var token = ctx.Members.IssueMemberToken(account.MemberId);
        return OperatorReply.Ok(list: new JsonObject { ["token"] = token });
    }

    /// <summary>
    /// Rounds up, so the player is not told to come back too early: 12.3 seconds gives 13초, 90
    /// seconds gives 2분, and an unknown wait gives the vague 잠시.
    /// </summary>
    private static string TooManyAttempts(TimeSpan? retryAfter)
    {
        var wait = retryAfter switch
        {
            null => "잠시",
            { TotalSeconds: < 60 } soon => string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(soon.TotalSeconds)}초"),
            { } later => string.Create(CultureInfo.InvariantCulture, $"{Math.Ceiling(later.TotalMinutes)}분"),
        };
        return $"로그인 시도가 너무 많습니다. {wait} 후에 다시 시도해 주세요.";
    }

    private static IResult Profile(HttpRequest request, OperatorContext ctx)
    {
        // An id whose account is gone gets the same reply as a bad token.
        if (ctx.Authenticate(request) is not { } memberId || ctx.Members.GetAccount(memberId) is not { } account)
            return OperatorReply.Unauthorized();
        return OperatorReply.Ok(list: new JsonObject
        {
            ["mb_no"] = account.MemberId.ToString(CultureInfo.InvariantCulture),
            ["mb_id"] = account.Email,
            ["mb_nick"] = account.Nickname,
        });
    }

    private static async Task<IResult> UpdateNickname(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is not { } memberId) return OperatorReply.Unauthorized();
        var (body, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        // 1024 only bounds the input; the real nickname rules, with reasons for the player, are in
        // NicknameRules.Check.
        var nickname = Fields.String(body, "mb_nick", 1024, out problem);
        if (problem is not null) return OperatorReply.Error(problem);

        var rule = NicknameRules.Check(nickname);
        if (rule != NicknameProblem.None)
            return OperatorReply.Refused("INVALID_NICKNAME", -105, NicknameRules.Reason(rule));
        // The store settles uniqueness as part of the change, so no separate lookup can go stale
        // in between. Outcomes other than Changed and Taken read as an expired login.
        return ctx.Members.ChangeNickname(memberId, nickname!) switch
        {
            NicknameOutcome.Changed => OperatorReply.Ok(list: new JsonObject { ["mb_nick"] = nickname }),
            NicknameOutcome.Taken => OperatorReply.Refused("DUPLICATE_NICKNAME", -105, "이미 사용 중인 닉네임입니다."),
            _ => OperatorReply.Unauthorized(),
        };
    }

    private static async Task<IResult> SetPlayLimit(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is not { } memberId) return OperatorReply.Unauthorized();
        var (body, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        var days = Fields.Int32(body, "mpt_play", out problem);
        if (problem is not null) return OperatorReply.Error(problem);
        // Both comparisons are false for null, so this line would let a null through; it can't
        // arrive here because Fields.Int32 returns null only together with a problem.
        if (days < 1 || days > ctx.Settings.MaxPlayLimitDays)
            return OperatorReply.Invalid(
                $"이용 제한 기간은 1일부터 {ctx.Settings.MaxPlayLimitDays}일까지 정할 수 있습니다.");

        // Counts from this moment, not from midnight: 3 days set at 10:00 end at 10:00 three days
        // later. Login enforces it.
        var until = ctx.Calendar.Now.AddDays(days!.Value);
        if (!ctx.Members.SetPlayLimit(memberId, until)) return OperatorReply.Unauthorized();
        // The Z is literal text and converts nothing, so "until" is right only while Calendar.Now
        // runs in UTC.
        return OperatorReply.Ok(list: new JsonObject
        {
            ["mpt_play"] = days,
            ["until"] = until.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture),
        });
    }

    private static async Task<IResult> Delete(HttpRequest request, OperatorContext ctx)
    {
        if (ctx.Authenticate(request) is not { } memberId) return OperatorReply.Unauthorized();
        // The content is ignored, but a malformed body still stops the deletion; an empty one
        // passes as "{}".
        var (_, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return OperatorReply.Error(problem);
        return ctx.Members.DeleteMember(memberId)
            ? OperatorReply.Ok(message: "회원 탈퇴가 완료되었습니다.")
            : OperatorReply.Unauthorized();
    }
}

/// <summary>The application version verdict: 1 current, 2 update offered, 3 update required, 0 maintenance.</summary>
internal static class VersionCheck
{
    /// <summary>
    /// The verdict travels in "type" of a successful reply, even for maintenance; "status" is true
    /// only for 1.
    /// </summary>
    public static IResult Reply(HttpRequest request, WebApiSettings settings)
    {
        var version = request.Query["ve"].ToString();
        var platform = request.Query["ty"].ToString();
        var type = Verdict(version, platform, settings);
        var reason = type switch
        {
            1 => "",
            2 => "새 버전이 있습니다.",
            3 => "업데이트가 필요합니다.",
            _ => "서비스 점검 중입니다.",
        };
        return OperatorReply.Ok(type, type == 1, reason);
    }

    /// <summary>
    /// With current 1.4.0 and minimum 1.2.0: 1.4.0 gives 1, 1.3.0 gives 2, 1.1.9 gives 3, and
    /// 1.5.0, newer than current, gives 0.
    /// </summary>
    public static int Verdict(string version, string platform, WebApiSettings settings)
    {
        if (settings.Maintenance || !settings.Platforms.Contains(platform, StringComparer.Ordinal)) return 0;
        // An unparsable setting gives 0 to every caller. Version needs at least two parts, and a
        // missing part sorts below zero, so "1.4" is older than "1.4.0".
        if (version.Length > 32 || !Version.TryParse(version, out var asked)
            || !Version.TryParse(settings.CurrentVersion, out var current)
            || !Version.TryParse(settings.MinimumVersion, out var minimum)) return 0;
        if (asked == current) return 1;
        if (asked > current) return 0;
        return asked >= minimum ? 2 : 3;
    }
}
