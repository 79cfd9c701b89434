/*
 * Each accepted connection runs its own loop that stores a frame, reads its type and hands 1010
 * and 1015 to one reply routine together with the success text and the refusal number. The answers
 * are read from settable properties when a frame arrives, so a test can change them between two
 * logins. The frame list and both counters run on across connections, while the gate for held
 * answers is renewed for each one.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Hwatu.Testing;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>
/// A scripted entry server: answers the login (1010) and the lobby request (1015) as the test says, and
/// keeps every frame it received. A held answer waits until the test releases it.
/// </summary>
public sealed class EntryScript : IAsyncDisposable
{
    /// <summary>StoreRefused: the refusal, then a close with the code of a store that takes no writes (3008).</summary>
    public enum Answer { Success, Refuse, Silent, Held, StoreRefused }

    private readonly ConcurrentQueue<string> received = new();
    /// <summary>
    /// Replaced whenever a connection starts, so a release reaches only the newest connection's
    /// held answer, and one made before the client connects is lost.
    /// </summary>
    private TaskCompletionSource heldMove = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private EntryScript(LoopbackWebSocketServer server) => Server = server;

    public LoopbackWebSocketServer Server { get; }

    public string Address => Server.Address;

    public Answer Login { get; set; } = Answer.Success;

    public Answer Move { get; set; } = Answer.Success;

    public bool FirstLogin { get; set; }

    /// <summary>A refusal of the login sent right after the lobby request (a late 1012).</summary>
    public bool RefuseAfterMove { get; set; }

    public string LobbyDestination { get; set; } = "ws://127.0.0.1:1/lobby";

    public int Connections;

    public int Closes;

    public IReadOnlyList<string> Received => received.ToArray();

    /// <summary>
    /// Parses the stored frames anew on each enumeration; a login followed by a lobby request gives
    /// 1010, 1015.
    /// </summary>
    public IEnumerable<int> ReceivedTypes => Received.Select(f => JsonDocument.Parse(f).RootElement.GetProperty("type").GetInt32());

    public void ReleaseMove() => heldMove.TrySetResult();

    public static async Task<EntryScript> StartAsync()
    {
        EntryScript? script = null;
        // The lambda captures the variable before it is assigned. That works because a client
        // learns the address only from the finished script.
        var server = await LoopbackWebSocketServer.StartAsync(connection => script!.Run(connection));
        script = new EntryScript(server);
        return script;
    }

    private async Task Run(ServerConnection connection)
    {
        Interlocked.Increment(ref Connections);
        heldMove = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        while (await connection.ReceiveText() is { } frame)
        {
            received.Enqueue(frame);
            var type = JsonDocument.Parse(frame).RootElement.GetProperty("type").GetInt32();
            if (type == 1010) await Reply(connection, Login, "{\"type\":1011,\"data\":{\"isFirstLogin\":" + (FirstLogin ? "true" : "false") + ",\"session\":\"S-1\"}}", 1012);
            if (type == 1015)
            {
                await Reply(connection, Move, "{\"type\":1016,\"data\":{\"destination\":\"" + LobbyDestination + "\"}}", 1017);
                if (RefuseAfterMove) await connection.SendText("{\"type\":1012,\"data\":null}");
            }
        }
        // Counted once the receive loop has ended, whichever side began the close.
        Interlocked.Increment(ref Closes);
        // Answers a close the client began. After StoreRefused the server's own close has already
        // gone out, so the state differs and no second one is sent.
        if (connection.Socket.State == System.Net.WebSockets.WebSocketState.CloseReceived)
            await connection.Socket.CloseOutputAsync(System.Net.WebSockets.WebSocketCloseStatus.NormalClosure, string.Empty, CancellationToken.None);
    }

    /// <summary>
    /// Silent has no case, so nothing is sent and the client is left waiting.
    /// </summary>
    private async Task Reply(ServerConnection connection, Answer answer, string success, int refusal)
    {
        switch (answer)
        {
            case Answer.Success:
                await connection.SendText(success);
                break;
            case Answer.Refuse:
                await connection.SendText("{\"type\":" + refusal + ",\"data\":null}");
                break;
            case Answer.StoreRefused:
                await connection.SendText("{\"type\":" + refusal + ",\"data\":null}");
                await connection.Socket.CloseOutputAsync((System.Net.WebSockets.WebSocketCloseStatus)3008, string.Empty, CancellationToken.None);
                break;
            case Answer.Held:
                // Waits outside the receive loop, so further frames and the client's close are
                // still noticed while the answer is held.
                _ = Task.Run(async () =>
                {
                    await heldMove.Task;
                    // By the time of the release the client may have closed the socket; a failed
                    // send must not disturb the test.
                    try { await connection.SendText(success); }
                    catch (Exception) { }
                });
                break;
        }
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
