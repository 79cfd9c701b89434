using System.Net;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Web.Operator;

/// <summary>The operator web API: members, content, sign-up, the address search and the SMS outbox.</summary>
public static class OperatorApi
{
    public static async Task<WebServer> StartAsync(OperatorContext context, IPAddress host, int port,
        Action<ILoggingBuilder> configureLogging, CancellationToken ct = default)
    {
        var server = await WebServer.StartAsync("OperatorApi", host, port, configureLogging, ErrorReply, app =>
        {
            MemberRoutes.Map(app, context);
            ContentRoutes.Map(app, context);
            SignUpRoutes.Map(app, context);
        }, ct);
        // FileUrl builds picture addresses on this value and has no fallback for null.
        context.PublicBase = server.BaseAddress;
        return server;
    }

    private static IResult ErrorReply(HttpContext context, string code) => code switch
    {
        "NOT_FOUND" => OperatorReply.Error(StatusCodes.Status404NotFound, code, "No such route."),
        "PAYLOAD_TOO_LARGE" => OperatorReply.Error(StatusCodes.Status413PayloadTooLarge, code, "The request body is too large."),
        "BAD_REQUEST" => OperatorReply.Error(StatusCodes.Status400BadRequest, OperatorReply.InvalidParameter, "The request could not be read."),
        // Type -555: the client shows the reason itself, so the player reads why and that trying later helps.
        WebServer.StoreUnavailableCode => OperatorReply.Refused(code, -555, StoreUnavailableException.PlayerMessage),
        _ => OperatorReply.Error(StatusCodes.Status500InternalServerError, code, "The server failed to answer."),
    };
}
