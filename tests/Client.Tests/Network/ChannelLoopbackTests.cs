/*
 * Runs the socket clients against a WebSocket server on the loopback address and checks events,
 * console lines and states through connect, receive, close and failure. A test scripts the server
 * in the callback given to StartAsync and the client in a scenario that NetworkHost.Run steps
 * frame by frame until it completes. Where the order between the two sides matters, a
 * TaskCompletionSource holds one side until the other is ready. Most results are checked after
 * Run, from the events ClientEvents recorded and the host's console lines.
 */
using System.Net;
using System.Net.Sockets;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Net;
using Hwatu.Testing;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

public class ChannelLoopbackTests
{
    [Fact]
    public async Task Messages_received_between_two_frames_are_dispatched_in_the_next_frame_in_order()
    {
        using var net = new NetworkHost();
        // Two gates: proceed keeps the server silent until the client is connected, and sent tells
        // the scenario that the three messages and the close have gone out.
        var sent = new TaskCompletionSource();
        var proceed = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await proceed.Task;
            await c.SendText("""{"type":1012,"data":null}""");
            await c.SendText("""{"type":1011,"data":null}""");
            await c.SendText("""{"type":1016,"data":{"destination":"ws://127.0.0.1:27030/"}}""");
            await c.Close((int)CustomCloseCode.NoChips);
            sent.SetResult();
        });
        var lobby = net.Make<LobbyClient>();
        var events = ClientEvents.Of(lobby);
        // Handlers append the frame they ran in, so entries 0 to 2 belong to the messages and
        // entry 3 to the close.
        var frames = new List<int>();
        lobby.LoginFailEvent += () => frames.Add(net.Frame);
        lobby.LoginSuccessEvent += () => frames.Add(net.Frame);
        lobby.Move2GameSuccessEvent += _ => frames.Add(net.Frame);
        lobby.CloseEvent += _ => frames.Add(net.Frame);

        net.Run(async () =>
        {
            await lobby.Connect(server.Address);
            Assert.Equal(SocketState.Open, lobby.State);
            proceed.SetResult();
            // Holding the loop until all four are queued puts them between the same two frames.
            sent.Task.Wait(TimeSpan.FromSeconds(10));
            // The sent gate only says that the server has finished writing; the pause gives the
            // client's receiving side time to queue everything while no frame can run.
            Thread.Sleep(50);
            await lobby.WaitUntiDisconnect();
        });

        // The order is the one the server sent, not that of the type numbers: 1012 (LoginFail)
        // comes before 1011 (LoginSuccess). The NoChips close code shows up as 3007.
        Assert.Equal(["LoginFail", "LoginSuccess", "Move2GameSuccess(ws://127.0.0.1:27030/)", "Close(3007)"], events.Raised);
        // The three answers share one frame; the close comes with them or later, never before.
        Assert.Single(frames.Take(3).Distinct());
        Assert.True(frames[3] >= frames[0]);
        Assert.Equal(SocketState.Closed, lobby.State);
        Assert.Equal(["Connecting socket", "[INFO] [LobbyClient] Connected"], net.Texts.Take(2));
        Assert.Equal("[INFO] [LobbyClient] Disconnected \"3007\"", net.Texts.Last());
    }

    [Fact]
    public void Connect_to_an_address_nobody_listens_at_fails_after_the_error_and_close_lines()
    {
        using var net = new NetworkHost();
        var game = net.Make<GameClient>();
        var events = ClientEvents.Of(game);
        Exception? failure = null;
        var linesAtFailure = 0;

        net.Run(async () =>
        {
            try
            {
                await game.Connect($"ws://127.0.0.1:{FreePort()}/");
            }
            catch (Exception ex)
            {
                failure = ex;
                // Counted inside the catch, so the later check for 3 proves that the lines were
                // written before the exception reached the caller.
                linesAtFailure = net.Lines.Count;
            }
        });

        Assert.IsType<ConnectionFailedException>(failure);
        // A connection that never opened still raises the close event, with 1006, the code for an
        // end without a close frame.
        Assert.Equal(["Close(1006)"], events.Raised);
        var texts = net.Texts.ToArray();
        Assert.Equal(3, linesAtFailure);
        Assert.Equal("Connecting socket", texts[0]);
        Assert.StartsWith("[ERROR] [GameClient] Errored \"", texts[1]);
        Assert.Equal("[INFO] [GameClient] Disconnected \"1006\"", texts[2]);
        Assert.Equal(SocketState.Closed, game.State);
    }

    [Theory]
    [InlineData("http://127.0.0.1:27030/")]
    [InlineData("javascript:alert(1)")]
    [InlineData("127.0.0.1:27030")]
    [InlineData(null)]
    public void An_address_that_is_not_a_websocket_uri_is_refused_as_a_failed_connect(string? address)
    {
        using var net = new NetworkHost();
        var game = net.Make<GameClient>();
        Exception? failure = null;

        net.Run(async () =>
        {
            // The null case is passed on purpose; the operator only quiets the compiler.
            try { await game.Connect(address!); }
            catch (Exception ex) { failure = ex; }
        });

        Assert.IsType<ConnectionFailedException>(failure);
        // Compares the whole console: a refused address gets this one line, without "Connecting
        // socket" and without a close line.
        Assert.Equal(["[ERROR] [GameClient] Refused server address: not an absolute ws:// or wss:// URI"], net.Texts);
        Assert.Equal(SocketState.Closed, game.State);
    }

    [Fact]
    public async Task Connect_while_open_keeps_the_connection_even_for_another_address()
    {
        using var net = new NetworkHost();
        var connections = 0;
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            // The callback runs once per accepted connection and may run on another thread, hence
            // the interlocked count.
            Interlocked.Increment(ref connections);
            await c.AnswerClose();
        });
        var game = net.Make<GameClient>();

        net.Run(async () =>
        {
            await game.Connect(server.Address);
            var frameBefore = net.Frame;
            // Nobody listens at this second address, so a real attempt would throw. The unchanged
            // frame number below shows that the call returned without waiting for a frame.
            await game.Connect($"ws://127.0.0.1:{FreePort()}/");
            Assert.Equal(frameBefore, net.Frame);
            Assert.Equal(SocketState.Open, game.State);
            await game.Disconnect();
        });

        Assert.Equal(1, connections);
        Assert.Single(net.Texts, t => t == "Connecting socket");
    }

    [Fact]
    public async Task Disconnect_closes_with_1000_and_a_later_connect_opens_a_new_socket()
    {
        using var net = new NetworkHost();
        var codes = new List<int?>();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            await c.AnswerClose();
            // Records the close code the client sent. The list is locked because the server's
            // callback and the test body can touch it from different threads.
            lock (codes) codes.Add((int?)c.Socket.CloseStatus);
        });
        var entry = net.Make<EntryClient>();
        var events = ClientEvents.Of(entry);

        net.Run(async () =>
        {
            await entry.DisconnectSocket(); // no socket yet: nothing to do
            await entry.Connect(server.Address);
            await entry.DisconnectSocket();
            // The close has to finish before the next Connect, since connecting while still open
            // would keep the old socket.
            await entry.WaitUntiDisconnect();
            await entry.Connect(server.Address);
            Assert.Equal(SocketState.Open, entry.State);
            await entry.DisconnectSocket();
            await entry.WaitUntiDisconnect();
        });

        Assert.Equal(["Close(1000)", "Close(1000)"], events.Raised);
        // The client can finish before the server's callback has stored its second code, so the
        // callback gets a moment to catch up.
        await Task.Delay(100);
        lock (codes) Assert.Equal([1000, 1000], codes);
    }

    [Fact]
    public async Task A_throwing_close_subscriber_is_logged_after_the_close_line_and_stops_later_ones()
    {
        using var net = new NetworkHost();
        var opened = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c => { await opened.Task; await c.Close(1000); });
        var game = net.Make<GameClient>();
        var later = 0;
        // Handlers of an event run in the order they were added, and an exception ends the round,
        // so the counter added next must stay at 0.
        game.CloseEvent += _ => throw new InvalidOperationException("subscriber fault");
        game.CloseEvent += _ => later++;

        net.Run(async () =>
        {
            await game.Connect(server.Address);
            opened.SetResult();
            await game.WaitUntiDisconnect();
        });

        var texts = net.Texts.ToArray();
        // Indexed from the end: the close line comes second to last and the subscriber's exception
        // last.
        Assert.Equal("[INFO] [GameClient] Disconnected \"1000\"", texts[^2]);
        Assert.StartsWith("[ERROR] System.InvalidOperationException: subscriber fault", texts[^1]);
        Assert.Equal(0, later);
    }

    [Fact]
    public async Task A_send_after_the_connection_ended_fails_where_it_is_awaited()
    {
        using var net = new NetworkHost();
        var opened = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c => { await opened.Task; await c.Close(1000); });
        var game = net.Make<GameClient>();
        Exception? failure = null;

        net.Run(async () =>
        {
            await game.Connect(server.Address);
            opened.SetResult();
            await game.WaitUntiDisconnect();
            // The error comes out of the awaited Login call, so the scenario catches it here and
            // Run does not rethrow it.
            try { await game.Login("s"); }
            catch (Exception ex) { failure = ex; }
        });

        Assert.IsType<InvalidOperationException>(failure);
    }

    [Fact]
    public async Task A_ping_answered_with_its_own_time_gives_the_elapsed_milliseconds()
    {
        using var net = new NetworkHost();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            var ping = await c.ReceiveText();
            // Sends the client its own ping back with the type changed from 1002 to 1003, so the
            // time in it is the one the client wrote.
            await c.SendText(ping!.Replace("1002", "1003", StringComparison.Ordinal));
            await c.AnswerClose();
        });
        var game = net.Make<GameClient>();

        net.Run(async () =>
        {
            await game.Connect(server.Address);
            await game.Ping();
            // Waits for the console line of the answer before disconnecting; closing earlier could
            // end the test before the round trip was measured.
            await Hwatu.Engine.Tasks.EngineTask.WaitUntil(() => net.Texts.Any(t => t.Contains("Receive message: 1003")));
            await game.Disconnect();
        });

        // The elapsed time is real and varies from run to run, so only a range can be checked; 0
        // is valid for an answer within the same millisecond.
        Assert.InRange(game.RTT, 0, 5000);
    }

    [Theory]
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0xFF, 0xFE, 0x7D })] // bytes no UTF-8 text holds
    [InlineData(new byte[] { 0x7B, 0x22, 0x74, 0xC3 })] // a two-byte sequence cut short
    [InlineData(new byte[] { 0xED, 0xA0, 0x80 })] // an encoded surrogate
    public async Task A_text_frame_that_is_not_utf8_is_logged_and_dropped_and_the_connection_stays_open(byte[] broken)
    {
        using var net = new NetworkHost();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            // Sent as raw bytes marked as text, because SendText takes a string and could not
            // carry these sequences.
            await c.SendBytes(broken, System.Net.WebSockets.WebSocketMessageType.Text);
            await c.SendText("""{"type":1011,"data":null}""");
            await c.AnswerClose();
        });
        var lobby = net.Make<LobbyClient>();
        var events = ClientEvents.Of(lobby);

        net.Run(async () =>
        {
            await lobby.Connect(server.Address);
            // The broken frame raises no event, so the first one to appear is the LoginSuccess
            // sent behind it.
            await Hwatu.Engine.Tasks.EngineTask.WaitUntil(() => events.Raised.Count > 0);
            Assert.Equal(SocketState.Open, lobby.State);
            await lobby.Disconnect();
        });

        // The frame behind the broken one still arrives, and the client is the one who closes.
        Assert.Equal(["LoginSuccess", "Close(1000)"], events.Raised);
        Assert.Single(net.Errors);
        Assert.StartsWith("[ERROR] Tovik.Network.MalformedMessageException", net.Errors.Single());
    }

    /// <summary>
    /// Binding to port 0 lets the system pick an unused port. The listener is disposed on return,
    /// so nothing listens there when the caller connects.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
