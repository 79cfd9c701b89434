/*
 * Gives a new store its demo member and sample players, guarded by a row in store_flags. SeedOnce
 * looks for the flag, hashes the demo password outside any transaction, then checks again and
 * inserts everything in one write. The flag is written in that same transaction, so members and
 * flag appear together or not at all.
 */
using System.Globalization;
using Hwatu.Servers.Store.Sqlite;

namespace Hwatu.Servers.Store;

/// <summary>The demo member a local user logs in with; its password comes from a setting.</summary>
public sealed record DemoMemberSettings(string Email, string Password, string Nickname)
{
    public const string DefaultEmail = "demo@hwatu.local";
    public const string DefaultPassword = "Hwatu2024!";
    public const string DefaultNickname = "데모";

    public static readonly DemoMemberSettings Default = new(DefaultEmail, DefaultPassword, DefaultNickname);
}

/// <summary>
/// Fills a new store once: the demo member and a few players with records so the leaderboards show
/// something. The seeded players cannot log in. A member deleted later is not seeded again.
/// </summary>
public static class StoreSeeder
{
    /// <summary>
    /// This row is the only sign that seeding took place. With another name, seeding would run
    /// again on existing stores and bring back deleted seed members.
    /// </summary>
    private const string SeededFlag = "seeded-members-v1";

    /// <summary>
    /// There is no field for highest chips: Insert uses Chips for both the balance and the record.
    /// </summary>
    private sealed record SeedPlayer(string Nickname, long Chips, long HighestScore, long HighestReward,
        long SumOfRewards, long SumOfScores, int Wins, int Losses, int Draws);

    /// <summary>
    /// The order decides which seed address each player gets, counted from 1.
    /// </summary>
    private static readonly SeedPlayer[] Players =
    [
        new("화투왕", 48_250_000, 96, 12_400_000, 61_800_000, 1_450, 212, 140, 9),
        new("고스톱달인", 22_730_000, 120, 8_800_000, 39_200_000, 1_880, 180, 151, 12),
        new("광박피박", 9_410_000, 64, 15_000_000, 27_600_000, 990, 133, 129, 4),
        new("청단홍단", 5_120_000, 58, 3_300_000, 12_900_000, 760, 98, 101, 6),
        new("쓸어담기", 3_050_000, 77, 2_100_000, 8_400_000, 820, 87, 90, 3),
        new("흔들기", 1_480_000, 41, 950_000, 4_700_000, 430, 52, 60, 2),
        new("뻑쟁이", 760_000, 35, 640_000, 2_100_000, 300, 37, 44, 5),
        new("초보타짜", 210_000, 22, 180_000, 650_000, 150, 15, 28, 1),
    ];

    public static void SeedOnce(SqliteGameStore store, DemoMemberSettings demo, int passwordIterations = PasswordHasher.DefaultIterations)
    {
        var database = store.Database;
        // A cheap read that spares later starts both the hashing and the write lock.
        var alreadySeeded = database.Read(connection =>
            connection.Command("SELECT 1 FROM store_flags WHERE name = $flag;").With("$flag", SeededFlag).ExecuteScalar() is not null);
        if (alreadySeeded) return;

        // Hashing is slow on purpose, so it happens before the write lock is taken.
        var demoHash = PasswordHasher.Hash(demo.Password, passwordIterations);
        var now = store.Calendar.Now.ToUnixTimeMilliseconds();
        database.Write((connection, transaction) =>
        {
            // Checked again inside the write, because another process may have seeded the store
            // while this one was hashing.
            if (connection.Command("SELECT 1 FROM store_flags WHERE name = $flag;", transaction)
                    .With("$flag", SeededFlag).ExecuteScalar() is not null) return 0;
            // The demo member's chips are fixed here and do not follow StoreOptions.StartingChips;
            // all records start at zero.
            Insert(demo.Email, demoHash, demo.Nickname, new SeedPlayer(demo.Nickname, 1_000_000, 0, 0, 0, 0, 0, 0, 0));
            var index = 1;
            foreach (var player in Players)
                Insert($"player{index++.ToString(CultureInfo.InvariantCulture)}@seed.hwatu.local", PasswordHasher.Locked, player.Nickname, player);
            // Comes last in the transaction. If an insert throws, no flag is stored and the next
            // start tries again.
            connection.Command("INSERT INTO store_flags (name) VALUES ($flag);", transaction).With("$flag", SeededFlag).ExecuteNonQuery();
            return 0;

            // OR IGNORE skips a row that breaks a constraint, for example when its email or
            // nickname is already taken. The existing member then stays unchanged, the other rows
            // still go in and the flag is set all the same.
            void Insert(string email, string hash, string nickname, SeedPlayer p) =>
                connection.Command(
                        """
                        INSERT OR IGNORE INTO members (email, password_hash, nickname, real_name, birth_date, chips,
                            highest_score, highest_chips, highest_reward, sum_of_rewards, sum_of_scores,
                            wins, losses, draws, created_at)
                        VALUES ($email, $hash, $nick, '', '1990-01-01', $chips,
                            $score, $chips, $reward, $rewards, $scores, $wins, $losses, $draws, $now);
                        """, transaction)
                    .With("$email", email).With("$hash", hash).With("$nick", nickname).With("$chips", p.Chips)
                    .With("$score", p.HighestScore).With("$reward", p.HighestReward).With("$rewards", p.SumOfRewards)
                    .With("$scores", p.SumOfScores).With("$wins", p.Wins).With("$losses", p.Losses)
                    .With("$draws", p.Draws).With("$now", now)
                    .ExecuteNonQuery();
        });
    }
}
