using System.Buffers.Binary;
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Store.Sqlite;

/// <summary>
/// Tells whether an existing file can be the store before anything may write to it, and puts SQLite's refusals
/// into words. Only reads: a damaged or newer file is left byte for byte as it was, for its owner to look at.
/// </summary>
internal static class StoreFileCheck
{
    private const int HeaderBytes = 100;
    private const int UserVersionOffset = 60;
    private static readonly byte[] Magic = "SQLite format 3\0"u8.ToArray();

    /// <summary>Reads the file's header: a store's signature and a schema version this program knows.</summary>
    public static void CheckHeader(string path, int latestVersion)
    {
        byte[] header;
        try
        {
            if (!File.Exists(path)) return;
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            // An empty file is a store not yet made: SQLite writes its first page.
            if (file.Length == 0) return;
            header = new byte[HeaderBytes];
            if (file.ReadAtLeast(header, HeaderBytes, throwOnEndOfStream: false) < HeaderBytes)
                throw Damaged(path, "it is too short to be a store (cut off, or another kind of file)");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new StoreUnusableException(path, StoreProblem.Unreadable, $"it cannot be read ({e.Message})", e);
        }
        if (!header.AsSpan(0, Magic.Length).SequenceEqual(Magic))
            throw Damaged(path, "it is not a store (damaged, or another kind of file)");
        CheckVersion(path, BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(UserVersionOffset)), latestVersion);
    }

    public static void CheckVersion(string path, int version, int latestVersion)
    {
        if (version > latestVersion)
            throw new StoreUnusableException(path, StoreProblem.NewerVersion,
                $"it was written by a newer version of the program (schema version {version}; this one knows up to {latestVersion})");
    }

    /// <summary>Reads every page's structure; a file cut short or overwritten fails here, before any write.</summary>
    public static void CheckPages(SqliteConnection connection, string path)
    {
        using var check = connection.CreateCommand();
        check.CommandText = "PRAGMA quick_check(1);";
        if (check.ExecuteScalar() is string verdict && verdict != "ok")
            throw Damaged(path, $"it is damaged ({verdict})");
    }

    /// <summary>SQLite's refusal to open or read the file, as the problem it is.</summary>
    public static StoreUnusableException Describe(string path, SqliteException e) => (e.SqliteErrorCode & 0xFF) switch
    {
        SqliteErrorCodes.NotADatabase => Damaged(path, "it is not a store (damaged, or another kind of file)", e),
        SqliteErrorCodes.Corrupt => Damaged(path, "it is damaged", e),
        SqliteErrorCodes.ReadOnly => new StoreUnusableException(path, StoreProblem.NotWritable, "it cannot be written (a read-only file or folder)", e),
        SqliteErrorCodes.CantOpen or SqliteErrorCodes.Permission =>
            new StoreUnusableException(path, StoreProblem.NotWritable, "it or its folder cannot be opened for writing", e),
        SqliteErrorCodes.Full => new StoreUnusableException(path, StoreProblem.NotWritable, "the disk is full", e),
        _ => new StoreUnusableException(path, StoreProblem.Unreadable, $"it cannot be read ({e.Message})", e),
    };

    private static StoreUnusableException Damaged(string path, string reason, Exception? inner = null) =>
        new(path, StoreProblem.Damaged, reason, inner);

    /// <summary>SQLite's primary result codes that the store tells apart.</summary>
    private static class SqliteErrorCodes
    {
        public const int Permission = 3;
        public const int ReadOnly = 8;
        public const int Corrupt = 11;
        public const int Full = 13;
        public const int CantOpen = 14;
        public const int NotADatabase = 26;
    }
}
