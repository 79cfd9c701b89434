/*
 * Checks the splash scene: the templates it hands to the overlay and the keyboard, the timing of
 * its fades, and the load of the next scene. The constructor registers the real splash scenes plus
 * a Login scene that only counts its loads, so nextLoads tells whether and how often the splash
 * moved on. Time advances only when a test steps the host, which makes the fade positions
 * repeatable.
 */
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.Splash;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Scenes.Login;

[Collection(ConsoleCollection.Name)]
public sealed class SplashTests : IDisposable
{
    private readonly ClientHost client = new();
    private int nextLoads;

    public SplashTests()
    {
        SplashScenes.Register(client.Host.Scenes);
        client.Host.Scenes.Register("Login", _ => nextLoads++);
    }

    public void Dispose() => client.Dispose();

    private Splash Splash => client.Host.Invoke(() => client.Host.Scenes.FindFirst<Splash>())!;

    [Fact]
    public void The_overlay_and_the_keyboard_have_their_templates_only_after_the_splash()
    {
        // Before the splash has run there is no template to copy, so Spawn completes with null and
        // does not throw.
        Assert.Null(client.Host.Invoke(() => LoadingCanvas.Spawn().Result));
        Assert.Null(client.Host.Invoke(() => VirtualKeyBoard.StaticObj));

        client.Host.LoadScene(SplashScenes.SceneName);

        Assert.Same(ClientScenes.Templates, client.Host.Invoke(() => VirtualKeyBoard.StaticObj));
        Assert.NotNull(client.Host.Invoke(() => LoadingCanvas.Spawn().Result));
    }

    /// <summary>
    /// The wait scales with FadeTime: 0.5 s gives 3 x 500 = 1500 ms.
    /// </summary>
    [Theory]
    [InlineData(1f, 3000)]
    [InlineData(0.5f, 1500)]
    public void The_next_scene_loads_after_three_fade_times(float fadeTime, double expectedMs)
    {
        // Builds a bare splash without pictures, so the fade time and the next scene can be set
        // before it runs.
        client.Host.Scenes.Register("Timed", _ =>
        {
            var splash = new GameObject("[Splash]").AddComponent<Splash>();
            splash.FadeTime = fadeTime;
            splash.nextScene = "Login";
        });
        client.Host.LoadScene("Timed");

        client.Host.RunUntil(() => nextLoads == 1, msPerFrame: 10);

        // The 40 ms of slack equal four frames of 10 ms; loading too early fails as well.
        Assert.InRange(client.Host.Time.GameTimeMs, expectedMs, expectedMs + 40);
    }

    [Fact]
    public void The_picture_fades_out_while_the_title_fades_in()
    {
        client.Host.LoadScene(SplashScenes.SceneName);
        client.Host.Step();
        var splash = Splash;
        Assert.Equal(1f, splash._rankSplash!.Alpha);
        Assert.Equal(0f, splash._titleSplash!.Alpha);

        // The fades run one after the other: here the picture is partly gone and the title still
        // invisible, and a second later the picture is gone and the title partly visible.
        client.Host.Advance(1484);
        Assert.InRange(splash._rankSplash.Alpha, 0.05f, 0.95f);
        Assert.Equal(0f, splash._titleSplash.Alpha);
        client.Host.Advance(1000);
        Assert.Equal(0f, splash._rankSplash.Alpha);
        Assert.InRange(splash._titleSplash.Alpha, 0.05f, 0.95f);
    }

    [Fact]
    public void A_splash_left_mid_fade_loads_nothing()
    {
        client.Host.LoadScene(SplashScenes.SceneName);
        client.Host.Advance(1200);
        client.Host.Scenes.Register("Elsewhere", _ => { });
        client.Host.LoadScene("Elsewhere");

        // Runs on well past the moment of leaving, so a fade that outlived its scene would have
        // time to load Login.
        client.Host.Advance(4000);

        Assert.Equal(0, nextLoads);
    }
}
