/*
 * Checks the start-up path from the first scene to the next: ApplicationStartup sets up the loop,
 * creates the services, reports progress and loads the scene named in nextScene. Scenario
 * registers both scenes and records what happens, and its Start runs frames until the next scene
 * is built. Tests vary the preference store or the startup's fields, then inspect the host, the
 * services, the progress list and the error lines.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class StartupTests
{
    /// <summary>
    /// The constructor only registers the scenes and the progress observer; nothing is loaded until
    /// Start, so a test can still change the host in between.
    /// </summary>
    private sealed class Scenario : IDisposable
    {
        public readonly ClientHost Client;
        public readonly List<(bool active, float progress)> Progress = new();
        public int NextBuilds;
        /// <summary>
        /// Stays at -1 until the next scene is built, which keeps "never built" apart from "built
        /// with no errors so far".
        /// </summary>
        public int ErrorsWhenNextWasBuilt = -1;

        public Scenario(IPreferenceStore? preferences = null, Action<ApplicationStartup>? configure = null)
        {
            Client = new ClientHost(preferences);
            // Observes before the first scene is loaded, so the earliest progress report is
            // recorded too.
            Client.Host.Invoke(() => WebGLAPI.ObserveProgress((active, progress) => Progress.Add((active, progress))));
            Client.Host.Scenes.Register("First", _ =>
            {
                var startup = new GameObject("[Start]").AddComponent<ApplicationStartup>();
                startup.nextScene = "Next";
                // Runs right after AddComponent, while the scene is still being built, so the
                // startup's fields are set before any later frame.
                configure?.Invoke(startup);
            });
            Client.Host.Scenes.Register("Next", _ =>
            {
                NextBuilds++;
                ErrorsWhenNextWasBuilt = Client.ErrorLines.Count;
            });
        }

        public void Start()
        {
            Client.Host.LoadScene("First");
            // Start-up may spread over several frames, so this steps until the next scene is
            // built, with a limit of 20 frames to keep a stuck start from hanging the test.
            Client.Host.RunUntil(() => NextBuilds > 0, maxFrames: 20);
            // Leaves time for what follows the load, such as the closing progress report and an
            // error that was held back.
            Client.Host.Step(3);
        }

        public void Dispose() => Client.Dispose();
    }

    /// <summary>
    /// Stands for a store that cannot be read or written: each get and set throws, and the default
    /// value passed to GetString is never returned because the call forwards to the throwing
    /// overload.
    /// </summary>
    private sealed class BrokenStore : IPreferenceStore
    {
        public string GetString(string key) => throw new IOException("preferences unreadable");
        public string GetString(string key, string defaultValue) => GetString(key);
        public void SetString(string key, string value) => throw new IOException("preferences unreadable");
        public int GetInt(string key, int defaultValue = 0) => throw new IOException("preferences unreadable");
        public void SetInt(string key, int value) => throw new IOException("preferences unreadable");
        public bool HasKey(string key) => false;
        public void DeleteKey(string key) { }
    }

    [Fact]
    public void Start_up_sets_the_loop_creates_the_services_and_survives_into_the_next_scene()
    {
        using var scenario = new Scenario(configure: s => { s.targetFrameRate = 30; s.maxTweens = 321; s.maxSequences = 45; });
        scenario.Start();
        var host = scenario.Client.Host;

        Assert.Equal("Next", host.Scenes.ActiveScene.Name);
        Assert.Equal(321, host.Runtime.Tweens.TweenCapacity);
        Assert.Equal(45, host.Runtime.Tweens.SequenceCapacity);
        Assert.Equal(30, host.Time.TargetFrameRate);
        host.Invoke(() =>
        {
            // IsType also fails on null, so this proves that the instance exists before its scene
            // is examined.
            var startup = Assert.IsType<ApplicationStartup>(ApplicationStartup.Application);
            Assert.True(startup.GameObject.Scene.IsPersistent);
            var registry = IService.ServiceManager.Instance;
            Assert.Equal("[ServiceManager]", registry.Name);
            Assert.True(registry.GameObject.Scene.IsPersistent);
            var preferences = Assert.IsType<PreferenceService>(IService.GetService<PreferenceService>());
            Assert.Equal("[PreferenceService]", preferences.Name);
            Assert.Same(registry.GameObject, preferences.GameObject.Parent);
            var user = Assert.IsType<UserService>(IService.GetService<UserService>());
            Assert.Equal("[UserService]", user.Name);
            Assert.Same(registry.GameObject, user.GameObject.Parent);
        });
        Assert.Empty(scenario.Client.ErrorLines);
    }

    [Fact]
    public void Default_numbers_are_two_hundred_tweens_one_hundred_sequences_and_sixty_frames()
    {
        using var scenario = new Scenario(configure: _ => { });
        // Shrinks both capacities first, so the 200 and 100 below can only come from start-up and
        // not from numbers the engine already had.
        scenario.Client.Host.Invoke(() => scenario.Client.Host.Runtime.Tweens.SetCapacity(1, 1));
        scenario.Start();
        Assert.Equal(200, scenario.Client.Host.Runtime.Tweens.TweenCapacity);
        Assert.Equal(100, scenario.Client.Host.Runtime.Tweens.SequenceCapacity);
        Assert.Equal(60, scenario.Client.Host.Time.TargetFrameRate);
    }

    [Fact]
    public void Progress_is_reported_in_percent_while_loading_then_closed_once()
    {
        using var scenario = new Scenario();
        scenario.Start();

        Assert.True(scenario.Progress.Count >= 2);
        // The last report closes the display. Together with the single inactive report asserted
        // below, this proves that no close came earlier.
        Assert.Equal((false, 0f), scenario.Progress[^1]);
        var loading = scenario.Progress.Take(scenario.Progress.Count - 1).ToArray();
        Assert.All(loading, p => Assert.True(p.active && p.progress is >= 0f and <= 100f, $"{p}"));
        // Reports of 0 alone would pass the range check, so at least one must show real progress.
        Assert.Contains(loading, p => p.progress > 0f);
        Assert.Single(scenario.Progress, p => !p.active);
    }

    [Fact]
    public void A_second_start_up_destroys_itself_and_loads_nothing_again()
    {
        using var scenario = new Scenario();
        scenario.Start();
        var host = scenario.Client.Host;
        var first = host.Invoke(() => ApplicationStartup.Application);

        // Builds the first scene again, which adds a second ApplicationStartup while the
        // persistent one is still alive.
        host.LoadScene("First");
        host.Step(5);

        // The count stays at 1 after five more frames, so the duplicate did not start another
        // load.
        Assert.Equal(1, scenario.NextBuilds);
        Assert.Equal("First", host.Scenes.ActiveScene.Name);
        host.Invoke(() =>
        {
            Assert.Same(first, ApplicationStartup.Application);
            // Inactive objects are included, so a duplicate that was merely switched off would
            // fail here.
            Assert.Single(host.Scenes.FindAll<ApplicationStartup>(includeInactive: true));
        });
    }

    [Fact]
    public void A_failing_initialisation_still_loads_the_next_scene_and_reports_the_error_afterwards()
    {
        using var scenario = new Scenario(new BrokenStore());
        scenario.Start();

        Assert.Equal(1, scenario.NextBuilds);
        // No error had been written when the next scene was built, and exactly one is there
        // afterwards: the failure is held back until the load is done.
        Assert.Equal(0, scenario.ErrorsWhenNextWasBuilt);
        var error = Assert.Single(scenario.Client.ErrorLines);
        // The line must begin with the IOException itself, so a wrapping AggregateException would
        // fail the test.
        Assert.StartsWith("[ERROR] System.IO.IOException: preferences unreadable", error);
        // The failure ends initialisation before the user service is created.
        scenario.Client.Host.Invoke(() => Assert.Null(IService.GetService<UserService>()));
        Assert.Equal((false, 0f), scenario.Progress[^1]);
    }

    [Fact]
    public void A_corrupt_preference_file_starts_with_both_switches_off_and_no_failure()
    {
        var folder = Directory.CreateTempSubdirectory("prefs");
        try
        {
            var file = Path.Combine(folder.FullName, "preferences.json");
            File.WriteAllText(file, "{ this is not json");
            using var scenario = new Scenario(new JsonFilePreferenceStore(file));
            scenario.Start();

            Assert.Equal(1, scenario.NextBuilds);
            // Looks only for lines that mention an exception, so another kind of error line would
            // not fail the test.
            Assert.DoesNotContain(scenario.Client.ErrorLines, l => l.Contains("Exception"));
            scenario.Client.Host.Invoke(() =>
            {
                var preferences = IService.GetService<PreferenceService>()!;
                Assert.False(preferences.UseBackgroundMusic);
                Assert.False(preferences.UseSFX);
                Assert.NotNull(IService.GetService<UserService>());
            });
        }
        finally
        {
            folder.Delete(recursive: true);
        }
    }
}
