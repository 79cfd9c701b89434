/*
 * Serves four JSON routes over the game and member stores: a player's profile, a nickname change,
 * a free-chips claim and the leaderboards. StartAsync binds the stores and settings into the route
 * lambdas, so the handlers are static and keep nothing between requests. Each handler settles who
 * is calling before it looks at a query or body, and answers 401 if it cannot: three resolve a
 * game session through Player, while FreeCash looks up a member token. After that the input is
 * checked, the store is called once for the result, and its outcome becomes a reply through
 * GameReply or JsonText.
 */
using System.Globalization;
using System.Net;
using System.Text.Json.Nodes;
using Hwatu.Servers.Store;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Web.Game;

/// <summary>
/// The game web API: profile and statistics, nickname change and leaderboards with the game session as
/// bearer; free chips with the operator member token as bearer.
/// </summary>
public static class GameApi
{
    public static Task<WebServer> StartAsync(IGameStore game, IMemberStore members, WebApiSettings settings,
        IPAddress host, int port, Action<ILoggingBuilder> configureLogging, CancellationToken ct = default) =>
        WebServer.StartAsync("GameApi", host, port, configureLogging, ErrorReply, app =>
        {
            app.MapGet("/api/v1/user", (HttpRequest request) => Profile(request, game, members));
            app.MapPost("/api/v1/user/name", (HttpRequest request) => ChangeName(request, game, members));
            app.MapPost("/api/v1/user/free-cash", (HttpRequest request) => FreeCash(request, members, settings));
            app.MapGet("/api/v1/leaderboard", (HttpRequest request) => Leaderboard(request, game, members, settings));
        }, ct);

    /// <summary>
    /// The code is echoed in the reply whatever the status, so one that is not listed still reaches
    /// the client, under status 500.
    /// </summary>
    private static IResult ErrorReply(HttpContext context, string code) => code switch
    {
        "NOT_FOUND" => GameReply.Error(StatusCodes.Status404NotFound, code, "No such route."),
        "PAYLOAD_TOO_LARGE" => GameReply.Error(StatusCodes.Status413PayloadTooLarge, code, "The request body is too large."),
        "BAD_REQUEST" => GameReply.Error(StatusCodes.Status400BadRequest, code, "The request could not be read."),
        WebServer.StoreUnavailableCode => GameReply.Error(StatusCodes.Status503ServiceUnavailable, code, StoreUnavailableException.PlayerMessage),
        _ => GameReply.Error(StatusCodes.Status500InternalServerError, code, "The server failed to answer."),
    };

    /// <summary>
    /// Null covers both a header without a usable bearer value and a session the store does not
    /// know; callers answer 401 for either.
    /// </summary>
    private static MemberSnapshot? Player(HttpRequest request, IGameStore game) =>
        BearerToken.From(request) is { } session ? game.FindMemberBySession(session) : null;

    private static IResult Profile(HttpRequest request, IGameStore game, IMemberStore members)
    {
        if (Player(request, game) is not { } player) return GameReply.Unauthorized();
        // The caller's own id stands unless a non-empty id query replaces it: "id=42" reads member
        // 42, while "id=" or no id reads the caller.
        var memberId = player.MemberId;
        var asked = request.Query["id"].ToString();
        // NumberStyles.None admits digits only, so "-1", "+5", " 5" and a number too big for a
        // long all fail, with the same 404 as an id no member has.
        if (asked.Length > 0 && !long.TryParse(asked, NumberStyles.None, CultureInfo.InvariantCulture, out memberId))
            return GameReply.Error(StatusCodes.Status404NotFound, "NOT_FOUND", "No such player.");
        if (members.GetProfile(memberId) is not { } profile)
            return GameReply.Error(StatusCodes.Status404NotFound, "NOT_FOUND", "No such player.");
        return JsonText.Reply(new JsonObject
        {
            ["id"] = Id(profile.MemberId),
            ["displayName"] = profile.Nickname,
            ["chips"] = profile.Chips,
            ["highestScore"] = profile.HighestScore,
            ["highestChips"] = profile.HighestChips,
            ["highestReward"] = profile.HighestReward,
            ["sumOfRewards"] = profile.SumOfRewards,
            ["sumOfScores"] = profile.SumOfScores,
            ["statistics"] = Statistics(profile.Wins, profile.Losses, profile.Draws),
            ["dailyHistory"] = History(profile.Daily),
            ["weeklyHistory"] = History(profile.Weekly),
        });
    }

