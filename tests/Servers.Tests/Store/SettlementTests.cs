using Hwatu.Servers.Store;

namespace Hwatu.Servers.Tests.Store;

public sealed class SettlementTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    public static TheoryData<long[], long[], long[]> Rounds => new()
    {
        // balances before, nominal deltas, balances after
        { [1000, 1000, 1000], [600, -300, -300], [1600, 700, 700] },
        // A loser pays only what is held; the winner gets only what was paid.
        { [1000, 100, 1000], [600, -300, -300], [1400, 0, 700] },
        { [1000, 0, 0], [600, -300, -300], [1000, 0, 0] },
        // Two winners share a short pot by their nominal gains, rounding leftovers to the bigger one.
        { [0, 0, 101], [200, 100, -300], [68, 33, 0] },
        // Losers paying more than the winners' nominal gains: the winner is capped at the nominal gain.
        { [1000, 1000, 1000], [100, -300, -300], [1100, 700, 700] },
        // A draw moves nothing.
        { [500, 500, 500], [0, 0, 0], [500, 500, 500] },
    };

    public static TheoryData<long[], long[], long, long[]> RoundsWithTheHouse => new()
    {
        // balances before, nominal deltas, the house's nominal delta, balances after
        // A member who beats two bots is paid in full by the house.
        { [1000], [600], -600, [1600] },
        // A member who loses to a bot pays the house, never more than held.
        { [1000], [-300], 300, [700] },
        { [100], [-300], 300, [0] },
        // A bot and a member both beat a member: they share what the loser held.
        { [1000, 200], [300, -600], 300, [1100, 0] },
        // A member beats a member and a bot: the bot's share is paid in full, the member's within what is held.
        { [1000, 100], [600, -300], -300, [1400, 0] },
    };

    [Theory]
    [MemberData(nameof(RoundsWithTheHouse))]
    public void Bots_play_for_a_house_that_always_pays(long[] before, long[] deltas, long houseDelta, long[] after)
    {
        var ids = before.Select((chips, i) => _f.AddMember($"h{i}@x.test", chips)).ToArray();
        var lines = ids.Select((id, i) => new RoundSettlementLine(id, deltas[i], Math.Sign(deltas[i]), 10)).ToList();

        var result = _f.Store.SettleRound(lines, houseDelta);

        for (var i = 0; i < ids.Length; i++)
        {
            Assert.Equal(new SettledChips(after[i] - before[i], after[i]), result[ids[i]]);
            Assert.Equal(after[i], _f.Store.GetMember(ids[i])!.Chips);
        }
    }

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Chips_move_within_what_the_losers_hold(long[] before, long[] deltas, long[] after)
    {
        var ids = before.Select((chips, i) => _f.AddMember($"p{i}@x.test", chips)).ToArray();
        var lines = ids.Select((id, i) => new RoundSettlementLine(id, deltas[i], Math.Sign(deltas[i]), 10)).ToList();

        var result = _f.Store.SettleRound(lines);

        for (var i = 0; i < ids.Length; i++)
        {
            Assert.Equal(new SettledChips(after[i] - before[i], after[i]), result[ids[i]]);
            Assert.Equal(after[i], _f.Store.GetMember(ids[i])!.Chips);
        }
    }

    [Fact]
    public void Statistics_totals_and_period_bests_follow_the_rounds()
    {
        var a = _f.AddMember("a@x.test", 10_000);
        var b = _f.AddMember("b@x.test", 10_000);
        _f.Store.SettleRound([new(a, 3_000, 1, 7), new(b, -3_000, -1, 0)]);
        _f.Store.SettleRound([new(a, -1_000, -1, 0), new(b, 1_000, 1, 12)]);
        _f.Store.SettleRound([new(a, 0, 0, 2), new(b, 0, 0, 2)]);

        var pa = _f.Store.GetProfile(a)!;
        Assert.Equal((12_000L, 1, 1, 1), (pa.Chips, pa.Wins, pa.Losses, pa.Draws));
        Assert.Equal((7L, 9L, 3_000L, 3_000L, 13_000L), (pa.HighestScore, pa.SumOfScores, pa.HighestReward, pa.SumOfRewards, pa.HighestChips));
        Assert.Equal(new PeriodBests(7, 13_000, 3_000), pa.Daily);
        Assert.Equal(new PeriodBests(7, 13_000, 3_000), pa.Weekly);

        // The next day starts a fresh daily record; the week (Monday to Sunday) goes on.
        _f.Clock.Advance(TimeSpan.FromDays(1));
        _f.Store.SettleRound([new(a, 500, 1, 3), new(b, -500, -1, 0)]);
        pa = _f.Store.GetProfile(a)!;
        Assert.Equal(new PeriodBests(3, 12_500, 500), pa.Daily);
        Assert.Equal(new PeriodBests(7, 13_000, 3_000), pa.Weekly);

        // Five days on it is the next week, and nothing has been played in it.
        _f.Clock.Advance(TimeSpan.FromDays(5));
        Assert.Equal(PeriodBests.Zero, _f.Store.GetProfile(a)!.Weekly);
        Assert.Equal(13_000, _f.Store.GetProfile(a)!.HighestChips);
    }

    [Fact]
    public void A_settlement_naming_a_member_twice_changes_nothing()
    {
        var a = _f.AddMember("a@x.test", 1_000);
        var b = _f.AddMember("b@x.test", 1_000);
        Assert.Throws<ArgumentException>(() => _f.Store.SettleRound([new(a, 100, 1, 1), new(b, -50, -1, 0), new(b, -50, -1, 0)]));
        Assert.Equal(1_000, _f.Store.GetMember(a)!.Chips);
        Assert.Equal(0, _f.Store.GetProfile(b)!.Losses);
    }

    [Fact]
    public void A_member_deleted_before_the_settlement_is_left_out()
    {
        var a = _f.AddMember("a@x.test", 1_000);
        var b = _f.AddMember("b@x.test", 1_000);
        _f.Store.DeleteMember(b);
        var result = _f.Store.SettleRound([new(a, 300, 1, 5), new(b, -300, -1, 0)]);
        Assert.Equal(new Dictionary<long, SettledChips> { [a] = new(0, 1_000) }, result);
    }

    [Fact]
    public void Concurrent_settlements_keep_every_chip()
    {
        var ids = Enumerable.Range(0, 4).Select(i => _f.AddMember($"p{i}@x.test", 10_000)).ToArray();
        Parallel.For(0, 200, new ParallelOptions { MaxDegreeOfParallelism = 8 }, round =>
        {
            var winner = ids[round % 4];
            var loser = ids[(round + 1) % 4];
            _f.Store.SettleRound([new(winner, 100, 1, 1), new(loser, -100, -1, 0)]);
        });
        Assert.Equal(40_000, ids.Sum(id => _f.Store.GetMember(id)!.Chips));
        Assert.Equal(200, ids.Sum(id => _f.Store.GetProfile(id)!.Wins));
    }
}
