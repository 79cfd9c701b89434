using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web.Game;

/// <summary>Replies of the game web API: {"success": …} for actions, records for reads, and a small error object.</summary>
internal static class GameReply
{
    public static IResult Success(bool success) => JsonText.Reply(new JsonObject { ["success"] = success });

    public static IResult Error(int statusCode, string code, string message) =>
        JsonText.Reply(new JsonObject { ["success"] = false, ["error"] = code, ["message"] = message }, statusCode);

    public static IResult Error(BodyProblem problem) => Error(problem.StatusCode, problem.Code, problem.Message);

    public static IResult Unauthorized() => Error(StatusCodes.Status401Unauthorized, "UNAUTHORIZED", "A valid bearer credential is required.");
}
