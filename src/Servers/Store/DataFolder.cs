/*
 * Works out the path from environment variables or a substitute lookup, without creating the
 * folder.
 */
namespace Hwatu.Servers.Store;

/// <summary>Where the servers keep their files: $XDG_DATA_HOME/hwatu, else ~/.local/share/hwatu.</summary>
public static class DataFolder
{
    public const string AppFolderName = "hwatu";

    public static string Resolve(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        var dataHome = environment("XDG_DATA_HOME");
        // A relative XDG_DATA_HOME is passed over like a blank one, since it would tie the path to
        // the working directory.
        if (string.IsNullOrWhiteSpace(dataHome) || !Path.IsPathRooted(dataHome))
        {
            var home = environment("HOME");
            if (string.IsNullOrWhiteSpace(home)) home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            dataHome = Path.Combine(home, ".local", "share");
        }
        return Path.Combine(dataHome, AppFolderName);
    }
}
