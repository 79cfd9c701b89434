using Hwatu.Servers.Hosting;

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
}
