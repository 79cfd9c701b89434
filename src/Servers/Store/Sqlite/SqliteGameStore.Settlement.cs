/*
 * Books a finished round on the members' rows and in their day and week bests, all in one write
 * transaction. SettleRound reads the balances inside that transaction, passes them with the
 * nominal deltas to RoundPayout.Compute, which only does arithmetic, and then writes what Compute
 * says really moves. No other writer can therefore change a balance between its reading and its
 * update. AcceptsWrites sends a tiny change down the same write path to learn whether a settlement
 * could be stored.
 */
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

public sealed partial class SqliteGameStore
{
    /// <summary>
    /// Returns, for each member found, the chips that really moved and the new balance; a member
    /// without a row is missing from the result. The house delta only shapes the payout and is not
    /// stored. Each call books its lines anew, so a round is to be passed once.
    /// </summary>
    public IReadOnlyDictionary<long, SettledChips> SettleRound(IReadOnlyList<RoundSettlementLine> lines, long houseChipDelta = 0)
    {
        ArgumentNullException.ThrowIfNull(lines);
        // Balances and changes are keyed by member, so one member may have only one line; this is
        // checked before the write lock is taken.
        if (lines.Select(line => line.MemberId).Distinct().Count() != lines.Count)
            throw new ArgumentException("A member appears twice in one settlement.", nameof(lines));
        if (lines.Count == 0) return new Dictionary<long, SettledChips>();

        // Read once, so all lines land in the same day and week even if the date turns during the
        // write. The "D" and "W" prefixes keep both kinds of key apart in the one period column.
        var today = Calendar.Today;
        var periods = new[] { "D" + GameCalendar.DayKey(today), "W" + GameCalendar.WeekKey(today) };

        return _database.Write((connection, transaction) =>
        {
            var balances = new Dictionary<long, long>();
            foreach (var line in lines)
            {
                // Null means no such member; a member holding 0 chips still counts as present.
                if (ReadChips(connection, transaction, line.MemberId) is { } chips) balances[line.MemberId] = chips;
            }
            // Lines of absent members go before the payout is worked out, so their losses feed no
            // pot and their gains take no share. If an absent member was to lose 100 to a single
            // winner, that winner gets 0.
            var present = lines.Where(line => balances.ContainsKey(line.MemberId)).ToList();
            var changes = RoundPayout.Compute(present, balances, houseChipDelta);

            var result = new Dictionary<long, SettledChips>();
            foreach (var line in present)
            {
                var change = changes[line.MemberId];
                // Cannot fall below zero, because Compute caps a member's loss at the balance read
                // above; the schema's CHECK on chips depends on that.
                var newBalance = balances[line.MemberId] + change;
                // Losses and negative scores count as 0, so the running sums never shrink: a
                // change of -40 adds a reward of 0.
                var reward = Math.Max(change, 0);
                var score = Math.Max(line.Score, 0);
                // The new balance is written as an absolute value, which is sound only because it
                // was read in this same transaction. The sign of Outcome raises exactly one of the
                // three counters.
                connection.Command(
                        """
                        UPDATE members SET
                            chips = $chips,
                            wins = wins + $win, draws = draws + $draw, losses = losses + $loss,
                            highest_score = MAX(highest_score, $score),
                            sum_of_scores = sum_of_scores + $score,
                            highest_reward = MAX(highest_reward, $reward),
                            sum_of_rewards = sum_of_rewards + $reward,
                            highest_chips = MAX(highest_chips, $chips)
                        WHERE member_id = $member;
                        """, transaction)
                    .With("$chips", newBalance)
                    .With("$win", line.Outcome > 0 ? 1 : 0)
                    .With("$draw", line.Outcome == 0 ? 1 : 0)
                    .With("$loss", line.Outcome < 0 ? 1 : 0)
                    .With("$score", score)
                    .With("$reward", reward)
                    .With("$member", line.MemberId)
                    .ExecuteNonQuery();
                foreach (var period in periods)
                    RaisePeriodBests(connection, transaction, line.MemberId, period, score, newBalance, reward);
                result[line.MemberId] = new SettledChips(change, newBalance);
            }
            return (IReadOnlyDictionary<long, SettledChips>)result;
        });
    }

    /// <summary>
    /// The row has a fixed name and is replaced each time, so repeated checks do not grow the
    /// table. The call waits its turn behind other writers in the process.
    /// </summary>
    public bool AcceptsWrites()
    {
        try
        {
            // A committed write of a row of its own: a full disk or a read-only file fails it as it fails a settlement.
            _database.Write((connection, transaction) =>
                connection.Command("INSERT OR REPLACE INTO store_flags (name) VALUES ('write-check');", transaction).ExecuteNonQuery());
            return true;
        }
        catch (Exception e) when (e is StoreUnavailableException or SqliteException or IOException or InvalidOperationException)
        {
            return false;
        }
    }

