using System.Diagnostics;
using Hwatu.Engine.Net;

namespace Hwatu.Engine.Tests.Net;

/// <summary>Stands in for the frame loop: drains a socket's queue until a condition holds.</summary>
internal static class SocketPump
{
    public static void Until(WebSocketClient client, Func<bool> condition, double seconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > seconds) throw new TimeoutException("The socket did not reach the expected condition.");
            Thread.Sleep(2);
            client.DispatchMessageQueue();
        }
    }
}

/// <summary>Everything a client reported, as one ordered list of readable entries.</summary>
internal sealed class SocketLog
{
    public List<string> Entries { get; } = new();

    public SocketLog(WebSocketClient client)
    {
        client.Opened += () => Entries.Add("open");
        client.MessageReceived += bytes => Entries.Add("message " + System.Text.Encoding.UTF8.GetString(bytes));
        client.Errored += _ => Entries.Add("error");
        client.Closed += code => Entries.Add("close " + code);
    }

    public bool HasClosed => Entries.Any(e => e.StartsWith("close", StringComparison.Ordinal));
}
