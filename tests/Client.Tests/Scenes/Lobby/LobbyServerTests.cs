/*
 * Checks what starting a game sends over a loopback lobby socket and which state it leaves behind.
 * Both tests start a fake lobby server, open the lobby, connect the fixture's client and then
 * drive the start through host frames. One follows the start into the game scene, the other closes
 * the socket beforehand so that the request cannot leave.
 */
using Hwatu.Engine.Net;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>The lobby's game start over a real lobby socket.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LobbyServerTests
{
    [Fact]
    public async Task Two_quick_presses_send_one_request_and_the_server_type_is_game_before_the_socket_closes()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        using var fixture = new LobbyFixture(chips: 10_000);
        var lobby = fixture.OpenLobby();
        fixture.ConnectLobby(server.Address);
        var typeAtClose = new List<NetworkRuntimeOptions.EServerType>();
        // Sampled inside the close event, because once the game scene is active the order of the
        // two changes can no longer be seen.
        fixture.Host.Invoke(() => fixture.Lobby.CloseEvent += _ => typeAtClose.Add(NetworkRuntimeOptions.Instance.Type));

        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Enter);
        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Enter);
        // A direct start follows the two key presses, and still only one 1015 may reach the
        // server.
        fixture.Host.Invoke(() => lobby.Manager.StartMultiplay(1_000f));

        fixture.StepUntil(() => fixture.ActiveScene == LobbyScenes.Game);
        Assert.Equal([1015], server.Received);
        Assert.True(server.Closed);
        Assert.Equal(SocketState.Closed, fixture.Lobby.State);
        Assert.Equal([NetworkRuntimeOptions.EServerType.Game], typeAtClose);
        Assert.Equal(Tovik.Network.GameClient.BetAmount.C1K, GameRuntimeOptions.Instance.BetAmount);
    }

    [Fact]
    public async Task A_request_that_cannot_be_sent_ends_the_wait_at_once()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        using var fixture = new LobbyFixture();
        var lobby = fixture.OpenLobby();
        fixture.ConnectLobby(server.Address);
        // Waits for the disconnect to finish, so the start below meets a closed socket.
        fixture.Host.WaitRealtime(fixture.Host.Invoke(() => fixture.Lobby.Disconnect()), TimeSpan.FromSeconds(5));

        fixture.Host.Invoke(lobby.Manager.StartSingleplay);
        // Two frames are the whole allowance; a start still waiting for an answer would keep the
        // overlay up here.
        fixture.Host.Step(2);

        Assert.False(lobby.Manager.isConnectingGame);
        Assert.False(Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp);
        Assert.Contains(fixture.Errors, e => e.Contains("could not be sent"));
        Assert.Contains("[ERROR] Move2Game Timeout", fixture.Errors);
        Assert.Empty(server.Received);
    }
}
