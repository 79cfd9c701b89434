/*
 * Checks the exact JSON text that each client request puts on the wire. A row of Requests names a
 * request, Request turns the name into the call, and a loopback server hands the received text
 * back through a channel for comparison. The last test covers a request made with no connection.
 */
using System.Threading.Channels;
using Hwatu.Testing;
using Tovik.Network;
using static Tovik.Network.GameClient;
using BetAmount = Tovik.Network.GameClient.BetAmount;

namespace Tovik.Client.Tests.Network;

public class OutgoingFrameTests
{
    /// <summary>
    /// The first word of a name selects the client to connect and the whole name selects the call,
    /// so a new row also needs a case in Request.
    /// </summary>
    public static TheoryData<string, string> Requests => new()
    {
        { "entry login", """{"type":1010,"data":{"token":"member-token"}}""" },
        { "entry login without token", """{"type":1010,"data":{"token":null}}""" },
        { "entry move lobby", """{"type":1015,"data":null}""" },
        { "lobby login", """{"type":1000,"data":{"session":"s-1"}}""" },
        { "lobby move game", """{"type":1015,"data":null}""" },
        { "lobby check joinable", """{"type":1020,"data":{"roomId":"AB12C"}}""" },
        { "game login", """{"type":1010,"data":{"session":"s-1"}}""" },
        { "game move lobby", """{"type":1015,"data":null}""" },
        { "game multiplay lowest", """{"type":1021,"data":{"betAmount":1000}}""" },
        { "game multiplay highest", """{"type":1021,"data":{"betAmount":1000000}}""" },
        { "game private room", """{"type":1019,"data":{"betAmount":5000}}""" },
        { "game private room unlisted stake", """{"type":1019,"data":{"betAmount":1234}}""" },
        { "game join private", """{"type":1020,"data":{"roomId":"X1Y2Z"}}""" },
        { "game single play", """{"type":1024,"data":null}""" },
        { "game command without values", """{"type":2005,"data":{"entity":"e7","cmd":1,"args":[]}}""" },
        { "game command with values", """{"type":2005,"data":{"entity":"e7","cmd":2,"args":[true,3,"c12",5000000000]}}""" },
    };

    /// <summary>
    /// The cast of 1234 makes an enum value with no declared name. Its frame shows that the stake
    /// is sent as its number, unchecked against the list, just as C5K is sent as 5000.
    /// </summary>
    private static Task Request(string name, EntryClient entry, LobbyClient lobby, GameClient game) => name switch
    {
        "entry login" => entry.Login("member-token"),
        "entry login without token" => entry.Login(null),
        "entry move lobby" => entry.MoveLobby(),
        "lobby login" => lobby.Login("s-1"),
        "lobby move game" => lobby.MoveGame(),
        "lobby check joinable" => lobby.CheckJoinable("AB12C"),
        "game login" => game.Login("s-1"),
        "game move lobby" => game.MoveLobby(),
        "game multiplay lowest" => game.StartMultiplay(BetAmount.C1K),
        "game multiplay highest" => game.StartMultiplay(BetAmount.C1000K),
        "game private room" => game.StartPrivateRoom(BetAmount.C5K),
        "game private room unlisted stake" => game.StartPrivateRoom((BetAmount)1234),
        "game join private" => game.JoinPrivateRoom("X1Y2Z"),
        "game single play" => game.StartSingleplay(),
        "game command without values" => game.SendCommand("e7", 1),
        "game command with values" => game.SendCommand("e7", 2, true, 3, "c12", 5000000000L),
        _ => throw new ArgumentOutOfRangeException(nameof(name)),
    };

    [Theory]
    [MemberData(nameof(Requests))]
    public async Task Each_request_writes_its_exact_frame(string request, string expected)
    {
        using var net = new NetworkHost();
        var frames = Channel.CreateUnbounded<string>();
        // The loop ends when ReceiveText returns null, and until then each text is queued, so a
        // frame that arrives before the test reads is not lost.
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            while (await c.ReceiveText() is { } text) frames.Writer.TryWrite(text);
        });
        var entry = net.Make<EntryClient>();
        var lobby = net.Make<LobbyClient>();
        var game = net.Make<GameClient>();
        BaseClient client = request.Split(' ')[0] switch { "entry" => entry, "lobby" => lobby, _ => game };
        // Assigned inside the engine run and compared after it, so a request that never produced a
        // frame cannot pass.
        string? sent = null;

        net.Run(async () =>
        {
            await ConnectAny(client, server.Address);
            await Request(request, entry, lobby, game);
            // Reads only the first frame after connecting, so the request has to be the first
            // thing the client sends.
            sent = await frames.Reader.ReadAsync();
            await client.DisconnectSocket();
        });

        Assert.Equal(expected, sent);
    }

    [Fact]
    public void A_request_without_a_socket_sends_nothing_and_completes()
    {
        using var net = new NetworkHost();
        var game = net.Make<GameClient>();
        // Connect has not been called, so there is no socket. The task must already be complete
        // when Invoke returns, with no engine step to help it along.
        var request = net.Host.Invoke(game.StartSingleplay);
        Assert.True(request.IsCompletedSuccessfully);
        // Info lines are allowed, but a warning or an error would fail the test.
        Assert.DoesNotContain(net.Lines, l => l.Severity != Hwatu.Engine.Diagnostics.ConsoleSeverity.Info);
    }

    /// <summary>
    /// Matches on the concrete type to call that client's own Connect; a client of another type is
    /// rejected with an exception.
    /// </summary>
    internal static Task ConnectAny(BaseClient client, string address) => client switch
    {
        EntryClient entry => entry.Connect(address),
        LobbyClient lobby => lobby.Connect(address),
        GameClient game => game.Connect(address),
        _ => throw new ArgumentOutOfRangeException(nameof(client)),
    };
}
