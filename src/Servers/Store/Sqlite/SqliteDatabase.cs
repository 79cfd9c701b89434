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

    /// <summary>Opens (creating when missing) the database file and migrates it.</summary>
    public static SqliteDatabase Open(string filePath)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(filePath));
        if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
        return new SqliteDatabase(filePath, deleteOnDispose: false);
    }

    /// <summary>A fresh database in a temporary file, removed on dispose; for tests and throw-away runs.</summary>
    public static SqliteDatabase CreateTemporary() =>
        new(Path.Combine(Path.GetTempPath(), $"hwatu-store-{Guid.NewGuid():N}.db"), deleteOnDispose: true);

    internal SqliteConnection OpenConnection()
    {
        var connection = new SqliteConnection(_connectionString);
        connection.Open();
        return connection;
    }

    /// <summary>Runs a read on its own connection.</summary>
    internal T Read<T>(Func<SqliteConnection, T> read)
    {
        using var connection = OpenConnection();
        return read(connection);
    }

    /// <summary>Runs a change as one immediate transaction; nothing of it stays when it throws.</summary>
    internal T Write<T>(Func<SqliteConnection, SqliteTransaction, T> write)
    {
        lock (_writeGate)
        {
            using var connection = OpenConnection();
            using var transaction = connection.BeginTransaction(deferred: false);
            var result = write(connection, transaction);
            transaction.Commit();
            return result;
        }
    }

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
