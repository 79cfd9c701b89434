using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

/// <summary>
/// One SQLite file: opens pooled connections, serialises writers inside the process and brings
/// the schema up to date when it is created. A temporary database deletes its file when disposed.
/// </summary>
public sealed class SqliteDatabase : IDisposable
{
    private readonly string _connectionString;
    private readonly bool _deleteOnDispose;
    private readonly Lock _writeGate = new();

    public string FilePath { get; }

    private SqliteDatabase(string filePath, bool deleteOnDispose)
    {
        FilePath = filePath;
        _deleteOnDispose = deleteOnDispose;
        _connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = filePath,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Cache = SqliteCacheMode.Private,
            ForeignKeys = true,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
        SqliteMigrations.Apply(this);
    }

    /// <summary>
    /// Opens (creating when missing) the database file and migrates it; its folder and files are kept owner-only,
    /// and each permission it tightens is told to <paramref name="notice"/>. A file that cannot be the store
    /// (damaged, newer, unwritable) fails with <see cref="StoreUnusableException"/> before anything writes to it.
    /// </summary>
    public static SqliteDatabase Open(string filePath, Action<string>? notice = null)
    {
        try
        {
            OwnerOnlyFiles.PrepareStore(filePath, notice ?? (_ => { }));
            StoreFileCheck.CheckHeader(filePath, SqliteMigrations.LatestVersion);
            OwnerOnlyFiles.CreateEmptyWhenMissing(filePath);
            return new SqliteDatabase(filePath, deleteOnDispose: false);
        }
        catch (Exception e) when (e is SqliteException or StoreUnusableException)
        {
            // The connection that found the fault must not stay open on the file.
            SqliteConnection.ClearAllPools();
            throw e as StoreUnusableException ?? StoreFileCheck.Describe(filePath, (SqliteException)e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(filePath, StoreProblem.NotWritable, $"it or its folder cannot be made or changed ({e.Message})", e);
        }
    }

    /// <summary>A fresh database in a temporary file, removed on dispose; for tests and throw-away runs.</summary>
    public static SqliteDatabase CreateTemporary()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hwatu-store-{Guid.NewGuid():N}.db");
        // The temporary folder is everybody's: the file is the owner's alone from its first byte.
        OwnerOnlyFiles.CreateEmptyWhenMissing(path);
        return new SqliteDatabase(path, deleteOnDispose: true);
    }

    internal SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs a read on its own connection; a store that cannot be read fails with <see cref="StoreUnavailableException"/>.</summary>
    internal T Read<T>(Func<SqliteConnection, T> read)
    {
        try
        {
            using var connection = OpenConnection();
            return read(connection);
        }
        catch (Exception e) when (IsStoreFault(e))
        {
            throw new StoreUnavailableException($"The store {FilePath} cannot be read now: {e.Message}", e);
        }
    }

    /// <summary>
    /// Runs a change as one immediate transaction; nothing of it stays when it throws. A store that takes no writes
    /// (full disk, read-only, I/O error) fails with <see cref="StoreUnavailableException"/>.
    /// </summary>
    internal T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        lock (_writeGate)
        {
            try
            {
                using var connection = OpenConnection();
                using var transaction = connection.BeginTransaction(deferred: false);
                var result = write(connection, transaction);
                transaction.Commit();
                return result;
            }
            catch (Exception e) when (IsStoreFault(e))
            {
                throw new StoreUnavailableException($"The store {FilePath} takes no writes now: {e.Message}", e);
            }
        }
    }

    // A broken rule of the schema (a duplicate, a negative balance) is the caller's fault, not the store's.
    private static bool IsStoreFault(Exception e) =>
        e is IOException || e is SqliteException sqlite && (sqlite.SqliteErrorCode & 0xFF) != SqliteConstraint;

    private const int SqliteConstraint = 19;

    public void Dispose()
    {
        // Closing the pooled connections lets the last one fold the write-ahead log into the file.
        using (var pooled = new SqliteConnection(_connectionString)) SqliteConnection.ClearPool(pooled);
        if (!_deleteOnDispose) return;
        SqliteConnection.ClearAllPools();
        foreach (var suffix in new[] { "", "-wal", "-shm", "-journal" })
        {
            try { File.Delete(FilePath + suffix); }
            catch (IOException) { }
        }
    }
}

internal static class SqliteCommandExtensions
{
    internal static SqliteCommand Command(this SqliteConnection connection, string sql, SqliteTransaction? transaction = null)
    {
        var command = connection.CreateCommand();
        command.CommandText = sql;
        command.Transaction = transaction;
        return command;
    }

    internal static SqliteCommand With(this SqliteCommand command, string name, object? value)
    {
        command.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return command;
    }
}
