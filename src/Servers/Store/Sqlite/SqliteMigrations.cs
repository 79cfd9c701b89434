/*
 * Brings a database file from whatever schema version it has up to the last step. The
 * SqliteDatabase constructor calls Apply on every open, which first checks version and pages, then
 * switches the journal mode, and then runs the missing steps in order. Each step commits together
 * with its number, so the file's version always tells which steps it holds.
 */
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

/// <summary>The schema, one numbered step at a time; PRAGMA user_version records the steps applied.</summary>
internal static class SqliteMigrations
{
    /// <summary>
    /// A step's position is the version it starts from: Steps[0] takes a file from 0 to 1. Schema
    /// changes must be appended, because a file at version 1 never runs Steps[0] again and an edit
    /// there would reach new files only. Other code leans on this schema: RaisePeriodBests needs
    /// the (member_id, period) key for its upsert, RoundPayout needs ids that start at 1, and the
    /// cascades work because the connection string turns foreign keys on.
    /// </summary>
    private static readonly string[] Steps =
    [
        """
        CREATE TABLE members (
            member_id          INTEGER PRIMARY KEY AUTOINCREMENT,
            email              TEXT    NOT NULL UNIQUE COLLATE NOCASE,
            password_hash      TEXT    NOT NULL,
            nickname           TEXT    NOT NULL UNIQUE COLLATE NOCASE,
            real_name          TEXT    NOT NULL DEFAULT '',
            birth_date         TEXT    NOT NULL,
            phone              TEXT    NOT NULL DEFAULT '',
            sex                INTEGER NOT NULL DEFAULT 0,
            zip_code           TEXT    NOT NULL DEFAULT '',
            address            TEXT    NOT NULL DEFAULT '',
            address_detail     TEXT    NOT NULL DEFAULT '',
            marketing_agreed   INTEGER NOT NULL DEFAULT 0,
            email_agreed       INTEGER NOT NULL DEFAULT 0,
            sms_agreed         INTEGER NOT NULL DEFAULT 0,
            push_agreed        INTEGER NOT NULL DEFAULT 0,
            chips              INTEGER NOT NULL DEFAULT 0 CHECK (chips >= 0),
            has_entered_game   INTEGER NOT NULL DEFAULT 0,
            highest_score      INTEGER NOT NULL DEFAULT 0,
            highest_chips      INTEGER NOT NULL DEFAULT 0,
            highest_reward     INTEGER NOT NULL DEFAULT 0,
            sum_of_rewards     INTEGER NOT NULL DEFAULT 0,
            sum_of_scores      INTEGER NOT NULL DEFAULT 0,
            wins               INTEGER NOT NULL DEFAULT 0,
            losses             INTEGER NOT NULL DEFAULT 0,
            draws              INTEGER NOT NULL DEFAULT 0,
            play_limited_until INTEGER NULL,
            created_at         INTEGER NOT NULL
        );
        CREATE TABLE member_tokens (
            token_digest TEXT    PRIMARY KEY,
            member_id    INTEGER NOT NULL REFERENCES members(member_id) ON DELETE CASCADE,
            expires_at   INTEGER NOT NULL
        );
        CREATE INDEX member_tokens_by_member ON member_tokens(member_id);
        CREATE TABLE game_sessions (
            session_digest TEXT    PRIMARY KEY,
            member_id      INTEGER NOT NULL REFERENCES members(member_id) ON DELETE CASCADE,
            expires_at     INTEGER NOT NULL
        );
        CREATE INDEX game_sessions_by_member ON game_sessions(member_id);
        CREATE TABLE period_bests (
            member_id      INTEGER NOT NULL REFERENCES members(member_id) ON DELETE CASCADE,
            period         TEXT    NOT NULL,
            highest_score  INTEGER NOT NULL DEFAULT 0,
            highest_chips  INTEGER NOT NULL DEFAULT 0,
            highest_reward INTEGER NOT NULL DEFAULT 0,
            sum_of_rewards INTEGER NOT NULL DEFAULT 0,
            PRIMARY KEY (member_id, period)
        );
        CREATE TABLE free_chip_claims (
            member_id INTEGER NOT NULL REFERENCES members(member_id) ON DELETE CASCADE,
            day       TEXT    NOT NULL,
            claims    INTEGER NOT NULL,
            PRIMARY KEY (member_id, day)
        );
        CREATE TABLE store_flags (
            name TEXT PRIMARY KEY
        );
        """,
    ];

    /// <summary>
    /// SqliteDatabase.Open hands this to the header check, so a file with a higher version is
    /// refused before a connection is opened.
    /// </summary>
    public static int LatestVersion => Steps.Length;

    /// <summary>
    /// On an up-to-date file the loop does not run. If a step throws, its transaction rolls back
    /// while earlier steps stay, and the next open resumes at the failed one.
    /// </summary>
    public static void Apply(SqliteDatabase database)
    {
        using var connection = database.OpenConnection();
        // Read before anything writes: a store this program cannot use stays exactly as it was found.
        var version = Convert.ToInt32(connection.Command("PRAGMA user_version;").ExecuteScalar());
        StoreFileCheck.CheckVersion(database.FilePath, version, Steps.Length);
        // Version 0 means no step has been applied yet, so there is no stored data of ours to
        // verify.
        if (version > 0) StoreFileCheck.CheckPages(connection, database.FilePath);
        // Must come before the loop, since SQLite cannot switch to WAL inside a transaction.
        connection.Command("PRAGMA journal_mode=WAL;").ExecuteNonQuery();
        // Starting at the stored version skips the steps already applied: with version 0 and one
        // step, it runs Steps[0] and records 1.
        for (var step = version; step < Steps.Length; step++)
        {
            using var transaction = connection.BeginTransaction(deferred: false);
            connection.Command(Steps[step], transaction).ExecuteNonQuery();
            // user_version takes no parameter; the value is our own step number.
            connection.Command($"PRAGMA user_version = {step + 1};", transaction).ExecuteNonQuery();
            // Tables and version number become durable together; a crash before this point leaves
            // both as they were, so the step can simply run again.
            transaction.Commit();
        }
    }
}
