namespace Hwatu.Servers.Store;

/// <summary>
/// Keeps the store's folder (0700) and files (0600) readable by their owner alone, whoever made them: the store
/// holds password hashes, token digests and members' personal records. SQLite gives the -wal, -shm and
/// -journal files it makes later the mode of the main file, so they follow it under any umask.
/// </summary>
public static class OwnerOnlyFiles
{
    public const UnixFileMode OwnerFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode OwnerFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    public static readonly IReadOnlyList<string> StoreSuffixes = ["", "-wal", "-shm", "-journal"];

    /// <summary>Makes the folder when missing and tightens it and any store file found looser; one line per change.</summary>
    public static void PrepareStore(string storePath, Action<string> notice)
    {
        var folder = Path.GetDirectoryName(Path.GetFullPath(storePath));
        if (OperatingSystem.IsWindows())
        {
            if (!string.IsNullOrEmpty(folder)) Directory.CreateDirectory(folder);
            return;
        }
        if (!string.IsNullOrEmpty(folder))
        {
            if (!Directory.Exists(folder)) Directory.CreateDirectory(folder, OwnerFolder);
            else Tighten(folder, OwnerFolder, notice);
        }
        foreach (var suffix in StoreSuffixes)
        {
            if (File.Exists(storePath + suffix)) Tighten(storePath + suffix, OwnerFile, notice);
        }
    }

    /// <summary>An empty file that only its owner can read, so SQLite opens it instead of making one by the umask.</summary>
    public static void CreateEmptyWhenMissing(string path)
    {
        if (OperatingSystem.IsWindows() || File.Exists(path)) return;
        try
        {
            using var created = new FileStream(path, new FileStreamOptions
            {
                Mode = FileMode.CreateNew,
                Access = FileAccess.Write,
                UnixCreateMode = OwnerFile,
            });
        }
        catch (IOException) when (File.Exists(path))
        {
            // Made meanwhile by someone else; tightened like any existing file.
        }
    }

    [System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
    private static void Tighten(string path, UnixFileMode wanted, Action<string> notice)
    {
        var mode = File.GetUnixFileMode(path);
        if ((mode & ~wanted) == 0) return;
        File.SetUnixFileMode(path, mode & wanted);
        notice($"{path} was readable by others ({Octal(mode)}); now {Octal(mode & wanted)}, its owner's alone");
    }

    private static string Octal(UnixFileMode mode) => Convert.ToString((int)mode, 8).PadLeft(4, '0');
}
