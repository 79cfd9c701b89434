/*
 * Turns the arguments and environment into options, starts the servers and keeps the process alive
 * until a signal arrives. The exit code is 0 after help or a requested stop, and 2 when a setting
 * is bad or the store cannot be used. One cancellation source links the signal handlers to both
 * the start and the final wait, and leaving Main disposes the servers.
 */
using System.Runtime.InteropServices;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Microsoft.Extensions.Configuration;

namespace Hwatu.Servers;

/// <summary>
/// Runs the local servers until Ctrl+C or SIGTERM. Settings come from the command line (--Demo:Password=…) or from
/// environment variables with the HWATU_ prefix (HWATU_Demo__Password=…).
/// </summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // Help is recognised only as the sole argument. Together with others, --help goes to
        // CheckArguments, which refuses it as an unknown setting.
        if (args is ["--help"] or ["-h"] or ["-?"])
        {
            Console.Write(LocalServersSettings.Help());
            return 0;
        }
        LocalServersOptions options;
        try
        {
            // Checked before the configuration is built, because the command-line provider does
            // not report a mistyped key.
            LocalServersSettings.CheckArguments(args);
            // The command line is added last and so overrides the same key from the environment.
            options = LocalServersSettings.Read(new ConfigurationBuilder()
                .AddEnvironmentVariables("HWATU_")
                .AddCommandLine(args)
                .Build());
        }
        catch (BadSettingException e)
        {
            Console.Error.WriteLine($"Hwatu.Servers: {e.Message} (--help lists the settings)");
            return 2;
        }

        using var stop = new CancellationTokenSource();
        void Stop(PosixSignalContext signal)
        {
            // Without this the runtime would end the process at once and the servers would not be
            // disposed.
            signal.Cancel = true;
            stop.Cancel();
        }
        // Registered before the start, so Ctrl+C also cancels a start in progress. Locals are
        // disposed in reverse order, so the handlers stay in place while the servers shut down and
        // a second Ctrl+C does not cut that short.
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
        LocalServers started;
        try
        {
            started = await LocalServers.StartAsync(options, stop.Token);
        }
        catch (StoreUnusableException e)
        {
            // The owner has a file to look at, not a program fault: one line, and the file stays as it is.
            Console.Error.WriteLine($"Hwatu.Servers: {e.Message}");
            return 2;
        }
        await using var servers = started;
        Console.WriteLine($"Entry server:     {servers.EntryAddress}");
        Console.WriteLine($"Lobby server:     {servers.LobbyAddress}");
        Console.WriteLine($"Game server:      {string.Join(", ", servers.GameAddresses)}");
        Console.WriteLine($"Operator web API: {servers.OperatorApiAddress}");
        Console.WriteLine($"Game web API:     {servers.GameApiAddress}");
        Console.WriteLine($"Demo member:      {options.DemoMember.Email} (password from the Demo:Password setting)");
        Console.WriteLine("Press Ctrl+C to stop.");
        try
        {
            // Has no end but cancellation, so the exception caught below is the normal way out.
            await Task.Delay(Timeout.Infinite, stop.Token);
        }
        catch (OperationCanceledException)
        {
        }
        return 0;
    }
}
