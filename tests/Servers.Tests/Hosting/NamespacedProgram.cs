using System.Diagnostics;
using System.Text;

namespace Hwatu.Servers.Tests.Hosting;

/// <summary>
/// The real standalone servers (Hwatu.Servers.dll) in a network namespace of their own, since their ports are fixed,
/// with every output line kept. <paramref name="shellPrefix"/> runs before the program in the same shell (umask, mounts).
/// </summary>
public sealed class NamespacedProgram : IDisposable
{
    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly List<(string Text, ManualResetEventSlim Seen)> waits = [];

    /// <param name="ownNetwork">False shares the test's network (for servers on free ports the test talks to).</param>
    public NamespacedProgram(IReadOnlyDictionary<string, string> environment, string shellPrefix = "", bool mountNamespace = false, bool ownNetwork = true)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Servers.dll");
        var start = new ProcessStartInfo("unshare")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        if (ownNetwork) start.ArgumentList.Add("-n");
        if (mountNamespace) foreach (var flag in new[] { "-m", "--propagation", "private" }) start.ArgumentList.Add(flag);
        var network = ownNetwork ? "ip link set lo up && " : "";
        foreach (var word in new[] { "sh", "-c", $"{network}{shellPrefix} exec dotnet \"$0\"", program }) start.ArgumentList.Add(word);
        foreach (var (name, value) in environment) start.Environment[name] = value;
        process = Process.Start(start)!;
        process.OutputDataReceived += (_, e) => Read(e.Data);
        process.ErrorDataReceived += (_, e) => Read(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public int Id => process.Id;

    /// <summary>
    /// <paramref name="count"/> distinct loopback ports free now, for servers sharing the test's network: all probed
    /// at once, so none is handed out twice.
    /// </summary>
    public static int[] FreePorts(int count)
    {
        var probes = Enumerable.Range(0, count).Select(_ => new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)).ToArray();
        try
        {
            foreach (var probe in probes) probe.Start();
            return probes.Select(p => ((System.Net.IPEndPoint)p.LocalEndpoint).Port).ToArray();
        }
        finally
        {
            foreach (var probe in probes) probe.Stop();
        }
    }

    public string Output
    {
        get { lock (output) return output.ToString(); }
    }

    /// <summary>Waits for a line holding <paramref name="text"/>; false when the program ended or the time ran out first.</summary>
    public bool WaitFor(string text, TimeSpan timeout)
    {
        var seen = new ManualResetEventSlim();
        lock (output)
        {
            if (output.ToString().Contains(text, StringComparison.Ordinal)) return true;
            waits.Add((text, seen));
        }
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (seen.Wait(100)) return true;
            if (process.HasExited)
            {
                process.WaitForExit();
                return Output.Contains(text, StringComparison.Ordinal);
            }
        }
        return false;
    }

    /// <summary>The exit code, or null while it still runs after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!process.WaitForExit(timeout)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    private void Read(string? line)
    {
        if (line is null) return;
        lock (output)
        {
            output.AppendLine(line);
            foreach (var (text, seen) in waits)
                if (line.Contains(text, StringComparison.Ordinal)) seen.Set();
        }
    }

    public void Dispose()
    {
        if (!process.HasExited) process.Kill(entireProcessTree: true);
        process.Dispose();
    }
}
