/*
 * Turns each player request into one call to RestAPI, with the address built from the ApiEndpoint
 * of NetworkSettings and the reply read into a response record. The POST methods pass the request
 * object twice over: whole as the body, and its Session or Token separately as the bearer. WebJson
 * keeps the two apart, since it writes only members that carry a JSON name. The methods hold no
 * state and catch nothing, so a failed call surfaces in the caller's await.
 */
using System.Text.Json.Serialization;
using Hwatu.Engine.Http;

namespace Tovik.Network;

/// <summary>
/// The game web API's player endpoints. The game session is the bearer of the profile and name requests;
/// the free chips are claimed with the operator member token.
/// </summary>
public static class UserAPI
{
    public sealed class GetUserProfileRequest
    {
        public string? Session { get; set; }

        /// <summary>Travels as the query value "id"; none asks for the session's own profile.</summary>
        public string? ID { get; set; }
    }

    public sealed class ChangeNameRequest
    {
        /// <summary>
        /// Has no JSON name on purpose: this object is also the POST body, and naming the member
        /// would write the session into it.
        /// </summary>
        public string? Session { get; set; }
        [JsonPropertyName("name")] public string? Name { get; set; }
    }

    public sealed class FreeCashRequest
    {
        /// <summary>
        /// The only member, and unnamed, so the record serializes to "{}" while the token goes out
        /// as the bearer.
        /// </summary>
        public string? Token { get; set; }
    }

    /// <summary>
    /// A struct, so a reply without "statistics" leaves zero counts rather than null.
    /// LeaderboardAPI uses it for its rows too, so a change here alters both replies.
    /// </summary>
    public struct Statistics
    {
        [JsonPropertyName("win")] public int Win { get; set; }
        [JsonPropertyName("lose")] public int Lose { get; set; }
        [JsonPropertyName("draw")] public int Draw { get; set; }
    }

    public struct PeriodHistory
    {
        [JsonPropertyName("highestScore")] public long HighestScore { get; set; }
        [JsonPropertyName("highestChips")] public long HighestChips { get; set; }
        [JsonPropertyName("highestReward")] public long HighestReward { get; set; }
    }

    public sealed class GetUserProfileResponse
    {
        [JsonPropertyName("id")] public string? ID { get; set; }
        [JsonPropertyName("displayName")] public string? DisplayName { get; set; }
        [JsonPropertyName("chips")] public long Chips { get; set; }
        [JsonPropertyName("highestScore")] public long HighestScore { get; set; }
        [JsonPropertyName("highestChips")] public long HighestChips { get; set; }
        [JsonPropertyName("highestReward")] public long HighestReward { get; set; }
        [JsonPropertyName("sumOfRewards")] public long SumOfRewards { get; set; }
        [JsonPropertyName("sumOfScores")] public long SumOfScores { get; set; }
        [JsonPropertyName("statistics")] public Statistics Statistics { get; set; }
        /// <summary>
        /// Nullable, unlike Statistics: a reply without this period gives null, which stays
        /// distinct from a period whose values are all zero.
        /// </summary>
        [JsonPropertyName("dailyHistory")] public PeriodHistory? DailyHistory { get; set; }
        [JsonPropertyName("weeklyHistory")] public PeriodHistory? WeeklyHistory { get; set; }
    }

    public sealed class ChangeNameResponse
    {
        /// <summary>
        /// Stays false when the reply lacks the member, so a missing answer reads as a refusal.
        /// </summary>
        [JsonPropertyName("success")] public bool Success { get; set; }
    }

    public sealed class FreeCashResponse
    {
        [JsonPropertyName("success")] public bool Success { get; set; }
    }

    /// <summary>GET /api/v1/user, with "?id=" when an ID is given.</summary>
    public static async Task<GetUserProfileResponse> GetUserProfile(GetUserProfileRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        var uri = NetworkSettings.Instance.ApiEndpoint + "/api/v1/user";
        // Null and empty IDs both leave the query out and ask for the session's own profile; ID
        // "42" gives "/api/v1/user?id=42". Escaping keeps characters such as "&" from starting
        // another query value.
        if (!string.IsNullOrEmpty(request.ID)) uri += "?id=" + WebQuery.Escape(request.ID);
        return await RestAPI.Get<GetUserProfileResponse>(uri, request.Session, progress, cancellationToken);
    }

    /// <summary>POST /api/v1/user/name with {"name": ...}.</summary>
    public static async Task<ChangeNameResponse> ChangeName(ChangeNameRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<ChangeNameResponse>(NetworkSettings.Instance.ApiEndpoint + "/api/v1/user/name", request, request.Session, RestAPI.JsonContentType, progress, cancellationToken);

    /// <summary>POST /api/v1/user/free-cash with the body "{}" and the member token as bearer.</summary>
    public static async Task<FreeCashResponse> GetFreeCash(FreeCashRequest body, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<FreeCashResponse>(NetworkSettings.Instance.ApiEndpoint + "/api/v1/user/free-cash", body, body.Token, RestAPI.JsonContentType, progress, cancellationToken);
}
