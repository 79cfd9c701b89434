using System.Globalization;
using System.Text.Json.Serialization;
using Hwatu.Engine.Http;

namespace Tovik.Network;

/// <summary>The game web API's leaderboards, with the game session as bearer.</summary>
public static class LeaderboardAPI
{
    public enum ELeaderboardType
    {
        HighestSumOfReward = 0,
        HighestRewared = 1,
        Chips = 2,
        Score = 3,
    }

    public sealed class GetLeaderboardRequest
    {
        public string? Session { get; set; }

        /// <summary>Travels as the query value "type", as its number.</summary>
        public ELeaderboardType Type { get; set; }

        /// <summary>Travels as the query value "date" when given.</summary>
        public string? Date { get; set; }
    }

    public sealed class RankElement
    {
        [JsonPropertyName("id")] public string? ID { get; set; }
        [JsonPropertyName("displayName")] public string? DisplayName { get; set; }
        [JsonPropertyName("highestSumOfReward")] public long HighestSumOfReward { get; set; }
        [JsonPropertyName("highestReward")] public long HighestReward { get; set; }
        [JsonPropertyName("chips")] public long Chips { get; set; }
        [JsonPropertyName("score")] public int Score { get; set; }
        [JsonPropertyName("statistics")] public UserAPI.Statistics Statistics { get; set; }
    }

    public sealed class MyRank
    {
        [JsonPropertyName("rank")] public int Rank { get; set; }
        [JsonPropertyName("value")] public RankElement? Value { get; set; }
    }

    public sealed class GetLeaderboardResponse
    {
        /// <summary>The rows in the reply's order; none when the reply has no list.</summary>
        [JsonPropertyName("leaderboard")] public List<RankElement>? Leaderboard { get; set; }

        /// <summary>The caller's own row; none when the caller is not listed.</summary>
        [JsonPropertyName("user")] public MyRank? User { get; set; }
    }

    /// <summary>GET /api/v1/leaderboard?type=N, with "&amp;date=" when a date is given.</summary>
    public static async Task<GetLeaderboardResponse> GetLeaderboard(GetLeaderboardRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        var uri = NetworkSettings.Instance.ApiEndpoint + "/api/v1/leaderboard?type=" + ((int)request.Type).ToString(CultureInfo.InvariantCulture);
        if (!string.IsNullOrEmpty(request.Date)) uri += "&date=" + WebQuery.Escape(request.Date);
        return await RestAPI.Get<GetLeaderboardResponse>(uri, request.Session, progress, cancellationToken);
    }
}
