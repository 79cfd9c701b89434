/*
 * Drives iterator routines on a headless host and checks when they resume and what ends them. A
 * test creates an owner component through host.Invoke and calls StartRoutine, which runs the
 * iterator up to its first yield before returning. The test then advances frames by hand, so frame
 * numbers and tick counts come out exact. The expected values include that first synchronous run
 * at frame 0.
 */
using System.Collections;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Tests;

public class RoutineTests
{
    private static IEnumerator Steps(List<string> log, object wait, string label)
    {
        log.Add($"{label}:begin@{Time.FrameCount}");
        yield return wait;
        log.Add($"{label}:end@{Time.FrameCount}");
    }

    /// <summary>
    /// Frames last 10 ms and game time runs at half speed, so 100 ms of game time takes 100 / 5 =
    /// 20 frames and 100 ms of real time takes 10. The 35 ms task ends in frame 4, the first to
    /// reach it, at 40 ms. A zero wait still costs one frame.
    /// </summary>
    [Theory]
    [InlineData("null", 1)]
    [InlineData("game100", 20)]
    [InlineData("real100", 10)]
    [InlineData("zero", 1)]
    [InlineData("until", 3)]
    [InlineData("nested", 1)]
    [InlineData("task", 4)]
    public void Routines_resume_when_their_wait_is_over_and_never_in_the_frame_they_yielded(string kind, int endFrame)
    {
        using var host = new HeadlessHost(msPerFrame: 10);
        host.Time.TimeScale = 0.5f;
        var log = new List<string>();
        var owner = host.Invoke(() => new GameObject("o").AddComponent<Support.Probe>());
        var delay = kind == "task" ? host.Invoke(() => Tasks.EngineTask.DelayRealtime(35)) : null;
        // The nested iterator yields null once and ends in frame 1, and the outer one resumes in
        // that same frame.
        object? wait = kind switch
        {
            "null" => null,
            "game100" => new WaitForSeconds(0.1f),
            "real100" => new WaitForSecondsRealtime(0.1f),
            "zero" => new WaitForSeconds(0f),
            "until" => new WaitUntil(() => Time.FrameCount >= 3),
            "nested" => Steps(log, null!, "inner"),
            "task" => delay,
            _ => throw new ArgumentException(kind),
        };

        var routine = owner.StartRoutine(Steps(log, wait!, "outer"));
        host.RunUntil(() => !routine.IsRunning, maxFrames: 100);

        Assert.Equal("outer:begin@0", log[0]);
        Assert.Equal($"outer:end@{endFrame}", log[^1]);
    }

    [Fact]
    public void Deactivating_or_destroying_the_owner_stops_its_routines_but_disabling_the_component_does_not()
    {
        using var host = new HeadlessHost();
        var ticks = new Dictionary<string, int> { ["hidden"] = 0, ["destroyed"] = 0, ["disabled"] = 0 };
        IEnumerator Tick(string key)
        {
            while (true)
            {
                ticks[key]++;
                yield return null;
            }
        }

        var probes = ticks.Keys.ToDictionary(k => k, k => host.Invoke(() => new GameObject(k).AddComponent<Support.Probe>()));
        var routines = probes.ToDictionary(p => p.Key, p => p.Value.StartRoutine(Tick(p.Key)));
        // StartRoutine already counted one tick, so two frames bring each counter to 3. Only the
        // disabled component's routine goes on from there: 3 + 3 + 2 = 8.
        host.Step(2);

        probes["hidden"].GameObject.SetActive(false);
        EngineObject.Destroy(probes["destroyed"].GameObject);
        probes["disabled"].Enabled = false;
        host.Step(3);
        // Activating the object again does not revive a stopped routine, so its count stays at 3.
        probes["hidden"].GameObject.SetActive(true);
        host.Step(2);

        Assert.Equal(3, ticks["hidden"]);
        Assert.Equal(3, ticks["destroyed"]);
        Assert.Equal(8, ticks["disabled"]);
        Assert.False(routines["hidden"].IsRunning);
        Assert.True(routines["disabled"].IsRunning);

        // An inactive owner is refused without an exception: the caller gets a routine that is not
        // running, and the console gets a message.
        var refused = probes["hidden"].GameObject;
        refused.SetActive(false);
        Assert.False(probes["hidden"].StartRoutine(Tick("hidden")).IsRunning);
        Assert.Contains(host.ConsoleTexts, t => t.Contains("couldn't be started"));
    }

    [Fact]
    public void A_throwing_routine_is_logged_and_ends()
    {
        using var host = new HeadlessHost();
        var owner = host.Invoke(() => new GameObject("o").AddComponent<Support.Probe>());
        // The yield comes first so that the exception is thrown inside a frame and not out of
        // StartRoutine.
        IEnumerator Broken()
        {
            yield return null;
            throw new InvalidOperationException("routine fault");
        }

        var routine = owner.StartRoutine(Broken());
        host.Step(2);

        Assert.False(routine.IsRunning);
        Assert.Contains(host.ConsoleTexts, t => t.StartsWith("[ERROR] System.InvalidOperationException: routine fault"));
    }
}
