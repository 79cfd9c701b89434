/*
 * Exercises the account side of the member store: sign-up, nicknames, free chips, reopening a
 * database file and seeding. xUnit makes a new instance for each fact and theory row, so each case
 * starts with its own StoreFixture, which Dispose gives back. A test acts through the store's
 * methods and then reads the member back; raw SQL through the fixture counts rows or prepares
 * state. Time is the fixture's clock and moves only when a test advances it. The reopen test works
 * on a file of its own, because it has to close and open the store repeatedly.
 */
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;

namespace Hwatu.Servers.Tests.Store;

public sealed class AccountTests : IDisposable
{
    private readonly StoreFixture _f = new();

    public void Dispose() => _f.Dispose();

    [Fact]
    public void A_new_member_gets_a_generated_nickname_and_the_starting_chips_and_e_mails_are_unique_ignoring_case()
    {
        var id = _f.AddMember("New@X.test");
        var member = _f.Store.GetMember(id)!;
        Assert.Equal($"Player{id}", member.Nickname);
        Assert.Equal(new StoreOptions().StartingChips, member.Chips);
        Assert.True(_f.Store.EmailExists("new@x.TEST"));
        Assert.Equal(id, _f.Store.FindAccountByEmail("NEW@x.test")!.MemberId);

        // Differs from the first sign-up's address only in letter case. The refusal comes back as
        // an outcome, not as an exception.
        var again = _f.Store.CreateMember(new NewMember("new@x.test", "h", "", new DateOnly(2000, 1, 1), "", 0, "", "", "", false, false, false, false));
        Assert.Equal(SignUpOutcome.DuplicateEmail, again.Outcome);
    }

    [Fact]
    public void A_generated_nickname_steps_around_one_a_player_already_chose()
    {
        var first = _f.AddMember("a@x.test");
        // Guesses the next member's id as first + 1, so no other member may be added in between.
        // If first is 1, it takes "player2"; member 2 then finds "Player2" taken, ignoring case,
        // and gets "Player2_" with something after it.
        Assert.Equal(NicknameOutcome.Changed, _f.Store.ChangeNickname(first, $"player{first + 1}"));
        var second = _f.AddMember("b@x.test");
        Assert.StartsWith($"Player{second}_", _f.Store.GetMember(second)!.Nickname);
    }

    [Theory]
    [InlineData("'); DROP TABLE members;--")]
    [InlineData("화투왕\"\\%_")]
    [InlineData("Robert'); --")]
    public void Texts_with_quotes_and_hangul_are_stored_as_given(string text)
    {
        var id = _f.AddMember("a@x.test");
        Assert.Equal(NicknameOutcome.Changed, _f.Store.ChangeNickname(id, text));
        Assert.Equal(text, _f.Store.GetMember(id)!.Nickname);
        // The text is found as a whole value, and leaving out its owner leaves no match. The count
        // shows that the table is still there with its one row; SQLite integers are read as long,
        // hence 1L.
        Assert.True(_f.Store.NicknameTaken(text));
        Assert.False(_f.Store.NicknameTaken(text, exceptMemberId: id));
        Assert.False(_f.Store.EmailExists(text));
        Assert.Equal(1L, _f.Scalar("SELECT COUNT(*) FROM members;"));
    }

    [Fact]
    public void A_nickname_taken_by_another_member_is_refused_ignoring_case()
    {
        var a = _f.AddMember("a@x.test");
        var b = _f.AddMember("b@x.test");
        Assert.Equal(NicknameOutcome.Changed, _f.Store.ChangeNickname(a, "Tazza"));
        Assert.Equal(NicknameOutcome.Taken, _f.Store.ChangeNickname(b, "tazza"));
        // Changing only the case of one's own nickname has to pass, so the uniqueness check must
        // not count the member itself.
        Assert.Equal(NicknameOutcome.Changed, _f.Store.ChangeNickname(a, "TAZZA"));
        Assert.Equal(NicknameOutcome.UnknownMember, _f.Store.ChangeNickname(999, "x"));
        Assert.Equal($"Player{b}", _f.Store.GetMember(b)!.Nickname);
    }

    /// <summary>
    /// The threshold is inclusive: 100,000 is granted and becomes 150,000, while 100,001 is
    /// refused. In the last row 5,000 chips would qualify, so the three earlier claims alone cause
    /// the refusal.
    /// </summary>
    [Theory]
    [InlineData(100_000, 0, FreeChipsOutcome.Granted)]
    [InlineData(0, 0, FreeChipsOutcome.Granted)]
    [InlineData(100_001, 0, FreeChipsOutcome.TooManyChips)]
    [InlineData(5_000, 3, FreeChipsOutcome.DailyLimitReached)]
    public void Free_chips_only_at_or_below_the_threshold_and_within_the_daily_count(long chips, int claimsToday, FreeChipsOutcome expected)
    {
        var id = _f.AddMember("a@x.test", chips);
        // The day must be the fixture clock's current date in Korea. With another date the last
        // row's claims would not count for today, and the claim would be granted.
        _f.Execute("INSERT INTO free_chip_claims (member_id, day, claims) VALUES ($m, '2026-03-04', $c);", ("$m", id), ("$c", claimsToday));

        var result = _f.Store.ClaimFreeChips(id, threshold: 100_000, amount: 50_000, dailyLimit: 3);

        Assert.Equal(expected, result.Outcome);
        // A refused claim still reports the balance, which must be the unchanged one.
        var wanted = expected == FreeChipsOutcome.Granted ? chips + 50_000 : chips;
        Assert.Equal(wanted, result.Chips);
        Assert.Equal(wanted, _f.Store.GetMember(id)!.Chips);
    }

