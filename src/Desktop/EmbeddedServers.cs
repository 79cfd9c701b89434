using Hwatu.Engine.Device;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;

namespace Hwatu.Desktop;

/// <summary>
/// Starts the local servers inside the program on the packaged loopback addresses, so one command plays a
/// whole game. A store that cannot be kept (no data folder, a damaged or newer file) gives way to a temporary
/// one, left untouched, and a notice for the login screen; any other failure to start (a port already taken, say)
/// is reported and the client runs without them.
/// </summary>
internal static class EmbeddedServers
{
    public sealed record Started(LocalServers? Servers, LocalStoreNotice? Notice);

    public static Started TryStart(Func<LocalServersOptions, LocalServersOptions>? adjust = null)
    {
        var options = adjust?.Invoke(new LocalServersOptions()) ?? new LocalServersOptions();
        LocalStoreNotice? notice = null;
        var folder = options.DataFolder ?? DataFolder.Resolve();
        if (!options.TemporaryStore && CannotCreate(folder) is { } problem)
        {
            Console.Error.WriteLine($"Hwatu.Desktop: {problem}; the local servers keep their members in a temporary store, removed on exit.");
            notice = new LocalStoreNotice(LocalStoreProblem.FolderUnavailable, Path.Combine(folder, LocalServers.StoreFileName));
            options = options with { TemporaryStore = true };
        }
        try
        {
            return new Started(Start(options), notice);
        }
        catch (StoreUnusableException e)
        {
            Console.Error.WriteLine($"Hwatu.Desktop: {e.Message}; the file is left as it is, and the local servers keep this run's members in a temporary store.");
            notice = new LocalStoreNotice(ProblemOf(e.Problem), e.FilePath);
            try
            {
                return new Started(Start(options with { TemporaryStore = true }), notice);
            }
            catch (Exception again)
            {
                return new Started(Failed(again), notice);
            }
        }
        catch (Exception ex)
        {
            return new Started(Failed(ex), notice);
        }
    }

    private static LocalServers Start(LocalServersOptions options)
    {
        var servers = LocalServers.StartAsync(options).GetAwaiter().GetResult();
        Console.WriteLine($"Hwatu.Desktop: local servers running (entry {servers.EntryAddress}, operator API {servers.OperatorApiAddress})");
        return servers;
    }

    private static LocalServers? Failed(Exception ex)
    {
        Console.Error.WriteLine($"Hwatu.Desktop: the local servers could not start ({ex.GetType().Name}: {ex.Message}); " +
            "the client goes on and uses whatever servers answer on its packaged addresses. Start with --no-servers to skip them.");
        return null;
    }

    private static LocalStoreProblem ProblemOf(StoreProblem problem) => problem switch
    {
        StoreProblem.Damaged => LocalStoreProblem.Damaged,
        StoreProblem.NewerVersion => LocalStoreProblem.NewerVersion,
        StoreProblem.NotWritable => LocalStoreProblem.NotWritable,
        _ => LocalStoreProblem.Unreadable,
    };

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
