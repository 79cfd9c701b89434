/*
 * Exercises the game web API over HTTP: profile, name change, free chips and leaderboards. Each
 * test logs in as the demo member and uses one of two credentials: the member token for free
 * chips, or the session made from it for the other routes. Expected values rest on the seeded
 * players and on the demo member's starting balance of 1,000,000 chips. Where a test needs another
 * state, it settles a round or writes the balance straight into the database, then compares the
 * reply with the store.
 */
using System.Net;
using System.Text.Json;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Web;

public sealed class GameApiTests : WebTestBase
{
    [Fact]
    public async Task The_profile_of_the_sessions_own_player_has_every_member_the_client_reads()
    {
        var token = await F.Login();
        var session = F.SessionFor(token);
        var id = F.MemberIdOf(token);
        var rival = F.Servers.MemberStore.FindAccountByEmail("player8@seed.hwatu.local")!.MemberId;
        // Each entry holds member, chip change, result and score. The demo member wins 5,000 with
        // 12 points and the rival loses the same amount, so chips only change hands.
        F.Servers.GameStore.SettleRound([new(id, 5_000, 1, 12), new(rival, -5_000, -1, 0)]);

        var reply = await F.Get(F.Game("/api/v1/user"), session);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        var p = reply.Json;
        // The id travels as a JSON string; GetString would throw on a number.
        Assert.Equal(id.ToString(), p.GetProperty("id").GetString());
        Assert.Equal("데모", p.GetProperty("displayName").GetString());
        // The starting 1,000,000 plus the 5,000 won, which is also the new highest balance below.
        Assert.Equal(1_005_000, p.GetProperty("chips").GetInt64());
        Assert.Equal(12, p.GetProperty("highestScore").GetInt64());
        Assert.Equal(5_000, p.GetProperty("highestReward").GetInt64());
        Assert.Equal(5_000, p.GetProperty("sumOfRewards").GetInt64());
        Assert.Equal(12, p.GetProperty("sumOfScores").GetInt64());
        Assert.Equal(1_005_000, p.GetProperty("highestChips").GetInt64());
        Assert.Equal(1, p.GetProperty("statistics").GetProperty("win").GetInt32());
        Assert.Equal(0, p.GetProperty("statistics").GetProperty("lose").GetInt32());
        Assert.Equal(12, p.GetProperty("dailyHistory").GetProperty("highestScore").GetInt64());
        Assert.Equal(5_000, p.GetProperty("weeklyHistory").GetProperty("highestReward").GetInt64());

        // With an id the route shows that member, and without one the session's own player.
        var other = await F.Get(F.Game($"/api/v1/user?id={rival}"), session);
        Assert.Equal("초보타짜", other.Json.GetProperty("displayName").GetString());
        // The count includes the loss settled above on top of the seeded record.
        Assert.Equal(29, other.Json.GetProperty("statistics").GetProperty("lose").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, (await F.Get(F.Game("/api/v1/user?id=99999"), session)).Status);
        // The query decodes to "1 OR 1", which must be treated as an unknown id and not read as 1.
        Assert.Equal(HttpStatusCode.NotFound, (await F.Get(F.Game("/api/v1/user?id=1%20OR%201"), session)).Status);
    }

    [Theory]
    [InlineData("GET", "/api/v1/user")]
    [InlineData("POST", "/api/v1/user/name")]
    [InlineData("GET", "/api/v1/leaderboard?type=0")]
    [InlineData("POST", "/api/v1/user/free-cash")]
    public async Task Every_game_route_answers_401_without_its_credential(string method, string path)
    {
        // Three cases: no credential, an empty one, and one that looks plausible but was never
        // issued.
        foreach (var bearer in new string?[] { null, "", "0123456789abcdef0123456789abcdef" })
        {
            var reply = method == "GET" ? await F.Get(F.Game(path), bearer) : await F.PostJson(F.Game(path), """{"name":"x"}""", bearer);
            Assert.Equal(HttpStatusCode.Unauthorized, reply.Status);
        }
    }

