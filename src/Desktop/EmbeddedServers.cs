using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;

namespace Hwatu.Desktop;

/// <summary>
/// Starts the local servers inside the program on the packaged loopback addresses, so one command plays a
/// whole game. A failure to start (a port already taken, say) is reported and the client runs without them.
/// </summary>
internal static class EmbeddedServers
{
    public static LocalServers? TryStart(Func<LocalServersOptions, LocalServersOptions>? adjust = null)
    {
        var options = adjust?.Invoke(new LocalServersOptions()) ?? new LocalServersOptions();
        if (!options.TemporaryStore && CannotCreate(options.DataFolder ?? DataFolder.Resolve()) is { } problem)
        {
            Console.Error.WriteLine($"Hwatu.Desktop: {problem}; the local servers keep their members in a temporary store, removed on exit.");
            options = options with { TemporaryStore = true };
        }
        try
        {
            var servers = LocalServers.StartAsync(options).GetAwaiter().GetResult();
            Console.WriteLine($"Hwatu.Desktop: local servers running (entry {servers.EntryAddress}, operator API {servers.OperatorApiAddress})");
            return servers;
        }
        catch (Exception ex)
        {
            Console.Error.WriteLine($"Hwatu.Desktop: the local servers could not start ({ex.GetType().Name}: {ex.Message}); " +
                "the client goes on and uses whatever servers answer on its packaged addresses. Start with --no-servers to skip them.");
            return null;
        }
    }

    private static string? CannotCreate(string folder)
    {
        try
        {
            // Owner-only, as the client makes the same folder when it comes first.
            if (OperatingSystem.IsWindows()) Directory.CreateDirectory(folder);
            else Directory.CreateDirectory(folder, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return $"the data folder {folder} could not be created ({e.Message})";
        }
    }
}