    private static async Task<IResult> ChangeName(HttpRequest request, IGameStore game, IMemberStore members)
    {
        if (Player(request, game) is not { } player) return GameReply.Unauthorized();
        var (body, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return GameReply.Error(problem);
        var name = Fields.String(body, "name", 1024, out problem);
        if (problem is not null) return GameReply.Error(problem);
        // A name that breaks the rules is an ordinary 200 reply with success false, unlike a taken
        // one, which is a 409. The store is not called for it.
        if (NicknameRules.Check(name) != NicknameProblem.None) return GameReply.Success(false);
        // Whether the name is free is learned only from the change itself; no lookup comes first
        // whose answer could be stale by the time of the change. Outcomes other than Changed and
        // Taken end as 401.
        return members.ChangeNickname(player.MemberId, name!) switch
        {
            NicknameOutcome.Changed => GameReply.Success(true),
            NicknameOutcome.Taken => GameReply.Error(StatusCodes.Status409Conflict, "NICKNAME_TAKEN", "The nickname is already in use."),
            _ => GameReply.Unauthorized(),
        };
    }

    private static async Task<IResult> FreeCash(HttpRequest request, IMemberStore members, WebApiSettings settings)
    {
        if (BearerToken.From(request) is not { } token || members.FindMemberByToken(token) is not { } memberId)
            return GameReply.Unauthorized();
        // The body's content is dropped, but a problem in reading it still ends the request before
        // any chips are claimed.
        var (_, problem) = await RequestBody.ReadJsonObjectAsync(request);
        if (problem is not null) return GameReply.Error(problem);
        // Eligibility and grant are one store call, with the limits passed in from settings. A
        // refusal is a 200 reply with success false; UnknownMember can still occur after the token
        // lookup above and gives 401.
        var result = members.ClaimFreeChips(memberId, settings.FreeChipsThreshold, settings.FreeChipsAmount, settings.FreeChipsPerDay);
        return result.Outcome switch
        {
            FreeChipsOutcome.Granted => GameReply.Success(true),
            FreeChipsOutcome.UnknownMember => GameReply.Unauthorized(),
            _ => GameReply.Success(false),
        };
    }

    private static IResult Leaderboard(HttpRequest request, IGameStore game, IMemberStore members, WebApiSettings settings)
    {
        if (Player(request, game) is not { } player) return GameReply.Unauthorized();
        var typeText = request.Query["type"].ToString();
        // The type is required, since a missing one reads as "" and fails to parse. Casting any
        // int to an enum succeeds, so IsDefined is what turns away a number without a leaderboard.
        if (!int.TryParse(typeText, NumberStyles.None, CultureInfo.InvariantCulture, out var type) || !Enum.IsDefined((LeaderboardKind)type))
            return GameReply.Error(StatusCodes.Status400BadRequest, "INVALID_PARAMETER", "type must be 0, 1, 2 or 3.");
        // Stays null when the date is absent or empty, and the store is then asked without a day.
        DateOnly? day = null;
        var dateText = request.Query["date"].ToString();
        if (dateText.Length > 0)
        {
            // The exact pattern needs both leading zeros and a real date: "2024-03-05" passes,
            // "2024-3-5" and "2023-02-30" give 400.
            if (!DateOnly.TryParseExact(dateText, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var parsed))
                return GameReply.Error(StatusCodes.Status400BadRequest, "INVALID_PARAMETER", "date must be written as yyyy-MM-dd.");
            day = parsed;
        }

        // The caller's id goes along so that the board can also carry the caller's own rank and
        // row.
        var board = members.GetLeaderboard((LeaderboardKind)type, day, player.MemberId, settings.LeaderboardSize);
        var reply = new JsonObject { ["leaderboard"] = new JsonArray(board.Rows.Select(row => (JsonNode)RankElement(row)).ToArray()) };
        // The "user" member is left out altogether, not sent as null, unless both the rank and the
        // row are there.
        if (board.OwnRank is { } rank && board.Own is { } own)
            reply["user"] = new JsonObject { ["rank"] = rank, ["value"] = RankElement(own) };
        return JsonText.Reply(reply);
    }

    /// <summary>
    /// The score is clamped before the cast to int, because the bare cast would wrap: 3,000,000,000
    /// is sent as 2,147,483,647 instead of -1,294,967,296. Chips and rewards are sent unclamped.
    /// </summary>
    private static JsonObject RankElement(LeaderboardRow row) => new()
    {
        ["id"] = Id(row.MemberId),
        ["displayName"] = row.Nickname,
        ["highestSumOfReward"] = row.SumOfRewards,
        ["highestReward"] = row.HighestReward,
        ["chips"] = row.Chips,
        ["score"] = (int)Math.Clamp(row.HighestScore, int.MinValue, int.MaxValue),
        ["statistics"] = Statistics(row.Wins, row.Losses, row.Draws),
    };

    private static JsonObject Statistics(int wins, int losses, int draws) =>
        new() { ["win"] = wins, ["lose"] = losses, ["draw"] = draws };

    private static JsonObject History(PeriodBests bests) => new()
    {
        ["highestScore"] = bests.HighestScore,
        ["highestChips"] = bests.HighestChips,
        ["highestReward"] = bests.HighestReward,
    };

    /// <summary>
    /// Ids travel as text, which keeps all digits of a long even in readers that hold JSON numbers
    /// as doubles, exact only up to 2^53.
    /// </summary>
    private static string Id(long memberId) => memberId.ToString(CultureInfo.InvariantCulture);
}