    [Fact]
    public async Task The_session_and_the_member_token_are_not_interchangeable()
    {
        var token = await F.Login();
        var session = F.SessionFor(token);
        // Each credential goes to a route that wants the other: the profile needs the session,
        // free chips need the member token.
        Assert.Equal(HttpStatusCode.Unauthorized, (await F.Get(F.Game("/api/v1/user"), token)).Status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", session)).Status);
    }

    [Theory]
    [InlineData("새이름", HttpStatusCode.OK, true)]
    [InlineData("화투왕", HttpStatusCode.Conflict, false)]
    [InlineData("", HttpStatusCode.OK, false)]
    [InlineData("열한글자닉네임입니다요", HttpStatusCode.OK, false)]
    public async Task A_name_change_succeeds_is_refused_or_conflicts(string name, HttpStatusCode status, bool success)
    {
        // The rows cover a free name, one that a seeded player holds, an empty one and one of
        // eleven characters. Only the taken name changes the HTTP status; the empty and overlong
        // names answer 200 with success false.
        var token = await F.Login();
        var session = F.SessionFor(token);
        var reply = await F.PostJson(F.Game("/api/v1/user/name"), JsonSerializer.Serialize(new { name }), session);

        Assert.Equal(status, reply.Status);
        // Read for each row, so the 409 reply must carry the success member too.
        Assert.Equal(success, reply.Json.GetProperty("success").GetBoolean());
        Assert.Equal(success ? name : "데모", F.Servers.GameStore.GetMember(F.MemberIdOf(token))!.Nickname);
    }

    [Theory]
    [InlineData(100_000, true)]
    [InlineData(0, true)]
    [InlineData(100_001, false)]
    [InlineData(1_000_000, false)]
    public async Task Free_chips_are_granted_only_at_or_below_100000_chips(long chips, bool granted)
    {
        var token = await F.Login();
        var id = F.MemberIdOf(token);
        // The demo member starts with 1,000,000 chips, far above the limit, so the balance has to
        // be set first.
        SetChips(id, chips);

        var reply = await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", token);

        Assert.Equal(HttpStatusCode.OK, reply.Status);
        Assert.Equal(granted, reply.Json.GetProperty("success").GetBoolean());
        // The limit itself still qualifies: 100,000 becomes 200,000, while 100,001 stays as it is.
        Assert.Equal(granted ? chips + 100_000 : chips, F.Servers.GameStore.GetMember(id)!.Chips);
    }

    [Fact]
    public async Task Free_chips_are_granted_at_most_five_times_a_day()
    {
        var token = await F.Login();
        var id = F.MemberIdOf(token);
        var results = new List<bool>();
        for (var i = 0; i < 6; i++)
        {
            // The balance is reset before each request so that only the daily count can refuse.
            // Without this, two grants would lift it from 0 to 200,000 and the third would fail on
            // the balance.
            SetChips(id, 0);
            results.Add((await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", token)).Json.GetProperty("success").GetBoolean());
        }
        Assert.Equal([true, true, true, true, true, false], results);
        // The sixth request was refused and left the balance at 0, so after a day's advance the
        // fresh daily count alone decides.
        F.Clock.Advance(TimeSpan.FromDays(1));
        Assert.True((await F.PostJson(F.Game("/api/v1/user/free-cash"), "{}", token)).Json.GetProperty("success").GetBoolean());
    }

    [Theory]
    [InlineData(LeaderboardKind.HighestSumOfReward, "highestSumOfReward", "화투왕")]
    [InlineData(LeaderboardKind.HighestRewared, "highestReward", "광박피박")]
    [InlineData(LeaderboardKind.Chips, "chips", "화투왕")]
    [InlineData(LeaderboardKind.Score, "score", "고스톱달인")]
    public async Task Each_leaderboard_is_ordered_by_its_value_with_a_one_based_own_rank(LeaderboardKind kind, string member, string leader)
    {
        var token = await F.Login();
        var session = F.SessionFor(token);

        var reply = await F.Get(F.Game($"/api/v1/leaderboard?type={(int)kind}"), session);

        var rows = reply.Json.GetProperty("leaderboard").EnumerateArray().ToList();
        // The leader comes from the seeded records, so changing the seed data can break these
        // rows.
        Assert.Equal(leader, rows[0].GetProperty("displayName").GetString());
        var values = rows.Select(row => row.GetProperty(member).GetInt64()).ToList();
        // Only the values are compared, so the order of tied players is left open.
        Assert.Equal(values.OrderByDescending(v => v), values);
        var user = reply.Json.GetProperty("user");
        var rank = user.GetProperty("rank").GetInt32();
        // Rank counts from one, hence the minus one. It also serves as an index into the rows, so
        // the player's own row must be in the returned list.
        Assert.Equal("데모", rows[rank - 1].GetProperty("displayName").GetString());
        Assert.Equal("데모", user.GetProperty("value").GetProperty("displayName").GetString());
        foreach (var name in new[] { "id", "displayName", "highestSumOfReward", "highestReward", "chips", "score", "statistics" })
            Assert.True(rows[0].TryGetProperty(name, out _), name);
    }

    [Theory]
    [InlineData("/api/v1/leaderboard")]
    [InlineData("/api/v1/leaderboard?type=4")]
    [InlineData("/api/v1/leaderboard?type=-1")]
    [InlineData("/api/v1/leaderboard?type=Chips")]
    [InlineData("/api/v1/leaderboard?type=0&date=yesterday")]
    public async Task A_malformed_leaderboard_query_answers_400(string path)
    {
        // A valid session is used so that the query is what gets refused, not the credential. The
        // rows cover a missing type, numbers outside the range, a name in place of a number, and a
        // date that is not one.
        var session = F.SessionFor(await F.Login());
        Assert.Equal(HttpStatusCode.BadRequest, (await F.Get(F.Game(path), session)).Status);
    }

    [Fact]
    public async Task A_dated_leaderboard_without_games_that_day_is_empty_and_has_no_user()
    {
        var session = F.SessionFor(await F.Login());
        var reply = await F.Get(F.Game("/api/v1/leaderboard?type=0&date=2026-03-04"), session);
        Assert.Empty(reply.Json.GetProperty("leaderboard").EnumerateArray());
        // The member must be absent altogether; a "user" holding null would fail here.
        Assert.False(reply.Json.TryGetProperty("user", out _));
    }

    /// <summary>
    /// Writes only the current balance and leaves highest_chips alone. The number of changed rows
    /// is dropped, so an unknown member id goes unnoticed here.
    /// </summary>
    private void SetChips(long memberId, long chips) =>
        F.Servers.Store.Database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            command.Transaction = transaction;
            command.CommandText = "UPDATE members SET chips = $c WHERE member_id = $m;";
            command.Parameters.AddWithValue("$c", chips);
            command.Parameters.AddWithValue("$m", memberId);
            return command.ExecuteNonQuery();
        });
}
