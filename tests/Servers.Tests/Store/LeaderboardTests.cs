/*
 * Checks how GetLeaderboard orders members, limits the rows and finds the asking member's own
 * rank. The undated boards read totals held on the members, which the tests set directly, while
 * the dated board is fed by settling rounds on two days of the fixture's clock. In each call the
 * third argument is the member whose own rank is wanted and the last is the row limit.
 */
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Store;

public sealed class LeaderboardTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Each array lists member indexes from best to worst. Reward sums of 50, 30 and 70 give 2, 0,
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(LeaderboardKind.HighestSumOfReward, new[] { 2, 0, 1 })]
    [InlineData(LeaderboardKind.HighestRewared, new[] { 1, 2, 0 })]
    [InlineData(LeaderboardKind.Chips, new[] { 0, 1, 2 })]
    [InlineData(LeaderboardKind.Score, new[] { 0, 2, 1 })]
    public void Each_board_ranks_by_its_own_value_with_one_based_ranks(LeaderboardKind kind, int[] order)
    {
        var ids = new[] { _f.AddMember("a@x.test"), _f.AddMember("b@x.test"), _f.AddMember("c@x.test") };
        // sum of rewards, highest reward, chips, highest score per member
        long[][] values = [[50, 10, 3_000, 90], [30, 30, 2_000, 20], [70, 20, 1_000, 40]];
        for (var i = 0; i < ids.Length; i++)
            _f.Execute("UPDATE members SET sum_of_rewards=$s, highest_reward=$r, chips=$c, highest_score=$h WHERE member_id=$m;",
                ("$s", values[i][0]), ("$r", values[i][1]), ("$c", values[i][2]), ("$h", values[i][3]), ("$m", ids[i]));

        // Asks as the member expected in second place, so a zero-based rank would show up as 1.
        var board = _f.Store.GetLeaderboard(kind, null, ids[order[1]], 10);

        Assert.Equal(order.Select(i => ids[i]), board.Rows.Select(row => row.MemberId));
        Assert.Equal(2, board.OwnRank);
        Assert.Equal(ids[order[1]], board.Own!.MemberId);
    }

    [Fact]
    public void Ties_rank_by_member_id_and_the_own_rank_counts_beyond_the_listed_rows()
    {
        // All five hold 500 chips, so only the id decides. The limit of 3 cuts the rows, yet the
        // last member still gets rank 5.
        var ids = Enumerable.Range(0, 5).Select(i => _f.AddMember($"p{i}@x.test", 500)).ToArray();
        var board = _f.Store.GetLeaderboard(LeaderboardKind.Chips, null, ids[4], 3);
        Assert.Equal(ids.Take(3), board.Rows.Select(row => row.MemberId));
        Assert.Equal(5, board.OwnRank);

        var nobody = _f.Store.GetLeaderboard(LeaderboardKind.Chips, null, 999, 3);
        Assert.Null(nobody.OwnRank);
        Assert.Null(nobody.Own);
    }

    [Fact]
    public void A_dated_board_ranks_only_that_days_players_by_that_days_bests()
    {
        var a = _f.AddMember("a@x.test", 1_000);
        var b = _f.AddMember("b@x.test", 1_000);
        var idle = _f.AddMember("c@x.test", 9_000);
        // Booked on 2026-03-04; the round after the clock moves belongs to 2026-03-05.
        _f.Store.SettleRound([new(a, 200, 1, 9), new(b, -200, -1, 0)]);
        _f.Clock.Advance(TimeSpan.FromDays(1));
        _f.Store.SettleRound([new(a, -100, -1, 0), new(b, 100, 1, 4)]);

        // The idle member holds the most chips but played no round, so has no rank. A best score
        // of 0 is still listed.
        var firstDay = _f.Store.GetLeaderboard(LeaderboardKind.Score, new DateOnly(2026, 3, 4), idle, 10);
        Assert.Equal([a, b], firstDay.Rows.Select(row => row.MemberId));
        Assert.Equal(9, firstDay.Rows[0].HighestScore);
        Assert.Null(firstDay.OwnRank);

        // The first day's reward of 200 does not count here, so b leads with 100.
        var secondDay = _f.Store.GetLeaderboard(LeaderboardKind.HighestRewared, new DateOnly(2026, 3, 5), a, 10);
        Assert.Equal([b, a], secondDay.Rows.Select(row => row.MemberId));
        Assert.Equal(2, secondDay.OwnRank);
    }
}
