/*
 * Gives store tests a real SQLite store whose time they control. The constructor puts the
 * fixture's own clock into the store options, so advancing Clock moves the store's time too.
 * AddMember goes through the store's sign-up call, while SetChips, Execute and Scalar reach the
 * database beneath it with raw SQL. Dispose releases the store.
 */
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;

namespace Hwatu.Servers.Tests.Store;

/// <summary>A temporary store on a manual clock (10:00 in Korea on a Wednesday), with helpers to add members.</summary>
public sealed class StoreFixture : IDisposable
{
    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 1, 0, 0, TimeSpan.Zero));

    public SqliteGameStore Store { get; }

    /// <summary>
    /// Clock is initialised before this body runs, and it replaces a clock set in the caller's
    /// options.
    /// </summary>
    public StoreFixture(StoreOptions? options = null) =>
        Store = SqliteGameStore.CreateTemporary((options ?? new StoreOptions()) with { Clock = Clock });

    public long AddMember(string email, long? chips = null, string password = "pw")
    {
        var result = Store.CreateMember(new NewMember(email, PasswordHasher.Hash(password, 1), "홍길동",
            new DateOnly(1990, 5, 17), "01012345678", 1, "서울 중구 세종대로 110", "1층", "04524", true, false, false, false));
        Assert.Equal(SignUpOutcome.Created, result.Outcome);
        // Null keeps the balance that sign-up gave; 0 is a wanted value and is written.
        if (chips is { } wanted) SetChips(result.MemberId, wanted);
        return result.MemberId;
    }

    /// <summary>Puts a member's balance (and best balance) at a wanted value directly, leaving the record alone.</summary>
    public void SetChips(long memberId, long chips) => Execute(
        "UPDATE members SET chips = $v, highest_chips = $v WHERE member_id = $m;", ("$v", chips), ("$m", memberId));

    public int Execute(string sql, params (string Name, object Value)[] parameters) =>
        Store.Database.Write((connection, transaction) =>
        {
            using var command = connection.CreateCommand();
            // The provider refuses a command without its transaction while the connection has one
            // open.
            command.Transaction = transaction;
            command.CommandText = sql;
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
            return command.ExecuteNonQuery();
        });

    public object? Scalar(string sql, params (string Name, object Value)[] parameters) =>
        Store.Database.Read(connection =>
        {
            using var command = connection.CreateCommand();
            command.CommandText = sql;
            foreach (var (name, value) in parameters) command.Parameters.AddWithValue(name, value);
            // Gives null when there is no row and DBNull for an SQL NULL; integers arrive as boxed
            // long.
            return command.ExecuteScalar();
        });

    public void Dispose() => Store.Dispose();
}
