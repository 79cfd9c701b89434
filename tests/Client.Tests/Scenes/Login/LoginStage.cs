/*
 * Drives the login scene for tests whose web and entry servers give scripted answers. StartAsync
 * starts both, and the constructor points the client at them, registers the scenes and sets
 * answers for a login that succeeds. A test then changes answers or stores a token, calls Open,
 * waits with Settle or Run, and acts through Type, PressLogin and PressOk. Engine state is reached
 * through Host.Invoke, because the waiting loop runs on the test's thread.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.UI;
using Hwatu.Testing;
using Tovik.Client.Tests.WebApi;
using Tovik.GamePlay;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;
using Tovik.Network;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.Scenes.Login;

/// <summary>
/// The login scene on a headless engine against a scripted operator and game web API and a scripted entry
/// server. Frames advance the fake clock by <see cref="FrameMs"/> while the real peers answer in real time.
/// </summary>
internal sealed class LoginStage : IAsyncDisposable
{
    public const double FrameMs = 50;
    /// <summary>
    /// Routes are written as method, space, path, the form in which they are handed to Web.On.
    /// </summary>
    public const string VersionRoute = "GET /api/release/version";
    public const string MemberLoginRoute = "POST /api/member/login";
    public const string MemberRoute = "GET /api/member";
    public const string GameProfileRoute = "GET /api/v1/user";

    private LoginStage(WebApiHost web, EntryScript entry)
    {
        Web = web;
        Entry = entry;
        NetworkSettings.Instance.EntryEndpoint = entry.Address;
        Host.Invoke(() =>
        {
            // The overlay and the keyboard each read their template from a static holder, so both
            // get the same object before any scene opens.
            LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = new StaticObj
            {
                LoadingTemplate = LoadingOverlayTemplate.Create(),
                KeyboardTemplate = VirtualKeyboardTemplate.Create(),
            };
        });
        LoginScenes.Register(Host.Scenes);
        // Stands in for the real lobby: loading it only raises the counter, so a test can tell
        // that the login went through without a lobby server.
        Host.Scenes.Register(LoginScenes.LobbySceneName, _ => LobbyLoads++);

        Version(1);
        web.On(MemberLoginRoute, 200, Info("{\"type\":1,\"status\":true}", "{\"token\":\"MEMBER-TOKEN\"}"));
        web.On(MemberRoute, 200, Info("{\"status\":true}"));
        web.On(GameProfileRoute, 200, "{\"id\":\"7\",\"displayName\":\"화투왕\",\"chips\":50000,\"statistics\":{\"win\":1,\"lose\":2,\"draw\":0}}");
    }

    public static async Task<LoginStage> StartAsync() => new(await WebApiHost.StartAsync(), await EntryScript.StartAsync());

    public WebApiHost Web { get; }

    public EntryScript Entry { get; }

    public HeadlessHost Host => Web.Client.Host;

    public int LobbyLoads;

    /// <summary>
    /// Null sends a successful reply whose Result carries no type, which differs from any numbered
    /// type.
    /// </summary>
    public void Version(int? type) =>
        Web.On(VersionRoute, 200, type is null ? Envelope("{\"Result\":{}}") : Info("{\"type\":" + type + "}"));

    public void StoreToken(string token) => Host.Invoke(() => DeviceServices.Current.Credentials.SetAsync(UserService.LatestTokenKey, token)).Wait();

    public string? StoredToken => Host.Invoke(() => DeviceServices.Current.Credentials.GetAsync(UserService.LatestTokenKey)).Result;

    public UserService Users => Host.Invoke(() => IService.GetOrCreateService<UserService>());

    /// <summary>
    /// Inactive objects are searched as well, so the form is found while it is hidden. It is null
    /// until the login scene has been opened.
    /// </summary>
    public LoginInputContainer Form => Host.Invoke(() => Host.Scenes.FindFirst<LoginInputContainer>(includeInactive: true))!;

    public void Open() => Host.LoadScene(LoginScenes.SceneName);

    /// <summary>The popups on screen (the hidden template is not one of them).</summary>
    public IReadOnlyList<LoginCheckPopup> Popups => Host.Invoke(() => Host.Scenes.FindAll<LoginCheckPopup>());

    public IReadOnlyList<string> PopupBodies => Popups.Select(p => p.bodyText!.Text).ToArray();

    public string Phrase(string key) => Host.Invoke(() => Tovik.Localization.LocalizationStorage.Instance.GetPhrase(key))!;

    /// <summary>Runs fake-clock frames, sleeping a little between them so the real peers can answer.</summary>
    public int Run(Func<bool> until, int maxFrames = 2_000)
    {
        for (var frames = 0; ; frames++)
        {
            if (Host.Invoke(until)) return frames;
            if (frames >= maxFrames) throw new System.TimeoutException($"Not reached within {maxFrames} frames. Popups: {string.Join(" | ", PopupBodies)}");
            Thread.Sleep(1);
            Host.Step(1, FrameMs);
        }
    }

    /// <summary>Runs until the login form rests (no login running, overlay down).</summary>
    public void Settle(int maxFrames = 2_000)
    {
        // One frame runs first so that a login set off by the previous action can begin; otherwise
        // the form could look at rest before it started.
        Host.Step(1, FrameMs);
        Run(() => !Form.IsLoginRunning && !LoadingCanvas.IsOverlayUp && Started, maxFrames);
    }

    /// <summary>
    /// In its first frames a fresh scene has no login running and no overlay, which would pass for
    /// rest; the frame count rules that out.
    /// </summary>
    private bool Started => Host.Time.FrameCount > 2;

    public void Type(string email, string password) => Host.Invoke(() =>
    {
        Form.idInputField!.SetText(email);
        Form.pwInputField!.SetText(password);
    });

    public void PressLogin() => Host.Invoke(() => LoginButton.Press());

    private Button LoginButton => Host.Scenes.FindAll<Button>().Single(b => b.GameObject.Name == "LoginButton");

    public void PressOk(LoginCheckPopup popup) => Host.Invoke(() => popup.okButton!.Press());

    public IReadOnlyList<string> ErrorLines => Web.Client.ErrorLines;

    /// <summary>
    /// Web owns the client host as well, so the client goes down together with the web API and
    /// before the entry server.
    /// </summary>
    public async ValueTask DisposeAsync()
    {
        await Web.DisposeAsync();
        await Entry.DisposeAsync();
    }
}
