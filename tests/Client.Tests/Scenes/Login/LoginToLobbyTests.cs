/*
 * Runs the whole login against real local servers, from the form to a connected lobby.
 * InitializeAsync starts the servers and points the client's settings at them before any scene
 * opens. The single test then logs in by hand, confirms the nickname, waits for the lobby's keeper
 * to connect, resets the session state and logs in again from the stored token. As the servers
 * answer in real time, each step waits through Until for a visible state and not for a number of
 * frames.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>
/// The login scene against the real local servers, in real time: the demo member's manual first login
/// through the entry handshake and the nickname screen to the client's lobby scene, whose keeper logs in at
/// the lobby server; then the next start's automatic login from the stored token.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class LoginToLobbyTests : IAsyncLifetime
{
    /// <summary>
    /// The limit applies to each wait separately, not to the whole test.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(15);

    private readonly ClientHost client = new();
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test.
    /// </summary>
    private InteropServers servers = null!;
    private int lobbyLoads;
    private LobbyConnectionMaintainer? keeper;

    public async Task InitializeAsync()
    {
        servers = await InteropServers.StartAsync();
        OrvaneConfig.Instance.URL = servers.Servers.OperatorApiUrl;
        NetworkSettings.Instance.ApiEndpoint = servers.Servers.GameApiUrl;
        NetworkSettings.Instance.EntryEndpoint = servers.EntryUrl;
        Host.Invoke(() => LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj
        {
            LoadingTemplate = LoadingOverlayTemplate.Create(),
            KeyboardTemplate = VirtualKeyboardTemplate.Create(),
        });
        // Every real scene of the client, the lobby included.
        ClientSceneCatalog.RegisterAll(Host.Scenes);
        // Each lobby load brings its own keeper, so the field is replaced every time. Waiting for
        // lobbyLoads to reach the expected count first makes sure that the state read next belongs
        // to the new keeper.
        Host.Scenes.SceneLoaded += scene =>
        {
            if (scene.Name != LoginScenes.LobbySceneName) return;
            lobbyLoads++;
            keeper = Host.Scenes.FindFirst<LobbyConnectionMaintainer>();
        };
    }

    public async Task DisposeAsync()
    {
        // The client goes first, so it is not left running against servers that have already
        // stopped.
        client.Dispose();
        await servers.DisposeAsync();
    }

    private Hwatu.Engine.Hosting.HeadlessHost Host => client.Host;

    private IReadOnlyList<LoginCheckPopup> Popups => Host.Invoke(() => Host.Scenes.FindAll<LoginCheckPopup>());

    /// <summary>
    /// Turns a timeout into a test failure that names the missing step and lists the open popups
    /// and logged errors, which usually show where the login stopped.
    /// </summary>
    private void Until(Func<bool> condition, string what)
    {
        try
        {
            Host.RunUntilRealtime(condition, Wait);
        }
        catch (System.TimeoutException)
        {
            Assert.Fail($"No {what}. Popups: {string.Join(" | ", Popups.Select(p => p.bodyText!.Text))}. Errors: {string.Join(" | ", client.ErrorLines)}");
        }
    }

    private LoginInputContainer Form => Host.Invoke(() => Host.Scenes.FindFirst<LoginInputContainer>())!;

    private void OpenLogin()
    {
        Host.LoadScene(LoginScenes.SceneName);
        // The frame count keeps a scene that has only just loaded, with no login started yet, from
        // passing as a resting form.
        Until(() => Host.Time.FrameCount > 2 && !Form.IsLoginRunning && !LoadingCanvas.IsOverlayUp, "resting login form");
    }

    [Fact]
    public void The_demo_member_logs_in_names_itself_and_reaches_the_lobby_then_logs_in_automatically_next_time()
    {
        OpenLogin();
        Assert.Empty(Popups);
        Host.Invoke(() =>
        {
            Form.idInputField!.SetText(DemoMemberSettings.DefaultEmail);
            Form.pwInputField!.SetText(DemoMemberSettings.DefaultPassword);
            Host.Scenes.FindAll<Button>().Single(b => b.GameObject.Name == "LoginButton").Press();
        });

        // Waiting for text, and not just for the screen, is needed because the nickname is filled
        // in by the client; the test never types one.
        Until(() => Host.Scenes.FindFirst<LoginFirstLogin>() is { } screen && screen.nickInputField!.text.Length > 0, "first-login screen");
        var nickname = Host.Invoke(() => Host.Scenes.FindFirst<LoginFirstLogin>()!.nickInputField!.text);
        Assert.Equal(DemoMemberSettings.DefaultNickname, nickname);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, NetworkRuntimeOptions.Instance.Type);
        Assert.Equal(servers.Servers.LobbyAddress.ToString(), NetworkRuntimeOptions.Instance.LobbyServerURL);
        // The entry server is only a step on the way: by now it has supplied the lobby address,
        // and its socket must close by itself.
        Until(() => EntryClient.Instance.State == Hwatu.Engine.Net.SocketState.Closed, "closed entry socket");

        Host.Invoke(() => Host.Scenes.FindFirst<LoginFirstLogin>()!.submitButton!.Press());
        Until(() => Popups.Count == 1, "nickname confirmation");
        Assert.Contains(DemoMemberSettings.DefaultNickname, Popups[0].bodyText!.Text);
        // The login road itself logs no error (the test starts without the preference service).
        Assert.DoesNotContain(client.ErrorLines, l => !l.Contains("PreferenceService", StringComparison.Ordinal));
        Host.Invoke(() => Popups[0].okButton!.Press());

        // Loading the scene does not prove a login, so the keeper must also report Connected.
        Until(() => lobbyLoads == 1 && keeper!.CurrentState == LobbyConnectionMaintainer.ConnectionState.Connected, "lobby login by the keeper");

        // The next start: the stored member token logs in by itself and the welcome names the member.
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.None;
        // Disconnect is started on the engine, but its task is awaited outside Invoke, with the
        // same time limit as the other steps.
        Host.WaitRealtime(Host.Invoke(() => LobbyClient.Instance.Disconnect()), Wait);
        // Clears only the token held in memory. The copy saved by the first login stays in the
        // credential store, and the automatic login has to find it there.
        Host.Invoke(() => IService.GetOrCreateService<UserService>().Token = null);
        // OpenLogin is not used, since this time no resting form is expected: the scene logs in
        // unprompted and shows the welcome.
        Host.LoadScene(LoginScenes.SceneName);
        Until(() => Popups.Count == 1, "welcome");
        Assert.Equal(DemoMemberSettings.DefaultNickname + "님, 환영합니다!", Popups[0].bodyText!.Text);
        Host.Invoke(() => Popups[0].okButton!.Press());
        // The second lobby load is expected only after OK is pressed on the welcome, and it must
        // end in a new connection.
        Until(() => lobbyLoads == 2 && keeper!.CurrentState == LobbyConnectionMaintainer.ConnectionState.Connected, "second lobby login");
    }
}
