namespace Hwatu.Servers.Store;

/// <summary>Why a store file could not be used; the file itself is left exactly as it was found.</summary>
public enum StoreProblem
{
    /// <summary>Not a store at all, or a store whose pages are damaged (cut short, overwritten).</summary>
    Damaged,

    /// <summary>Written by a newer version of the program, whose schema this one does not know.</summary>
    NewerVersion,

    /// <summary>The file or its folder takes no writes (read-only, or owned by someone else).</summary>
    NotWritable,

    /// <summary>The file cannot be read or opened at all.</summary>
    Unreadable,
}

/// <summary>The store file cannot be opened; says which file and why, in words for a person.</summary>
public sealed class StoreUnusableException(string filePath, StoreProblem problem, string reason, Exception? inner = null)
    : Exception($"the member store {filePath} cannot be opened: {reason}", inner)
{
    public string FilePath { get; } = filePath;

    public StoreProblem Problem { get; } = problem;

    public string Reason { get; } = reason;
}
