using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Operator;

/// <summary>
/// The operator's reply envelope {"Msg","ResultCode","Data"} with the payload under "Data" → "Result"
/// → "Info" {"type","status","reason"} and "List". Member names keep the casing the client reads.
/// </summary>
internal static class OperatorReply
{
    public const string Succeeded = "SUCCEEDED";
    public const string InvalidParameter = "INVALID_PARAMETER";

    public static IResult Ok(int type = 1, bool status = true, string reason = "", JsonNode? list = null, string message = "") =>
        Send(StatusCodes.Status200OK, Succeeded, message, Info(type, status, reason), list);

    /// <summary>A refusal the client reads from a normal (below 400) reply.</summary>
    public static IResult Refused(string code, int type, string reason, JsonNode? list = null) =>
        Send(StatusCodes.Status200OK, code, reason, Info(type, false, reason), list);

    /// <summary>A refused value of a request that was read: a client's input can cause it, so it is a refusal too.</summary>
    public static IResult Invalid(string reason) => Refused(InvalidParameter, -1, reason);

    /// <summary>
    /// A request no client sends (unreadable bytes, an unknown route): the HTTP status says it failed, the
    /// envelope says why.
    /// </summary>
    public static IResult Error(int statusCode, string code, string message) =>
        Send(statusCode, code, message, Info(-1, false, message), null);

    public static IResult Error(BodyProblem problem) =>
        problem.Readable ? Invalid(problem.Message) : Error(problem.StatusCode, problem.Code, problem.Message);

    /// <summary>A missing, forged or stale member token: a token the client kept can have run out.</summary>
    public static IResult Unauthorized() =>
        Refused("UNAUTHORIZED", -1, "로그인 정보가 만료되었습니다. 다시 로그인해 주세요.");

    public static JsonObject Info(int type, bool status, string reason) =>
        new() { ["type"] = type, ["status"] = status, ["reason"] = reason };

    private static IResult Send(int statusCode, string code, string message, JsonObject info, JsonNode? list)
    {
        var result = new JsonObject { ["Info"] = info };
        if (list is not null) result["List"] = list;
        var envelope = new JsonObject
        {
            ["Msg"] = message,
            ["ResultCode"] = code,
            ["Data"] = new JsonObject { ["Result"] = result },
        };
        return JsonText.Reply(envelope, statusCode);
    }
}
