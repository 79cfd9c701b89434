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

    /// <summary>A failed request: the client sees the HTTP status; the envelope says why.</summary>
    public static IResult Error(int statusCode, string code, string message) =>
        Send(statusCode, code, message, Info(-1, false, message), null);

    public static IResult Error(BodyProblem problem) => Error(problem.StatusCode, problem.Code, problem.Message);

    public static IResult Unauthorized() =>
        Error(StatusCodes.Status401Unauthorized, "UNAUTHORIZED", "A valid member token is required.");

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
