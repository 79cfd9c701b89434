/*
 * Sends entity commands through a connected game client to a loopback server and compares the
 * exact JSON that arrives, then sends one more after the close to see the failure logged.
 */
using System.Threading.Channels;
using Hwatu.Engine.Tasks;
using Hwatu.Testing;
using Tovik.Entities;
using Tovik.Network;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Network;

public class CommandTests
{
    [Fact]
    public async Task Commands_leave_in_order_with_the_entity_id_and_a_failed_send_is_logged()
    {
        // Carries the frames from the server's callback to the scenario in the order they arrived.
        var frames = Channel.CreateUnbounded<string>();
        var closeNow = new TaskCompletionSource();
        await using var server = await LoopbackWebSocketServer.StartAsync(async c =>
        {
            for (var i = 0; i < 3; i++) frames.Writer.TryWrite((await c.ReceiveText())!);
            // Keeps the connection open until the scenario has read all three frames.
            await closeNow.Task;
            await c.Close(1000);
        });
        using var feed = new ReplicationFeed();
        var received = new List<string>();

        feed.Net.Run(async () =>
        {
            await feed.Game.Connect(server.Address);
            feed.Send(Spawn("probe", "p-1"));
            var probe = feed.Probe("p-1");
            probe.SendPing();
            probe.SendChoice("c-9", true);
            probe.SendPing();
            for (var i = 0; i < 3; i++) received.Add(await frames.Reader.ReadAsync());
            closeNow.SetResult();
            await feed.Game.WaitUntiDisconnect();
            // The socket is closed by now. The call is not awaited, so its failure is looked for
            // in the console, where it may appear some frames later.
            probe.SendChoice("c-1", false);
            await EngineTask.WaitUntil(() => feed.Net.Errors.Any());
        });

        Assert.Equal(
            [
                """{"type":2005,"data":{"entity":"p-1","cmd":1,"args":[]}}""",
                """{"type":2005,"data":{"entity":"p-1","cmd":2,"args":["c-9",true]}}""",
                """{"type":2005,"data":{"entity":"p-1","cmd":1,"args":[]}}""",
            ],
            received);
        // The 2 is the command number of SendChoice, as in the second frame above.
        Assert.Equal("Command 2 failed to send: The WebSocket is not open (state Closed).", Assert.Single(feed.Net.Errors));
    }
}
