/*
 * Ranks members by one column, either over all time from the members table or for one day from
 * period_bests, and finds the asking member's own place. GetLeaderboard picks the column and the
 * row source, then runs its statements inside one Read callback. Both row queries go through
 * ReadRow, which reads by position, so they must select the same first nine columns in the same
 * order.
 */
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

public sealed partial class SqliteGameStore
{
    public Leaderboard GetLeaderboard(LeaderboardKind kind, DateOnly? day, long askingMemberId, int size)
    {
        // SQLite takes a negative LIMIT as no limit, so a negative size is refused here. Zero is
        // allowed and gives an empty board that can still carry the member's own rank.
        ArgumentOutOfRangeException.ThrowIfLessThan(size, 0);
        // The ranked column comes from this fixed table, never from the request.
        var column = kind switch
        {
            LeaderboardKind.HighestSumOfReward => "sum_of_rewards",
            LeaderboardKind.HighestRewared => "highest_reward",
            LeaderboardKind.Chips => day is null ? "chips" : "highest_chips",
            LeaderboardKind.Score => "highest_score",
            _ => throw new ArgumentOutOfRangeException(nameof(kind)),
        };
        // The day source exposes the day's highest chips under the name chips, so rows show a peak
        // there and not the current balance. Wins, losses and draws still come from members and
        // cover all time.
        var source = day is { } d
            ? """
              (SELECT m.member_id, m.nickname, p.sum_of_rewards, p.highest_reward, p.highest_chips AS chips,
                      p.highest_chips, p.highest_score, m.wins, m.losses, m.draws
               FROM period_bests p JOIN members m ON m.member_id = p.member_id
               WHERE p.period = $period)
              """
            : "(SELECT member_id, nickname, sum_of_rewards, highest_reward, chips, highest_chips, highest_score, wins, losses, draws FROM members)";
        // Must be built like the "D" key in SettleRound, or no period row matches.
        var period = day is { } date ? "D" + GameCalendar.DayKey(date) : "";

        return _database.Read(connection =>
        {
            var rows = new List<LeaderboardRow>();
            using (var reader = connection.Command(
                           $"""
                            SELECT member_id, nickname, sum_of_rewards, highest_reward, chips, highest_score, wins, losses, draws
                            FROM {source} ORDER BY {column} DESC, member_id ASC LIMIT $size;
                            """)
                       .With("$period", period).With("$size", size).ExecuteReader())
            {
                while (reader.Read()) rows.Add(ReadRow(reader));
            }

            LeaderboardRow? own;
            using (var reader = connection.Command(
                           $"""
                            SELECT member_id, nickname, sum_of_rewards, highest_reward, chips, highest_score, wins, losses, draws, {column}
                            FROM {source} WHERE member_id = $member;
                            """)
                       .With("$period", period).With("$member", askingMemberId).ExecuteReader())
            {
                // A member with no row in the source, such as one who settled no round that day,
                // still gets the board, with null rank and null row.
                if (!reader.Read()) return new Leaderboard(rows, null, null);
                own = ReadRow(reader);
                // Ordinal 9 is the ranked column, appended after the nine that ReadRow takes.
                var value = reader.GetInt64(9);
                reader.Close();
                // Counts the rows that sort ahead, with the same tie-break as the ORDER BY above.
                // If members 3, 5 and 8 hold 100, 80 and 80, member 8 has two ahead and ranks
                // third.
                var better = (long)connection.Command(
                        $"SELECT COUNT(*) FROM {source} WHERE {column} > $value OR ({column} = $value AND member_id < $member);")
                    .With("$period", period).With("$value", value).With("$member", askingMemberId).ExecuteScalar()!;
                return new Leaderboard(rows, (int)Math.Min(better + 1, int.MaxValue), own);
            }
        });
    }

    private static LeaderboardRow ReadRow(SqliteDataReader reader) => new(
        reader.GetInt64(0), reader.GetString(1), reader.GetInt64(2), reader.GetInt64(3), reader.GetInt64(4),
        reader.GetInt64(5), reader.GetInt32(6), reader.GetInt32(7), reader.GetInt32(8));
}
