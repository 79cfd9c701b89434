/*
 * Checks how scenes replace one another, when a requested load takes effect and what survives it.
 * HostWithScenes registers two builders whose root probes write to one shared log, so the order of
 * teardown and construction can be compared line by line. A load asked for between frames is
 * finished when host.LoadScene returns, while one asked for inside a frame or during a build is
 * put off until that work is over. Async loads are followed through their operation object, one
 * frame at a time.
 */
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tests.Support;

namespace Hwatu.Engine.Tests;

public class SceneTests
{
    /// <summary>
    /// The caller owns the returned host and must dispose it. The builder sets Label and Log after
    /// AddComponent, yet "B.Awake" reaches the shared log, because Awake runs only once the builder
    /// has returned. RecordFrames is off so that the roots add no per-frame lines.
    /// </summary>
    private static HeadlessHost HostWithScenes(List<string> log)
    {
        var host = new HeadlessHost();
        foreach (var name in new[] { "A", "B" })
            host.Scenes.Register(name, scene =>
            {
                var p = new GameObject(scene.Name + "-root").AddComponent<Probe>();
                p.Label = scene.Name;
                p.Log = log;
                p.RecordFrames = false;
            });
        return host;
    }

    [Fact]
    public void Switching_scenes_destroys_the_old_scene_but_keeps_persistent_objects_running()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.LoadScene("A");
        var keeper = host.Invoke(() => new GameObject("keeper").AddComponent<Probe>());
        keeper.Label = "keeper";
        keeper.Log = log;
        host.Scenes.DontDestroyOnLoad(keeper.GameObject);
        var oldRoot = host.Scenes.ActiveScene.RootObjects[0];
        var oldScene = host.Scenes.ActiveScene;
        host.Step();
        // Drops the lines from startup and the first frame, leaving only what the switch itself
        // causes.
        log.Clear();

        host.LoadScene("B");
        host.Step();

        Assert.False(oldRoot.IsAlive());
        Assert.False(oldScene.IsLoaded);
        Assert.True(keeper.IsAlive());
        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        // The first four lines come from the load, the rest from the single frame after it. The
        // old scene is torn down completely before the new one wakes.
        Assert.Equal(new[] { "A.OnDisable", "A.OnDestroy", "B.Awake", "B.OnEnable", "B.Start", "keeper.Update", "keeper.LateUpdate" }, log);
        Assert.Same(keeper.GameObject.Scene, host.Scenes.PersistentScene);
        Assert.Equal(2, host.Scenes.FindAll<Probe>().Count);
        // Both probes match, but the active scene's comes before the persistent one.
        Assert.Equal("B", host.Scenes.FindFirst<Probe>()!.Label);
    }

    [Fact]
    public void A_load_asked_for_during_a_frame_happens_at_the_end_of_that_frame()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.LoadScene("A");
        var afterLoadCall = "";
        var trigger = host.Invoke(() => new GameObject("trigger").AddComponent<Probe>());
        trigger.OnUpdate = p =>
        {
            // The request returns at once and scene A stays active for the rest of the callback.
            // The trigger belongs to A, so it dies with it.
            p.Runtime.Scenes.LoadScene("B");
            afterLoadCall = p.Runtime.Scenes.ActiveScene.Name;
            p.OnUpdate = null;
        };

        host.Step();

        Assert.Equal("A", afterLoadCall);
        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        Assert.False(trigger.IsAlive());
    }

    [Fact]
    public void An_unknown_scene_is_logged_and_changes_nothing()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.LoadScene("A");

        host.LoadScene("Nowhere");
        var op = host.Invoke(() => host.Scenes.LoadSceneAsync("Nowhere"));
        host.Step(2);

        Assert.Equal("A", host.Scenes.ActiveScene.Name);
        // One message comes from the direct load and one from the async load. The failed operation
        // also counts as done, so code polling IsDone does not hang.
        Assert.Equal(2, host.ConsoleTexts.Count(t => t.Contains("'Nowhere' couldn't be loaded")));
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
    }

    [Fact]
    public void Async_load_reports_progress_each_frame_and_completes_awaiters_on_the_main_loop()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.LoadScene("A");
        var seen = new List<(float, bool)>();
        SceneLoadOperation op = null!;
        var resumedInScene = "";
        host.Invoke(() =>
        {
            // The operation must be assigned before Awaiter runs, since its first step awaits it.
            op = host.Scenes.LoadSceneAsync("B");
            Awaiter().ContinueWith(_ => { }, TaskScheduler.Default);
        });

        async Task Awaiter()
        {
            await op;
            resumedInScene = host.Scenes.ActiveScene.Name;
        }

        seen.Add((op.Progress, op.IsDone));
        for (var i = 0; i < 3; i++)
        {
            host.Step();
            seen.Add((op.Progress, op.IsDone));
        }

        // The entries are taken before any frame and after each of three. Progress stops at 0.9
        // until the scene is switched in the second frame, and further frames change nothing.
        Assert.Equal(new[] { (0f, false), (0.9f, false), (1f, true), (1f, true) }, seen);
        Assert.Equal("B", resumedInScene);
        Assert.False(op.Failed);
    }

    /// <summary>
    /// Asks for another scene from Awake, which is while its own scene is still being built. Next
    /// has to be set by the builder before Awake reads it.
    /// </summary>
    private sealed class Redirect : Component
    {
        public string Next = "";
        protected override void Awake() => Runtime.Scenes.LoadScene(Next);
    }

    [Fact]
    public void A_load_asked_for_while_a_scene_is_built_runs_after_that_build()
    {
        var log = new List<string>();
        using var host = HostWithScenes(log);
        host.Scenes.Register("Splash", _ => new GameObject("splash").AddComponent<Redirect>().Next = "B");

        host.LoadScene("Splash");

        Assert.Equal("B", host.Scenes.ActiveScene.Name);
        Assert.Equal(new[] { "B.Awake", "B.OnEnable" }, log);
        Assert.Single(host.Scenes.ActiveScene.RootObjects);
    }
}
