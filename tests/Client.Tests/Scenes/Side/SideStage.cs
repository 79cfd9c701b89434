using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene;
using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Scenes.Side;

/// <summary>
/// A headless client with the side screens registered, a stand-in lobby and a user service in the registry,
/// talking either to a scripted web stub or to the real local servers with the demo member logged in.
/// </summary>
public sealed class SideStage : IAsyncDisposable
{
    public const string Email = "demo@hwatu.local";
    public const string Password = "Demo#Pass1";
    public const string DemoName = "데모";

    private readonly WebApiHost? web;
    private readonly LocalServers? servers;
    private readonly ClientHost client;

    private SideStage(WebApiHost? web, LocalServers? servers, ClientHost client)
    {
        this.web = web;
        this.servers = servers;
        this.client = client;
        SideScenes.Register(Host.Scenes);
        Host.Scenes.Register(SideScenes.Lobby, _ => Ui.EventSystem());
        Host.Invoke(() => LoadingCanvas.StaticObj = ClientScenes.Templates);
        User = Host.Invoke(() => IService.GetOrCreateService<UserService>());
    }

    /// <summary>Replies scripted per route; the user holds a token and a session.</summary>
    public static async Task<SideStage> Scripted()
    {
        var web = await WebApiHost.StartAsync();
        var stage = new SideStage(web, null, web.Client);
        stage.User.Token = "member-token";
        stage.User.Session = "game-session";
        stage.User.DisplayName = "나";
        return stage;
    }

    /// <summary>The real local servers on free ports, with the demo member logged in and holding a game session.</summary>
    public static async Task<SideStage> Real()
    {
        var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            DemoMember = new DemoMemberSettings(Email, Password, DemoName),
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }.WithFreePorts());
        var client = new ClientHost();
        OrvaneConfig.Instance.URL = servers.OperatorApiAddress.ToString().TrimEnd('/');
        NetworkSettings.Instance.ApiEndpoint = servers.GameApiAddress.ToString().TrimEnd('/');
        var stage = new SideStage(null, servers, client);
        Assert.Equal(200, stage.Run(() => stage.User.Login(Email, Password)));
        stage.User.Session = servers.GameStore.CreateSession(servers.MemberStore.FindMemberByToken(stage.User.Token!)!.Value);
        Assert.Equal(200, stage.Run(() => stage.User.UpdateUserData()));
        return stage;
    }

    public HeadlessHost Host => client.Host;

    public UserService User { get; }

    public WebApiHost Web => web ?? throw new InvalidOperationException("Not a scripted stage.");

    public IReadOnlyList<string> ErrorLines => client.ErrorLines;

    public IReadOnlyList<string> ConsoleTexts => Host.ConsoleTexts;

    public string CurrentScene => Host.Invoke(() => Host.Scenes.ActiveScene.Name);

    public T Run<T>(Func<Task<T>> operation) => Host.WaitRealtime(Host.Invoke(operation), TimeSpan.FromSeconds(30));

    /// <summary>Loads a side screen and runs real-time frames until <paramref name="ready"/> holds with the overlay down.</summary>
    public void Open(string scene, Func<bool> ready)
    {
        Host.LoadScene(scene);
        Until(() => !LoadingCanvas.IsOverlayUp && ready());
    }

    public void Until(Func<bool> condition) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(30));

    public T? Find<T>() where T : Component => Host.Invoke(() => Host.Scenes.FindFirst<T>());

    public GameObject? Selected => Host.Invoke(() => EventSystem.Of(Host.Runtime)?.CurrentSelectedGameObject);

    /// <summary>Presses a key, then runs one frame so its effects are in place.</summary>
    public void Press(Hwatu.Engine.InputSystem.Key key)
    {
        Host.Press(key);
        Host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        if (web is not null) await web.DisposeAsync();
        else client.Dispose();
        if (servers is not null) await servers.DisposeAsync();
    }
}
