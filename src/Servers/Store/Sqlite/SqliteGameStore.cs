/*
 * Issues and checks members' secrets and serves the member state that the realtime servers need.
 * Tokens and sessions share one path: IssueSecret stores a digest with an expiry and returns the
 * plain secret, and FindBySecret digests what it is given and looks for an unexpired row. Database
 * work goes through SqliteDatabase's Read and Write, each call on a connection of its own. The
 * clock in the options drives both the expiry times and the calendar.
 */
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

/// <summary>
/// The member store on SQLite, shared by the realtime servers (<see cref="IGameStore"/>) and the
/// web APIs (<see cref="IMemberStore"/>). Every statement is parameterised; every change is one transaction.
/// </summary>
public sealed partial class SqliteGameStore : IGameStore, IMemberStore, IDisposable
{
    /// <summary>
    /// Sizes before hex encoding: 32 bytes become 64 characters and 16 become 32, both within the
    /// length limit in FindBySecret.
    /// </summary>
    private const int MemberTokenBytes = 32;
    private const int SessionBytes = 16;

    private readonly SqliteDatabase _database;
    /// <summary>
    /// True when Open or CreateTemporary made the database, so Dispose closes it; by default the
    /// caller who passed it in keeps it and must dispose it.
    /// </summary>
    private readonly bool _ownsDatabase;
    private readonly StoreOptions _options;

    public GameCalendar Calendar { get; }

    public SqliteGameStore(SqliteDatabase database, StoreOptions? options = null, bool ownsDatabase = false)
    {
        _database = database;
        _ownsDatabase = ownsDatabase;
        _options = options ?? new StoreOptions();
        Calendar = new GameCalendar(_options.Clock, _options.GameDayOffset);
    }

    /// <summary>The store in the given file, created and migrated when needed; see <see cref="SqliteDatabase.Open"/>.</summary>
    public static SqliteGameStore Open(string filePath, StoreOptions? options = null, Action<string>? notice = null) =>
        new(SqliteDatabase.Open(filePath, notice), options, ownsDatabase: true);

    /// <summary>An empty store in a temporary file that disappears on dispose.</summary>
    public static SqliteGameStore CreateTemporary(StoreOptions? options = null) =>
        new(SqliteDatabase.CreateTemporary(), options, ownsDatabase: true);

    internal SqliteDatabase Database => _database;

    /// <summary>
    /// UTC milliseconds since the Unix epoch, the unit in which expires_at is stored and compared.
    /// </summary>
    private long NowMs => _options.Clock.GetUtcNow().ToUnixTimeMilliseconds();

    public void Dispose()
    {
        if (_ownsDatabase) _database.Dispose();
    }

    // ---- tokens and sessions ----

    public string IssueMemberToken(long memberId) =>
        IssueSecret("member_tokens", "token_digest", memberId, MemberTokenBytes, _options.MemberTokenLifetime);

    public string CreateSession(long memberId) =>
        IssueSecret("game_sessions", "session_digest", memberId, SessionBytes, _options.SessionLifetime);

    /// <summary>
    /// Table and column names cannot be SQL parameters and are pasted into the text, so they must
    /// only ever be constants from this class. The returned secret cannot be read back later, since
    /// only its digest is stored.
    /// </summary>
    private string IssueSecret(string table, string column, long memberId, int bytes, TimeSpan lifetime)
    {
        var secret = SecretTokens.NewHex(bytes);
        // One reading serves both the clean-up and the new expiry: at 1,000,000 a lifetime of one
        // hour gives 4,600,000.
        var now = NowMs;
        var inserted = _database.Write((connection, transaction) =>
        {
            // Expired rows are dropped here so the tables do not grow without bound.
            connection.Command($"DELETE FROM {table} WHERE expires_at <= $now;", transaction)
                .With("$now", now).ExecuteNonQuery();
            // Selecting from members inserts nothing when the member does not exist, so the row
            // count reports it without a foreign key error.
            return connection.Command(
                    $"INSERT INTO {table} ({column}, member_id, expires_at) " +
                    "SELECT $digest, member_id, $expires FROM members WHERE member_id = $member;", transaction)
                .With("$digest", SecretTokens.Digest(secret))
                .With("$member", memberId)
                .With("$expires", now + (long)lifetime.TotalMilliseconds)
                .ExecuteNonQuery();
        });
        // Thrown after the commit, so the removal of expired rows stands even for an unknown
        // member.
        if (inserted == 0) throw new KeyNotFoundException($"No member {memberId}.");
        return secret;
    }

    public long? FindMemberByToken(string memberToken) => FindBySecret("member_tokens", "token_digest", memberToken);

    /// <summary>
    /// Two separate reads: null when the session is unknown or expired, and also when the member is
    /// gone by the second read.
    /// </summary>
    public MemberSnapshot? FindMemberBySession(string session)
    {
        var memberId = FindBySecret("game_sessions", "session_digest", session);
        return memberId is { } id ? GetMember(id) : null;
    }

    private long? FindBySecret(string table, string column, string secret)
    {
        // Turns away input that cannot be an issued secret before any hashing or database work.
        if (string.IsNullOrEmpty(secret) || secret.Length > 256) return null;
        return _database.Read(connection =>
        {
            // The strict comparison mirrors the clean-up's "<=": a secret whose expires_at equals
            // now has already expired.
            var found = connection.Command(
                    $"SELECT member_id FROM {table} WHERE {column} = $digest AND expires_at > $now;")
                .With("$digest", SecretTokens.Digest(secret))
                .With("$now", NowMs)
                .ExecuteScalar();
            return found is long id ? id : (long?)null;
        });
    }

    // ---- members as the realtime servers see them ----

    public MemberSnapshot? GetMember(long memberId) => _database.Read(connection =>
    {
        // Columns are read by position below, so their order here must match the MemberSnapshot
        // arguments.
        using var reader = connection.Command(
                "SELECT nickname, chips, has_entered_game FROM members WHERE member_id = $member;")
            .With("$member", memberId)
            .ExecuteReader();
        return reader.Read()
            ? new MemberSnapshot(memberId, reader.GetString(0), reader.GetInt64(1), reader.GetInt64(2) != 0)
            : null;
    });

    /// <summary>
    /// True only for the call that turns the flag from 0 to 1; a repeat or an unknown member gives
    /// false. Test and update are one statement, so two callers cannot both get true.
    /// </summary>
    public bool MarkEnteredGame(long memberId) => _database.Write((connection, transaction) =>
        connection.Command(
                "UPDATE members SET has_entered_game = 1 WHERE member_id = $member AND has_entered_game = 0;",
                transaction)
            .With("$member", memberId)
            .ExecuteNonQuery() == 1);
}
