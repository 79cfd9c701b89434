/*
 * Drives a WebSocketClient against a loopback server inside the test process, or against a port
 * that refuses or ignores it, and checks which events come out. The client queues what happens on
 * the connection, and nothing reaches a handler until the queue is drained by
 * DispatchMessageQueue, called directly or through SocketPump.Until. So the tests keep one order:
 * create the client, attach the SocketLog and other handlers, connect, drain, then compare the
 * entries. Waits on the network are mostly bounded with WaitAsync or the pump's own limit, so a
 * hang shows up as a timeout instead of a stuck run.
 */
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Net;
using Hwatu.Testing;

namespace Hwatu.Engine.Tests.Net;

/// <summary>These tests swap the process-wide console sink, so they run alone.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class GlobalConsoleCollection
{
    /// <summary>
    /// Shared by the collection definition and the Collection attribute on the test class; xUnit
    /// matches the two by this string, so both take it from here.
    /// </summary>
    public const string Name = "Engine net global console";
}

[Collection(GlobalConsoleCollection.Name)]
public class WebSocketClientTests
{
    [Fact]
    public async Task Events_of_one_connection_arrive_in_order_and_state_follows_them()
    {
        // Set before the server sends its close, so it only shows that both messages have been
        // sent. The wait on the Connect task below is what covers the close.
        var serverDone = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await c.SendText("first");
            await c.SendText("second");
            serverDone.SetResult();
            await c.Close(3007);
        });
        var client = new WebSocketClient(server.Address);
        var states = new List<SocketState>();
        var log = new SocketLog(client);
        // The state is sampled inside the handlers, because the rule under test is what a handler
        // sees while its event is being handed over.
        client.MessageReceived += _ => states.Add(client.State);
        client.Closed += _ => states.Add(client.State);

        // This task runs until the connection is over, not just until the handshake is done, which
        // is why one drain after it can deliver the close as well.
        var run = client.Connect();
        Assert.Equal(SocketState.Connecting, client.State);
        await serverDone.Task;
        await run.WaitAsync(TimeSpan.FromSeconds(10));
        // Everything is queued by now: one drain hands it all over, the close last.
        Assert.Equal(SocketState.Connecting, client.State);
        client.DispatchMessageQueue();

        Assert.Equal(["open", "message first", "message second", "close 3007"], log.Entries);
        // Both messages see Open although the peer had closed before the drain began: the state
        // moves with the events handed over, not with the wire.
        Assert.Equal([SocketState.Open, SocketState.Open, SocketState.Closed], states);
    }

    [Fact]
    public async Task Connect_to_a_port_nobody_listens_at_reports_error_then_one_close_1006()
    {
        var client = new WebSocketClient($"ws://127.0.0.1:{FreePort()}/");
        var log = new SocketLog(client);
        await client.Connect().WaitAsync(TimeSpan.FromSeconds(10));
        client.DispatchMessageQueue();
        // The second drain would bring out a repeated close, which a single drain could miss.
        client.DispatchMessageQueue();

        Assert.Equal(["error", "close 1006"], log.Entries);
        Assert.Equal(SocketState.Closed, client.State);
    }

    [Fact]
    public async Task A_connect_that_never_completes_times_out_as_a_failed_connect()
    {
        // Accepts TCP but never answers the upgrade.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        // The system completes TCP connections for a listening socket by itself, so no accept call
        // is needed for the client to get as far as its upgrade request.
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        // 300 ms is far below the 10 s bound on the wait, so a client that ignored its own timeout
        // would fail the test at that wait.
        var client = new WebSocketClient($"ws://127.0.0.1:{port}/", new WebSocketClientOptions { ConnectTimeout = TimeSpan.FromMilliseconds(300) });
        var errors = new List<string>();
        var log = new SocketLog(client);
        // SocketLog records only that an error occurred, so the message text is gathered
        // separately.
        client.Errored += errors.Add;

        await client.Connect().WaitAsync(TimeSpan.FromSeconds(10));
        client.DispatchMessageQueue();

        Assert.Equal(["error", "close 1006"], log.Entries);
        Assert.Contains("timed out", Assert.Single(errors));
    }

    /// <summary>
    /// Each row pairs what the server does with the code the client must report. An abort sends no
    /// close frame, so there is no code to pass on and 1006 is expected, the code WebSocket
    /// reserves for a connection that ended without one.
    /// </summary>
    public static TheoryData<string, int> ServerEndings => new()
    {
        { "close 1000", 1000 },
        { "close 1001", 1001 },
        { "close 3005", 3005 },
        { "close 3007", 3007 },
        { "close 4999", 4999 },
        { "abort", 1006 },
    };

    [Theory]
    [MemberData(nameof(ServerEndings))]
    public async Task The_close_code_of_the_peer_passes_through(string ending, int expected)
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await c.SendText("before");
            switch (ending)
            {
                case "abort":
                    // A reset discards data the client has not read yet: abort only once it has the message.
                    await c.ReceiveText();
                    // Cuts the connection without a close handshake, which is what leads to the
                    // 1006 row.
                    c.Abort();
                    break;
                // The number is cut from the row's own text: "close 3005" without its first six
                // characters gives "3005", sent as 3005.
                default: await c.Close(int.Parse(ending["close ".Length..])); break;
            }
        });
        var client = new WebSocketClient(server.Address);
        var log = new SocketLog(client);
        // Only the abort case waits for this reply. In the others the peer may already be closing,
        // so the task is dropped and a failed send does not fail the test.
        client.MessageReceived += message => { _ = client.SendText("received"); };
        _ = client.Connect();
        SocketPump.Until(client, () => log.HasClosed);

        Assert.Equal("message before", log.Entries[1]);
        // Looking at the last entry leaves room for an error entry before the close; the next
        // check still insists on a single close.
        Assert.Equal("close " + expected, log.Entries[^1]);
        Assert.Single(log.Entries, e => e.StartsWith("close", StringComparison.Ordinal));
    }

    [Fact]
    public async Task Sends_started_together_reach_the_server_in_order()
    {
        var received = new List<string>();
        var allReceived = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            // ReceiveText gives null when there is no further text to read, which ends the
            // handler.
            while (await c.ReceiveText() is { } text)
            {
                received.Add(text);
                // Equality, not "at least": SetResult throws when called a second time, and the
                // count passes 300 just once.
                if (received.Count == 300) allReceived.SetResult();
            }
        });
        var client = new WebSocketClient(server.Address);
        _ = client.Connect();
        // Sends are refused until the client is open, and it becomes open only through a drain, so
        // the pump has to run first.
        SocketPump.Until(client, () => client.State == SocketState.Open);

        // Fire-and-forget sends of one frame overlap; a concurrent SendAsync would throw or interleave.
        var sends = Enumerable.Range(0, 300).Select(i => client.SendText(i + new string('x', i * 37))).ToArray();
        await Task.WhenAll(sends).WaitAsync(TimeSpan.FromSeconds(10));
        // Finished sends do not mean the server has read everything. This wait also makes the
        // received list complete before it is compared.
        await allReceived.Task.WaitAsync(TimeSpan.FromSeconds(10));

        // Lengths grow from 1 character for message 0 to 11066 for message 299 (3 digits and 299 *
        // 37 = 11063 letters), so a short message overtaking a long one, or frames mixed together,
        // would show.
        Assert.Equal(Enumerable.Range(0, 300).Select(i => i + new string('x', i * 37)), received);
    }

    [Fact]
    public async Task A_send_while_not_open_fails_with_a_log_line()
    {
        var sink = new RecordingConsoleSink();
        var previous = EngineConsole.Sink;
        EngineConsole.Sink = sink;
        try
        {
            // Connect is not called, so the client is not open when the send is tried.
            var client = new WebSocketClient("ws://127.0.0.1:9/");
            await Assert.ThrowsAsync<InvalidOperationException>(() => client.SendText("{}"));
            Assert.Contains(sink.Lines, l => l.Severity == ConsoleSeverity.Warning && l.Text.Contains("send refused"));
        }
        finally
        {
            // The sink is process-wide, so it is put back even when an assertion throws; otherwise
            // later tests would write into this recorder.
            EngineConsole.Sink = previous;
        }
    }

    [Fact]
    public async Task Close_sends_1000_and_completes_with_the_handshake()
    {
        // Carries the close status seen by the server's socket, to check what was sent and not
        // just what the client reports about itself.
        var closeSeen = new TaskCompletionSource<WebSocketCloseStatus?>();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await c.AnswerClose();
            closeSeen.SetResult(c.Socket.CloseStatus);
        });
        var client = new WebSocketClient(server.Address);
        var log = new SocketLog(client);
        _ = client.Connect();
        SocketPump.Until(client, () => client.State == SocketState.Open);

        var closing = client.CloseAsync();
        // Closing is visible as soon as CloseAsync returns, without a drain, unlike the moves to
        // Open and Closed.
        Assert.Equal(SocketState.Closing, client.State);
        await closing.WaitAsync(TimeSpan.FromSeconds(10));
        client.DispatchMessageQueue();

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await closeSeen.Task.WaitAsync(TimeSpan.FromSeconds(5)));
        Assert.Equal(["open", "close 1000"], log.Entries);
        Assert.Equal(SocketState.Closed, client.State);
    }

    [Fact]
    public async Task A_peer_that_never_answers_the_close_is_cut_after_the_close_time_out()
    {
        var release = new TaskCompletionSource();
        // The handler only waits for the release, so it neither reads nor answers the client's
        // close.
        await using var server = await LoopbackWebSocketServer.StartAsync(_ => release.Task);
        var client = new WebSocketClient(server.Address, new WebSocketClientOptions { CloseTimeout = TimeSpan.FromMilliseconds(300) });
        var log = new SocketLog(client);
        _ = client.Connect();
        SocketPump.Until(client, () => client.State == SocketState.Open);

        await client.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5));
        client.DispatchMessageQueue();
        // Lets the server's handler finish before the server is disposed at the end of the method.
        release.SetResult();

        // The client asked for a normal close, but without the peer's answer the handshake is
        // incomplete, so the code is 1006 and not 1000.
        Assert.Equal(["open", "close 1006"], log.Entries);
    }

    [Fact]
    public async Task Close_while_connecting_ends_with_one_close_and_no_error()
    {
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var client = new WebSocketClient($"ws://127.0.0.1:{((IPEndPoint)silent.LocalEndpoint).Port}/");
        var log = new SocketLog(client);
        _ = client.Connect();

        // The upgrade is never answered, so CloseAsync has to end the pending connect itself for
        // this wait to finish in time.
        await client.CloseAsync().WaitAsync(TimeSpan.FromSeconds(5));
        client.DispatchMessageQueue();

        // There is no "open", since the handshake never finished, and no "error", since the caller
        // ended the attempt.
        Assert.Equal(["close 1006"], log.Entries);
    }

    [Fact]
    public async Task Oversized_messages_are_dropped_fragments_are_joined_and_the_connection_keeps_working()
    {
        var sink = new RecordingConsoleSink();
        var previous = EngineConsole.Sink;
        EngineConsole.Sink = sink;
        try
        {
            // 1 << 20 is 1048576 bytes. The client is built without options, so this is the size
            // its default must still accept.
            const int limit = 1 << 20;
            await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
            {
                // One byte over the limit must be dropped, while the next message, exactly at the
                // limit, must arrive.
                await c.SendBytes(new byte[limit + 1]);
                await c.SendBytes(System.Text.Encoding.UTF8.GetBytes(new string('a', limit)), WebSocketMessageType.Text);
                var part = System.Text.Encoding.UTF8.GetBytes("frag");
                // False marks the message as unfinished, so the two sends form one message of 4 +
                // 4 = 8 bytes.
                await c.Socket.SendAsync(part, WebSocketMessageType.Text, false, CancellationToken.None);
                await c.Socket.SendAsync(part, WebSocketMessageType.Text, true, CancellationToken.None);
                await c.Close(1000);
            });
            var client = new WebSocketClient(server.Address);
            var sizes = new List<int>();
            var log = new SocketLog(client);
            client.MessageReceived += bytes => sizes.Add(bytes.Length);
            _ = client.Connect();
            SocketPump.Until(client, () => log.HasClosed);

            Assert.Equal([limit, 8], sizes);
            // Index 2 follows "open" and the message at the limit; the dropped one leaves no
            // entry.
            Assert.Equal("message fragfrag", log.Entries[2]);
            Assert.Contains(sink.Lines, l => l.Severity == ConsoleSeverity.Error && l.Text.Contains("larger than"));
        }
        finally
        {
            EngineConsole.Sink = previous;
        }
    }

    [Fact]
    public async Task Text_messages_arrive_byte_for_byte_whatever_their_bytes_and_lengths()
    {
        // Every length form of a frame header (7-bit, 16-bit, 64-bit), a split message and bytes that are
        // not UTF-8: the connection hands each over as sent and stays open to the end.
        var invalid = new byte[] { 0x7B, 0xFF, 0xC3, 0x28, 0xED, 0xA0, 0x80 };
        // 125 is the last length in the 7-bit form, 126 and 65535 are the ends of the 16-bit form,
        // and 65536 + 7 = 65543 needs the 64-bit form.
        byte[][] messages = [[], invalid, Filled(125), Filled(126), Filled(65535), [.. Filled(65536), .. invalid], Filled(200_000)];
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            foreach (var message in messages) await c.SendBytes(message, WebSocketMessageType.Text);
            await c.Socket.SendAsync(invalid.AsMemory(0, 2), WebSocketMessageType.Text, false, CancellationToken.None);
            await c.Socket.SendAsync(invalid.AsMemory(2), WebSocketMessageType.Text, true, CancellationToken.None);
            await c.Close(3005);
        });
        var client = new WebSocketClient(server.Address);
        var received = new List<byte[]>();
        var log = new SocketLog(client);
        // Raw arrays are kept because SocketLog decodes to text, which would replace the invalid
        // bytes. As the references are held to the end, a buffer reused between messages would
        // also show as a mismatch.
        client.MessageReceived += received.Add;
        _ = client.Connect();
        SocketPump.Until(client, () => log.HasClosed);

        Assert.Equal([.. messages, invalid], received);
        Assert.Equal("close 3005", log.Entries[^1]);
        Assert.DoesNotContain("error", log.Entries);
    }

    /// <summary>
    /// The letters repeat every 26 bytes, so a lost or shifted byte changes the content and not
    /// just the length.
    /// </summary>
    private static byte[] Filled(int length) => Enumerable.Range(0, length).Select(i => (byte)('a' + i % 26)).ToArray();

    [Fact]
    public async Task A_throwing_handler_does_not_cost_the_events_behind_it()
    {
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await c.SendText("a");
            await c.SendText("b");
            await c.Close(1000);
        });
        var client = new WebSocketClient(server.Address);
        var log = new SocketLog(client);
        // Attached after the log, so each message is recorded before this handler throws. What is
        // at stake is whether the next queued event is still delivered.
        client.MessageReceived += _ => throw new InvalidOperationException("handler fault");
        var previous = EngineConsole.Sink;
        EngineConsole.Sink = new RecordingConsoleSink();
        try
        {
            _ = client.Connect();
            SocketPump.Until(client, () => log.HasClosed);
        }
        finally
        {
            EngineConsole.Sink = previous;
        }

        Assert.Equal(["open", "message a", "message b", "close 1000"], log.Entries);
    }

    /// <summary>
    /// Covers two other schemes, an address with no scheme and no address at all. The static check
    /// and the constructor must agree on each.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/")]
    [InlineData("file:///etc/passwd")]
    [InlineData("127.0.0.1:27010")]
    [InlineData("")]
    public void Only_ws_and_wss_addresses_are_accepted(string address)
    {
        Assert.False(WebSocketClient.IsWebSocketAddress(address));
        Assert.Throws<ArgumentException>(() => new WebSocketClient(address));
    }

    private static int FreePort()
    {
        // Port 0 makes the system pick an unused port. It is read while the listener is bound, and
        // disposal on return leaves nobody listening there.
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
