/*
 * Checks who pays whom, and how much, once a round is won. Seats are built from a captured pile
 * plus go, shake and chip figures, then passed to Settlement.SettleStop or SettleInstantWin, whose
 * result is indexed by seat. Points are the debt before the stake; ChipChange is the debt times
 * the stake, limited by what the loser holds. Seat 0 is the winner in the stop tests, so seats 1
 * and 2 are the losers.
 */
namespace Hwatu.Rules.Tests;

public class SettlementTests
{
    // Winner piles: 3 brights (3 points) or 10 junk (1 point); losers: nothing, one bright, or some junk.
    private static readonly int[] ThreeBrights = [4, 12, 32];
    private static readonly int[] TenJunk = [6, 7, 10, 11, 14, 15, 18, 19, 22, 23];
    /// <summary>
    /// Seven animals score 3 points and reach the meong-bak limit. Godori stays out of it because
    /// 33 is missing.
    /// </summary>
    private static readonly int[] SevenAnimals = [8, 16, 20, 24, 28, 40, 49];

    /// <summary>
    /// Scores the pile with the September animal kept as an animal. The default of a million chips
    /// keeps the holding limit out of tests that are not about it.
    /// </summary>
    private static SettlementSeat Seat(int[] pile, int go = 0, int shake = 0, long chips = 1_000_000, int goOrder = SettlementSeat.NeverWentGo) =>
        new(Scoring.Score(pile, false), go, shake, chips, goOrder);

    /// <summary>
    /// Each go adds a point, and from the third on the sum also doubles per go: four goes give (3 +
    /// 4) × 4 = 28, five give (3 + 5) × 8 = 64. Shakes, meong-bak and earlier draws each double
    /// again. The last row is 3 for brights, 3 for animals and 3 for goes, doubled four times to
    /// 144.
    /// </summary>
    public static TheoryData<string, SettlementSeat, int, long> Multipliers => new()
    {
        // name, winner, consecutive draws, owed by each plain loser (each loser holds one bright and six junk)
        { "score alone", Seat(ThreeBrights), 0, 3 },
        { "one go adds a point", Seat(ThreeBrights, go: 1), 0, 4 },
        { "two goes add two", Seat(ThreeBrights, go: 2), 0, 5 },
        { "third go doubles", Seat(ThreeBrights, go: 3), 0, 12 },
        { "fourth go quadruples", Seat(ThreeBrights, go: 4), 0, 28 },
        { "fifth go times eight", Seat(ThreeBrights, go: 5), 0, 64 },
        { "a shake doubles", Seat(ThreeBrights, shake: 1), 0, 6 },
        { "two shakes or bombs quadruple", Seat(ThreeBrights, shake: 2), 0, 12 },
        { "seven animals: meong-bak", Seat(SevenAnimals), 0, 2 * 3 },
        { "one draw before doubles", Seat(ThreeBrights), 1, 6 },
        { "two draws before quadruple", Seat(ThreeBrights), 2, 12 },
        { "everything at once", Seat([.. ThreeBrights, .. SevenAnimals], go: 3, shake: 1), 1, (3 + 3 + 3) * 2 * 2 * 2 * 2 },
    };

    [Theory]
    [MemberData(nameof(Multipliers))]
    public void Payout_multiplies_out(string name, SettlementSeat winner, int draws, long owed)
    {
        // One bright and six junk avoid both gwang-bak and pi-bak, so only the winner's side
        // multiplies the debt.
        var loser = Seat([44, 6, 7, 10, 11, 14, 15]);
        var result = Settlement.SettleStop(0, [winner, loser, loser], draws, stake: 100);
        Assert.True(owed == result.Seats[1].Points, $"{name}: expected {owed}, got {result.Seats[1].Points}");
        Assert.Equal(-owed * 100, result.Seats[2].ChipChange);
        Assert.Equal(2 * owed * 100, result.Seats[0].ChipChange);
        Assert.Equal(winner.Sheet.AnimalCount >= 7, result.Seats[1].MeongBak);
    }

    /// <summary>
    /// A penalty needs the winner to score in that category. Pi-bak then applies to a loser with 1
    /// to 5 junk; none at all is exempt, and 45 with 54 makes 2 + 3 = 5.
    /// </summary>
    public static TheoryData<string, int[], int[], bool, bool> Baks => new()
    {
        // name, winner pile, loser pile, gwang-bak, pi-bak
        { "brights against no bright", ThreeBrights, [6, 7, 10, 11, 14, 15], true, false },
        { "brights against one bright", ThreeBrights, [44], false, false },
        { "junk against five junk", TenJunk, [26, 27, 30, 31, 34], false, true },
        { "junk against one junk", TenJunk, [26, 44], false, true },
        { "junk against a double and a triple counts 5", TenJunk, [45, 54, 44], false, true },
        { "junk against six junk", TenJunk, [26, 27, 30, 31, 34, 35, 44], false, false },
        { "junk against no junk is exempt", TenJunk, [44], false, false },
        { "no junk points, no pi-bak", ThreeBrights, [26, 44], false, false },
        { "bomb cards are no junk", TenJunk, [55, 55, 44], false, false },
    };

