/*
 * Takes a member from login to the game scene against servers started for the test. The test plays
 * the login scene's part by hand: it logs in over HTTP, gets a session and a lobby address from
 * the entry server and writes the address and the server type into the runtime options. Only then
 * does it open the lobby, where the connection keeper logs in without further help. Single play is
 * started once the lobby has settled, and the test follows it until the game scene is active and
 * the lobby socket is closed.
 */
using Hwatu.Engine.Net;
using Hwatu.Engine.Scenes;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>
/// The lobby scene against the real local servers: a member logged in through the operator and the entry
/// server, the connection keeper logging in at the lobby server, and single play reaching a game server.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class LocalServersLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// Bounds each wait separately, not the test as a whole.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Assigned in InitializeAsync, which xUnit runs before the test body, so the test does not
    /// meet the null.
    /// </summary>
    private LocalServers servers = null!;

    /// <summary>
    /// The temporary store and the free ports keep a run apart from earlier data and from servers
    /// already listening on the machine.
    /// </summary>
    public async Task InitializeAsync() =>
        servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }.WithFreePorts());

    public async Task DisposeAsync() => await servers.DisposeAsync();

    [Fact]
    public void Single_play_from_the_lobby_reaches_the_game_server_within_the_wait_and_loads_the_game_scene()
    {
        using var fixture = new LobbyFixture(chips: 0, id: "");
        OrvaneConfig.Instance.URL = servers.OperatorApiUrl;
        NetworkSettings.Instance.ApiEndpoint = servers.GameApiUrl;
        var host = fixture.Host;
        var user = fixture.User;
        // Clears the member's details, so a nickname seen later can only have come from the
        // servers.
        host.Invoke(() => { user.ID = null; user.DisplayName = null; user.Statistics = default; });

        // The login scene's part: the operator's member token, then the entry server's session and lobby.
        Assert.Equal(200, host.WaitRealtime(host.Invoke(() => user.Login(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword)), Wait));
        var entry = host.Invoke(() => EntryClient.Instance);
        string? lobbyAddress = null;
        // Attached before the connect, so neither answer can arrive unobserved.
        host.Invoke(() =>
        {
            entry.LoginSuccessEvent += (_, session) => user.Session = session;
            entry.Move2LobbySuccessEvent += destination => lobbyAddress = destination;
        });
        host.WaitRealtime(host.Invoke(() => entry.Connect(servers.EntryAddress.ToString())), Wait);
        host.WaitRealtime(host.Invoke(() => entry.Login(user.Token)), Wait);
        // A finished login task is not taken as the answer: the session is set by the handler
        // above, and the lobby request goes out only once it is there.
        host.RunUntilRealtime(() => user.Session != null, Wait);
        host.WaitRealtime(host.Invoke(() => entry.MoveLobby()), Wait);
        host.RunUntilRealtime(() => lobbyAddress != null, Wait);
        host.WaitRealtime(host.Invoke(() => entry.Disconnect()), Wait);
        // The keeper goes by these two values, so they must be in place before the scene opens.
        host.Invoke(() =>
        {
            NetworkRuntimeOptions.Instance.LobbyServerURL = lobbyAddress;
            NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        });

        var lobby = fixture.OpenLobby();
        var keeper = host.Invoke(() => host.Scenes.FindFirst<LobbyConnectionMaintainer>()!);
        // Connection, member data and overlay are waited for together, as being connected does not
        // by itself mean that the labels are filled or the buttons uncovered.
        host.RunUntilRealtime(() => keeper.CurrentState == LobbyConnectionMaintainer.ConnectionState.Connected
                                    && user.DisplayName == DemoMemberSettings.DefaultNickname
                                    && !Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp, Wait);
        Assert.Equal(DemoMemberSettings.DefaultNickname, lobby.PlayerInfo.PlayerNickNameText!.Text);
        Assert.Equal(LobbyLook.Chips(user.Chips), lobby.ChipInfo.ChipText!.Text);

        host.Invoke(() => lobby.Tiles[0].Select());
        host.Invoke(lobby.SingleButton.Press);
        // Taken right after the press, so the difference below is the time the game server request
        // needed; it must stay under the request's own limit.
        var asked = host.Time.RealTimeMs;
        host.RunUntilRealtime(() => NetworkRuntimeOptions.Instance.Type == NetworkRuntimeOptions.EServerType.Game, Wait);
        Assert.True(host.Time.RealTimeMs - asked < GameServerRequest.AnswerWaitMs);
        Assert.Equal(servers.GameAddresses[0].ToString(), NetworkRuntimeOptions.Instance.GameServerURL);
        Assert.Equal(GameRuntimeOptions.EGameMode.Singleplay, GameRuntimeOptions.Instance.GameMode);

        host.RunUntilRealtime(() => fixture.ActiveScene == LobbyScenes.Game, Wait);
        Assert.Equal(SocketState.Closed, fixture.Lobby.State);
        Assert.DoesNotContain(fixture.Errors, e => e.Contains("Move2Game", StringComparison.Ordinal));
    }
}
