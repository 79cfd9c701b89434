namespace Hwatu.Engine.Device;

/// <summary>
/// Where the program keeps its per-user files. On the desktop this is the XDG data home
/// ($XDG_DATA_HOME, else ~/.local/share) plus the program's own folder; tests pass a temp folder.
/// </summary>
public sealed class DeviceDataFolder
{
    public const string DefaultProgramFolderName = "hwatu";

    public DeviceDataFolder(string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new ArgumentException("A data folder path is required.", nameof(path));
        Path = System.IO.Path.GetFullPath(path);
    }

    public string Path { get; }

    public string PreferencesFile => System.IO.Path.Combine(Path, "preferences.json");

    public string CredentialsFile => System.IO.Path.Combine(Path, "credentials.json");

    /// <summary>The user's data folder for this program, from the environment.</summary>
    public static DeviceDataFolder ForCurrentUser(string programFolderName = DefaultProgramFolderName)
    {
        var home = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        // The XDG rules say a relative value is to be ignored.
        if (string.IsNullOrEmpty(home) || !System.IO.Path.IsPathRooted(home))
            home = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return new DeviceDataFolder(System.IO.Path.Combine(home, programFolderName));
    }

    /// <summary>Creates the folder if needed, readable by its owner only.</summary>
    public void EnsureExists()
    {
        if (Directory.Exists(Path)) return;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(Path);
        else Directory.CreateDirectory(Path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
    }
}
