using System.Collections.Concurrent;
using System.Text.Json;
using Hwatu.Testing;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>
/// A lobby server on loopback that records what the client sends: room code "12345" can be joined, any other
/// cannot; each request for a game server is answered with one address unless told to stay silent.
/// </summary>
internal sealed class FakeLobbyServer : IAsyncDisposable
{
    public const string JoinableCode = "12345";

    private readonly LoopbackWebSocketServer server;

    private FakeLobbyServer(LoopbackWebSocketServer server) => this.server = server;

    public string Address => server.Address;

    /// <summary>The message numbers received, in order.</summary>
    public ConcurrentQueue<int> Received { get; } = new();

    public ConcurrentQueue<string> RoomCodes { get; } = new();

    public volatile bool AnswerGameServer = true;

    /// <summary>Set once the client's close frame arrived.</summary>
    public volatile bool Closed;

    public static async Task<FakeLobbyServer> StartAsync()
    {
        FakeLobbyServer? self = null;
        var server = await LoopbackWebSocketServer.StartAsync(async connection =>
        {
            while (await connection.ReceiveText() is { } text)
            {
                using var json = JsonDocument.Parse(text);
                var type = json.RootElement.GetProperty("type").GetInt32();
                self!.Received.Enqueue(type);
                if (type == 1020)
                {
                    var code = json.RootElement.GetProperty("data").GetProperty("roomId").GetString() ?? "";
                    self.RoomCodes.Enqueue(code);
                    await connection.SendText(code == JoinableCode ? "{\"type\":1021,\"data\":null}" : "{\"type\":1022,\"data\":null}");
                }
                else if (type == 1015 && self.AnswerGameServer)
                {
                    await connection.SendText("{\"type\":1016,\"data\":{\"destination\":\"" + LobbyFixture.GameAddress + "\"}}");
                }
            }
            self!.Closed = true;
            await connection.AnswerClose();
        });
        self = new FakeLobbyServer(server);
        return self;
    }

    public ValueTask DisposeAsync() => server.DisposeAsync();
}
