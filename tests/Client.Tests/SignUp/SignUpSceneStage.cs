using System.Net.Http.Json;
using System.Text.Json;
using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;
using Tovik.GamePlay.GameRules;
using Tovik.Orvane;

namespace Tovik.Client.Tests.SignUp;

/// <summary>The sign-up scene against the real local servers, worked by keys, with what its canvases draw.</summary>
public sealed class SignUpSceneStage : IAsyncDisposable
{
    private readonly LocalServers servers;
    private readonly SignUpFixture fx;

    private SignUpSceneStage(LocalServers servers, SignUpFixture fx)
    {
        this.servers = servers;
        this.fx = fx;
    }

    public static async Task<SignUpSceneStage> StartAsync(IBrowser? browser = null)
    {
        var servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }.WithFreePorts());
        var fx = new SignUpFixture(browser);
        // The fixture's own record holder would keep the scene's from installing itself.
        fx.Host.Invoke(() => Hwatu.Engine.Scenes.EngineObject.Destroy(fx.Record.GameObject));
        SignUpAddresses.OperatorApi = servers.OperatorApiUrl;
        SignUpAddresses.AddressService = servers.OperatorApiUrl;
        OrvaneConfig.Instance.URL = servers.OperatorApiUrl;
        var stage = new SignUpSceneStage(servers, fx);
        ClientScenes.Register(fx.Host.Scenes);
        SignUpScenes.Register(fx.Host.Scenes);
        fx.Host.LoadScene(SignUpScenes.SignUp);
        fx.Host.Step(2);
        return stage;
    }

    public HeadlessHost Host => fx.Host;

    public SignUpScenes.Pages Pages => SignUpScenes.Last!;

    public int Page => Pages.Stepper.currentIndex;

    public string OperatorApi => servers.OperatorApiUrl;

    public IReadOnlyList<string> ErrorLines => fx.ErrorLines;

    /// <summary>Set-up only: steps the wizard forward to a page without its checks.</summary>
    public void ShowPage(int index)
    {
        Host.Invoke(() => { while (Pages.Stepper.currentIndex < index) Pages.Stepper.ActivateNextObject(); });
        Host.Step(2);
    }

    /// <summary>Presses a key, then runs one frame so its effects are in place.</summary>
    public void Key(Key key)
    {
        Host.Press(key);
        Host.Step();
    }

    public void Keys(params Key[] keys)
    {
        foreach (var key in keys) Key(key);
    }

    /// <summary>Edits the focused field by keys: OK starts editing, the text is typed, Enter ends it.</summary>
    public void Enter(string text)
    {
        Key(Hwatu.Engine.InputSystem.Key.Enter);
        Host.TypeText(text);
        Key(Hwatu.Engine.InputSystem.Key.Enter);
    }

    public string Focused => Host.Invoke(() => EventSystem.Current?.CurrentSelectedGameObject?.Name ?? "none");

    public void Until(Func<bool> condition) => Host.RunUntilRealtime(condition, TimeSpan.FromSeconds(30));

    /// <summary>The texts the canvases draw now, as a window would draw them.</summary>
    public IReadOnlyList<string> Drawn()
    {
        var recorder = new TextRecorder();
        Host.Invoke(() => UiDrawing.DrawAll(Host.Runtime, recorder));
        return recorder.Texts;
    }

    /// <summary>The newest code the local operator "sent" to the number (the outbox lists the newest first).</summary>
    public string SmsCode(string phone)
    {
        using var http = new HttpClient();
        var reply = http.GetFromJsonAsync<JsonElement>($"{OperatorApi}/dev/sms-outbox?mb_hp={phone}").GetAwaiter().GetResult();
        return reply.GetProperty("messages").EnumerateArray().First().GetProperty("code").GetString()!;
    }

    public async ValueTask DisposeAsync()
    {
        fx.Dispose();
        await servers.DisposeAsync();
    }

    private sealed class TextRecorder : IUiRenderer
    {
        public readonly List<string> Texts = new();
        public void Begin(Canvas canvas) { }
        public void DrawQuad(Texture? texture, Rect dest, Rect uv, Color color) { }
        public void DrawText(in TextDrawRequest request) => Texts.Add(request.Text.Plain);
        public void PushClip(Rect clip) { }
        public void PopClip() { }
        public void End() { }
    }
}
