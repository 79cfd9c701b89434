namespace Hwatu.Rules;

/// <summary>What the settlement needs to know about one seat at the end of a round.</summary>
public sealed record SettlementSeat(ScoreSheet Sheet, int GoCount, int ShakeCount, long Chips, int FirstGoOrder = SettlementSeat.NeverWentGo)
{
    public const int NeverWentGo = int.MaxValue;
    public bool WentGo => FirstGoOrder != NeverWentGo;
}

/// <summary>Turns a won round into points and chips per seat.</summary>
public static class Settlement
{
    public const int InstantWinPoints = 10;

    /// <summary>
    /// Settles a stop: per loser (score + go points) × go doubling × 2 per shake or bomb × meong-bak × that loser's
    /// gwang-bak and pi-bak × 2 per consecutive draw; go-bak moves both losers' debt onto the first go-caller among them.
    /// Chips are capped by what each loser holds, so the table's chips are conserved.
    /// </summary>
    public static RoundResult SettleStop(int winner, IReadOnlyList<SettlementSeat> seats, int consecutiveDraws, long stake)
    {
        var w = seats[winner];
        long basePoints = w.Sheet.Total + w.GoCount;
        long common = Mul(basePoints, GoDoubling(w.GoCount));
        common = Mul(common, Pow2(w.ShakeCount));
        bool meongBak = w.Sheet.AnimalCount >= 7;
        if (meongBak) common = Mul(common, 2);
        common = Mul(common, Pow2(consecutiveDraws));

        var owed = new long[seats.Count];
        var gwang = new bool[seats.Count];
        var pi = new bool[seats.Count];
        for (int s = 0; s < seats.Count; s++)
        {
            if (s == winner) continue;
            var loser = seats[s].Sheet;
            gwang[s] = w.Sheet.Brights > 0 && loser.BrightCount == 0;
            pi[s] = w.Sheet.Junk > 0 && loser.JunkCount is >= 1 and <= 5;
            long points = common;
            if (gwang[s]) points = Mul(points, 2);
            if (pi[s]) points = Mul(points, 2);
            owed[s] = points;
        }

        int goBakPayer = GoBakPayer(winner, seats);
        var pays = (long[])owed.Clone();
        if (goBakPayer >= 0)
        {
            long all = 0;
            for (int s = 0; s < seats.Count; s++) if (s != winner) all = Add(all, owed[s]);
            for (int s = 0; s < seats.Count; s++) if (s != winner) pays[s] = s == goBakPayer ? all : 0;
        }

        var lines = new SeatResult[seats.Count];
        long won = 0, wonPoints = 0;
        for (int s = 0; s < seats.Count; s++)
        {
            if (s == winner) continue;
            long chips = Math.Min(Mul(pays[s], stake), Math.Max(0, seats[s].Chips));
            won += chips;
            wonPoints = Add(wonPoints, pays[s]);
            lines[s] = new SeatResult(s, false, seats[s].Sheet.Total, pays[s], -chips, gwang[s], meongBak, pi[s], s == goBakPayer, seats[s].Sheet);
        }
        lines[winner] = new SeatResult(winner, true, w.Sheet.Total, wonPoints, won, false, false, false, false, w.Sheet);
        return new RoundResult(RoundOutcome.Stop, winner, lines);
    }

    /// <summary>Settles a chongtong or a third ppeok: a fixed 10 points from each loser, doubled per consecutive draw.</summary>
    public static RoundResult SettleInstantWin(RoundOutcome outcome, int winner, IReadOnlyList<SettlementSeat> seats, int consecutiveDraws, long stake)
    {
        long points = Mul(InstantWinPoints, Pow2(consecutiveDraws));
        var lines = new SeatResult[seats.Count];
        long won = 0, wonPoints = 0;
        for (int s = 0; s < seats.Count; s++)
        {
            if (s == winner) continue;
            long chips = Math.Min(Mul(points, stake), Math.Max(0, seats[s].Chips));
            won += chips;
            wonPoints = Add(wonPoints, points);
            lines[s] = new SeatResult(s, false, seats[s].Sheet.Total, points, -chips, false, false, false, false, seats[s].Sheet);
        }
        lines[winner] = new SeatResult(winner, true, InstantWinPoints, wonPoints, won, false, false, false, false, seats[winner].Sheet);
        return new RoundResult(outcome, winner, lines);
    }

    public static RoundResult Draw(IReadOnlyList<SettlementSeat> seats)
    {
        var lines = new SeatResult[seats.Count];
        for (int s = 0; s < seats.Count; s++)
            lines[s] = new SeatResult(s, false, seats[s].Sheet.Total, 0, 0, false, false, false, false, seats[s].Sheet);
        return new RoundResult(RoundOutcome.Nagari, RoundResult.NoWinner, lines);
    }

    /// <summary>1 for up to two goes, then 2, 4, 8... for the third, fourth, fifth go.</summary>
    public static long GoDoubling(int goCount) => goCount >= 3 ? Pow2(goCount - 2) : 1;

    private static int GoBakPayer(int winner, IReadOnlyList<SettlementSeat> seats)
    {
        int payer = -1;
        for (int s = 0; s < seats.Count; s++)
        {
            if (s == winner || !seats[s].WentGo) continue;
            if (payer < 0 || seats[s].FirstGoOrder < seats[payer].FirstGoOrder) payer = s;
        }
        return payer;
    }

    // Long draw streaks or many goes could overflow; chips are capped by holdings anyway, so saturate.
    private static long Pow2(int exponent) => exponent >= 62 ? long.MaxValue : 1L << Math.Max(0, exponent);

    private static long Mul(long a, long b)
    {
        if (a == 0 || b == 0) return 0;
        return a > long.MaxValue / b ? long.MaxValue : a * b;
    }

    private static long Add(long a, long b) => a > long.MaxValue - b ? long.MaxValue : a + b;
}
