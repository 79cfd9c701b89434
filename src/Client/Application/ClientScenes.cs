using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.GameRules;

/// <summary>
/// The scenes of the application core: the first scene with the start-up, and stand-ins for the splash and
/// login scenes until their own builders are registered over them.
/// </summary>
public static class ClientScenes
{
    public const string Startup = "Startup";
    public const string Splash = "Splash";
    public const string Login = "Login";

    /// <summary>The templates record the splash scene hands to the overlay and the keyboard.</summary>
    public static StaticObj Templates { get; } = new()
    {
        LoadingTemplate = LoadingOverlayTemplate.Create(),
        KeyboardTemplate = VirtualKeyboardTemplate.Create(),
    };

    /// <summary>Registers the first scene, and the stand-ins for scenes that nobody has registered yet.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Startup, BuildStartup);
        if (!scenes.IsRegistered(Splash)) scenes.Register(Splash, BuildSplashStandIn);
        if (!scenes.IsRegistered(Login)) scenes.Register(Login, BuildLoginStandIn);
    }

    private static void BuildStartup(Hwatu.Engine.Scenes.Scene scene)
    {
        var startup = new GameObject("[ApplicationStartup]").AddComponent<ApplicationStartup>();
        startup.nextScene = Splash;
    }

    private static void BuildSplashStandIn(Hwatu.Engine.Scenes.Scene scene)
    {
        new GameObject("[EventSystem]").AddComponent<EventSystem>();
        ClientSounds.CreateSoundManager();
        var canvas = CreateCanvas("Canvas");
        AddCaption(canvas, "화투 고스톱", 56f, 150f);
        new GameObject("[Splash]").AddComponent<SplashStandIn>();
    }

    private static void BuildLoginStandIn(Hwatu.Engine.Scenes.Scene scene)
    {
        new GameObject("[EventSystem]").AddComponent<EventSystem>();
        var canvas = CreateCanvas("Canvas");
        AddCaption(canvas, "로그인 화면을 준비하고 있습니다", 32f, 0f);
    }

    private static GameObject CreateCanvas(string name)
    {
        var canvas = new GameObject(name);
        canvas.AddComponent<RectTransform>().Stretch();
        canvas.AddComponent<Canvas>();
        var background = new GameObject("Background", canvas);
        background.AddComponent<RectTransform>().Stretch();
        background.AddComponent<Image>().Color = new Color(0.09f, 0.25f, 0.16f);
        return canvas;
    }

    private static void AddCaption(GameObject canvas, string text, float size, float height)
    {
        var caption = new GameObject("Caption", canvas);
        caption.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, height), new Vector2(900f, 120f));
        var label = caption.AddComponent<Label>();
        label.RichText = false;
        label.FontSize = size;
        label.Text = text;
        label.Color = Color.White;
    }

    /// <summary>Hands the templates over, then changes to the login scene under the overlay.</summary>
    private sealed class SplashStandIn : Component
    {
        public const int ShowMs = 1000;

        protected override void Awake() => LoadingCanvas.StaticObj = VirtualKeyBoard.StaticObj = Templates;

        protected override void Start() => Run().Forget();

        private async Task Run()
        {
            await Hwatu.Engine.Tasks.EngineTask.Delay(ShowMs, DestroyCancellationToken);
            await LoadingCanvas.LoadingSceneUI(Login, true);
        }
    }
}