    [Theory]
    [MemberData(nameof(Baks))]
    public void Penalties_double_for_the_loser_they_apply_to(string name, int[] winnerPile, int[] loserPile, bool gwang, bool pi)
    {
        var winner = Seat(winnerPile);
        var plain = Seat([44, 6, 7, 10, 11, 14, 15]);
        var result = Settlement.SettleStop(0, [winner, Seat(loserPile), plain], 0, 1);
        var line = result.Seats[1];
        Assert.True((gwang, pi) == (line.GwangBak, line.PiBak), name);
        // The plain loser in the same settlement supplies the base amount, so the rows need no
        // points: 3 become 6 under gwang-bak, and 1 becomes 2 under pi-bak.
        long factor = (gwang ? 2 : 1) * (pi ? 2 : 1);
        Assert.Equal(result.Seats[2].Points * factor, line.Points);
    }

    [Fact]
    public void A_loser_who_went_go_pays_for_both()
    {
        var winner = Seat(ThreeBrights);
        var goer = Seat([44, 6, 7, 10, 11, 14, 15], go: 1, goOrder: 0);
        var quiet = Seat([26, 27, 30, 31, 34, 35, 38]);
        var result = Settlement.SettleStop(0, [winner, goer, quiet], 0, 10);
        // The quiet loser would owe 3 × 2 (no bright); the goer 3.
        Assert.Equal((true, 9L, -90L), (result.Seats[1].GoBak, result.Seats[1].Points, result.Seats[1].ChipChange));
        // The other loser's debt moves to the goer with its own penalty included: 3 + 6 = 9
        // points, or 90 chips at stake 10.
        Assert.Equal((false, 0L, 0L), (result.Seats[2].GoBak, result.Seats[2].Points, result.Seats[2].ChipChange));
        Assert.Equal(90, result.Seats[0].ChipChange);
    }

    /// <summary>
    /// The lower goOrder pays. In the second row seat 2 has both the lower order and more goes,
    /// while in the first the seat with fewer goes pays, so the number of goes does not decide.
    /// </summary>
    [Theory]
    [InlineData(0, 1, 1)]
    [InlineData(5, 2, 2)]
    public void When_both_losers_went_go_the_first_caller_pays(int order1, int order2, int payer)
    {
        var loser1 = Seat([44, 6, 7, 10, 11, 14, 15], go: 1, goOrder: order1);
        var loser2 = Seat([44, 6, 7, 10, 11, 14, 15], go: 2, goOrder: order2);
        var result = Settlement.SettleStop(0, [Seat(ThreeBrights), loser1, loser2], 0, 1);
        Assert.True(result.Seats[payer].GoBak);
        Assert.Equal(6, result.Seats[payer].Points);
        // The losers are seats 1 and 2, so 3 - payer is the other one.
        Assert.Equal(0, result.Seats[3 - payer].Points);
    }

    [Fact]
    public void Chips_never_exceed_what_a_loser_holds()
    {
        // Each loser owes 3 × 1000 chips, but one holds 250 and the other none. The winner
        // receives only what is really paid, which keeps the sum at zero.
        var result = Settlement.SettleStop(0, [Seat(ThreeBrights), Seat([44], chips: 250), Seat([44], chips: 0)], 0, stake: 1000);
        Assert.Equal((-250L, 0L, 250L), (result.Seats[1].ChipChange, result.Seats[2].ChipChange, result.Seats[0].ChipChange));
        Assert.Equal(0, result.Seats.Sum(s => s.ChipChange));
    }

    [Fact]
    public void Long_draw_streaks_saturate_instead_of_overflowing()
    {
        // Eighty doublings go far beyond the range of a long. The debt must stay non-negative and
        // still empty both losers: 5,000 + 7,000 = 12,000.
        var result = Settlement.SettleStop(0, [Seat(ThreeBrights), Seat([44], chips: 5_000), Seat([44], chips: 7_000)], 80, stake: 1_000_000);
        Assert.Equal(12_000, result.Seats[0].ChipChange);
        Assert.All(result.Seats, s => Assert.True(s.Points >= 0));
    }

    [Fact]
    public void Instant_win_pays_ten_points_doubled_per_draw()
    {
        var result = Settlement.SettleInstantWin(RoundOutcome.Chongtong, 2, [Seat([]), Seat([]), Seat([])], 2, stake: 5);
        // Each loser owes 10 × 2 × 2 = 40 points, or 200 chips at stake 5. The winner's line holds
        // the sum of both, 80 points and 400 chips, while Score stays at the undoubled 10.
        Assert.Equal((10, 80L, 400L), (result.Seats[2].Score, result.Seats[2].Points, result.Seats[2].ChipChange));
        Assert.Equal(-200, result.Seats[0].ChipChange);
    }
}