    /// <summary>
    /// SQLite integers arrive as long and a missing row as null, so the pattern tells "no member"
    /// from a balance of 0.
    /// </summary>
    private static long? ReadChips(SqliteConnection connection, SqliteTransaction transaction, long memberId) =>
        connection.Command("SELECT chips FROM members WHERE member_id = $member;", transaction)
            .With("$member", memberId).ExecuteScalar() is long chips ? chips : null;

    /// <summary>
    /// The first round of a period inserts the row; later ones keep the larger best and add the
    /// reward. With a stored best reward of 30 and a sum of 50, a reward of 20 leaves 30 and 70.
    /// </summary>
    private static void RaisePeriodBests(SqliteConnection connection, SqliteTransaction transaction,
        long memberId, string period, long score, long chips, long reward) =>
        connection.Command(
                """
                INSERT INTO period_bests (member_id, period, highest_score, highest_chips, highest_reward, sum_of_rewards)
                VALUES ($member, $period, $score, $chips, $reward, $reward)
                ON CONFLICT (member_id, period) DO UPDATE SET
                    highest_score = MAX(highest_score, excluded.highest_score),
                    highest_chips = MAX(highest_chips, excluded.highest_chips),
                    highest_reward = MAX(highest_reward, excluded.highest_reward),
                    sum_of_rewards = sum_of_rewards + excluded.sum_of_rewards;
                """, transaction)
            .With("$member", memberId)
            .With("$period", period)
            .With("$score", score)
            .With("$chips", chips)
            .With("$reward", reward)
            .ExecuteNonQuery();
}

/// <summary>
/// Turns a round's nominal chip deltas into what actually moves: each loser pays at most the chips
/// held, and the winners share what the losers paid, in proportion to their nominal gains and never
/// more than those gains. The house (the seats of no member) is a participant whose purse has no
/// bottom: it pays its whole nominal loss and shares in the pot like any winner.
/// </summary>
internal static class RoundPayout
{
    // Never a member id: ids come from the store's own sequence, which starts at 1.
    private const long House = long.MinValue;

    /// <summary>
    /// Needs distinct member ids and a balance for every losing member. Example: A loses 100 but
    /// holds 30, B loses 50 and holds 80, so 80 is paid; winners with nominal gains of 90 and 60
    /// receive 80*90/150 = 48 and 80*60/150 = 32.
    /// </summary>
    public static Dictionary<long, long> Compute(
        IReadOnlyList<RoundSettlementLine> lines, IReadOnlyDictionary<long, long> balances, long houseChipDelta = 0)
    {
        var deltas = lines.ToDictionary(line => line.MemberId, line => line.ChipDelta);
        if (houseChipDelta != 0) deltas[House] = houseChipDelta;

        var changes = deltas.Keys.ToDictionary(id => id, _ => 0L);
        long paid = 0;
        foreach (var (id, delta) in deltas.Where(pair => pair.Value < 0))
        {
            // The house has no entry in balances, so it must be told apart before the lookup.
            var payment = id == House ? -delta : Math.Min(-delta, balances[id]);
            changes[id] = -payment;
            paid += payment;
        }

        var winners = deltas.Where(pair => pair.Value > 0).OrderByDescending(pair => pair.Value).ToList();
        var nominal = winners.Sum(pair => pair.Value);
        if (nominal > 0)
        {
            // Capped so that no share passes its nominal gain: with 120 paid and gains of 100, the
            // pot is 100.
            var pot = Math.Min(paid, nominal);
            long handedOut = 0;
            foreach (var (id, delta) in winners)
            {
                // The product can exceed a long, hence Int128. Division rounds down, so the shares
                // may add up to slightly less than the pot: three gains of 50 on a pot of 100 give
                // 33 each, leaving 1.
                var share = (long)((Int128)pot * delta / nominal);
                changes[id] = share;
                handedOut += share;
            }
            // Rounding leftovers go to the biggest winners first, one chip each, never past a nominal gain.
            foreach (var (id, delta) in winners)
            {
                // One pass is enough: the leftover is smaller than the number of winners, and when
                // there is one, every share is still below its nominal gain.
                if (handedOut == pot) break;
                if (changes[id] < delta)
                {
                    changes[id]++;
                    handedOut++;
                }
            }
        }
        // The house took part only to size the pot and the shares; callers get members' changes
        // alone.
        changes.Remove(House);
        return changes;
    }
}