    [Fact]
    public void The_daily_free_chips_count_starts_again_at_midnight_in_korea()
    {
        var id = _f.AddMember("a@x.test", 0);
        // A threshold of long.MaxValue takes the balance out of the decision, so with a limit of 1
        // only the day decides.
        Assert.Equal(FreeChipsOutcome.Granted, _f.Store.ClaimFreeChips(id, long.MaxValue, 10, 1).Outcome);
        Assert.Equal(FreeChipsOutcome.DailyLimitReached, _f.Store.ClaimFreeChips(id, long.MaxValue, 10, 1).Outcome);
        // 10:00 KST + 13h59m is 23:59 KST: still the same day.
        _f.Clock.Advance(new TimeSpan(13, 59, 0));
        Assert.Equal(FreeChipsOutcome.DailyLimitReached, _f.Store.ClaimFreeChips(id, long.MaxValue, 10, 1).Outcome);
        // This reaches 00:00 KST, which is 15:00 UTC on the date before. A count kept by UTC day
        // would not start again here.
        _f.Clock.Advance(TimeSpan.FromMinutes(1));
        Assert.Equal(FreeChipsOutcome.Granted, _f.Store.ClaimFreeChips(id, long.MaxValue, 10, 1).Outcome);
        Assert.Equal(FreeChipsOutcome.UnknownMember, _f.Store.ClaimFreeChips(999, long.MaxValue, 10, 1).Outcome);
    }

    [Fact]
    public void The_store_file_keeps_its_data_and_refuses_a_newer_schema()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hwatu-reopen-{Guid.NewGuid():N}.db");
        try
        {
            long id;
            using (var store = SqliteGameStore.Open(path))
                id = store.CreateMember(new NewMember("keep@x.test", "h", "", new DateOnly(2000, 1, 1), "", 0, "", "", "", false, false, false, false)).MemberId;
            using (var store = SqliteGameStore.Open(path))
            {
                Assert.Equal(id, store.FindAccountByEmail("keep@x.test")!.MemberId);
                // Raises the version in the database file itself, where user_version is kept after
                // closing. The command has to carry the transaction, since Microsoft.Data.Sqlite
                // refuses to run one without it while its connection has a transaction open.
                store.Database.Write((c, t) =>
                {
                    using var command = c.CreateCommand();
                    command.Transaction = t;
                    command.CommandText = "PRAGMA user_version = 99;";
                    return command.ExecuteNonQuery();
                });
            }
            // Disposed connections stay in the pool with the file open. Clearing the pool makes
            // the next Open start from the file, and in the finally block it releases the file for
            // deletion.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            var error = Assert.Throws<StoreUnusableException>(() => SqliteGameStore.Open(path));
            Assert.Equal(StoreProblem.NewerVersion, error.Problem);
            Assert.Contains("99", error.Message);
            Assert.Contains(path, error.Message);
        }
        finally
        {
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // SQLite keeps the -wal and -shm files beside a database in WAL mode. File.Delete does
            // nothing for a file that does not exist, so missing ones need no check.
            foreach (var suffix in new[] { "", "-wal", "-shm" }) File.Delete(path + suffix);
        }
    }

    [Fact]
    public void Seeding_happens_once_and_a_deleted_demo_member_stays_deleted()
    {
        var demo = new DemoMemberSettings("demo@x.test", "Secret1!", "데모");
        StoreSeeder.SeedOnce(_f.Store, demo, passwordIterations: 1);
        var account = _f.Store.FindAccountByEmail("demo@x.test")!;
        Assert.True(PasswordHasher.Verify("Secret1!", account.PasswordHash));
        var members = (long)_f.Scalar("SELECT COUNT(*) FROM members;")!;
        Assert.True(members > 5);

        _f.Store.DeleteMember(account.MemberId);
        // The second run must know that seeding took place even though the demo member is gone;
        // testing for that member would bring it back. The count of members - 1 shows that no
        // other player was added twice either.
        StoreSeeder.SeedOnce(_f.Store, demo, passwordIterations: 1);
        Assert.Null(_f.Store.FindAccountByEmail("demo@x.test"));
        Assert.Equal(members - 1, (long)_f.Scalar("SELECT COUNT(*) FROM members;")!);
        // Seeded players exist for the boards but cannot log in.
        var seeded = _f.Store.FindAccountByEmail("player1@seed.hwatu.local")!;
        Assert.False(PasswordHasher.Verify("", seeded.PasswordHash));
        Assert.False(PasswordHasher.Verify(PasswordHasher.Locked, seeded.PasswordHash));
    }
}
