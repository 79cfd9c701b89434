/*
 * Pins down what one frame of the engine does, using headless hosts that are stepped by hand.
 * Probes and recorders attached to game objects write to lists as the frame reaches them, and the
 * tests compare those lists with the expected order. The cases cover the order of phases, how long
 * input lasts and how it is consumed, faulty and destroyed pumps, and quitting. Others check that
 * several hosts keep their state apart and that real-time waiting follows the clock. Input is
 * queued on a host and takes effect in its next frame.
 */
using System.Collections;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.Tests;

public class FrameLoopTests
{
    /// <summary>
    /// One object hooks into every phase the order test compares, so all entries land in a single
    /// list. Armed keeps the list empty until the test is ready.
    /// </summary>
    private sealed class Recorder : Component, IFramePump, IDrawHook
    {
        public List<string> Log = new();
        public bool Armed;

        public void Pump()
        {
            if (Armed) Log.Add($"pump(enter={Input.GetKeyDown(Key.Enter)})");
        }

        public void Draw(EngineRuntime runtime)
        {
            if (Armed) Log.Add("draw");
        }

        protected override void Update()
        {
            if (!Armed) return;
            Log.Add("update");
            Continuation().Forget();
        }

        /// <summary>
        /// The yield sends the rest of the method back through the loop's queue, so "task" shows
        /// when the frame runs queued continuations: after Update and before the routines.
        /// </summary>
        private async Task Continuation()
        {
            await Task.Yield();
            Log.Add("task");
        }

        protected override void LateUpdate()
        {
            if (Armed) Log.Add("late");
        }

        public IEnumerator Routine()
        {
            while (true)
            {
                if (Armed) Log.Add("routine");
                yield return null;
            }
        }
    }

    [Fact]
    public void Phases_run_in_the_documented_order()
    {
        using var host = new HeadlessHost();
        var recorder = host.Invoke(() => new GameObject("rec").AddComponent<Recorder>());
        host.Runtime.AddPump(recorder);
        host.Runtime.DrawHook = recorder;
        recorder.StartRoutine(recorder.Routine());
        // The tweened value is thrown away; the update callback is what marks the phase.
        host.Runtime.Tweens.To(() => 0f, _ => { }, 1f, 60f).OnUpdate(() =>
        {
            if (recorder.Armed) recorder.Log.Add("tween");
        });
        // One unarmed frame goes by first, so the recorded one finds the component, routine and
        // tween already under way.
        host.Step();
        recorder.Armed = true;

        // Runs exactly one frame, as the expected list has each phase once. The pump already sees
        // the key, so input is applied before the pumps run.
        host.Press(Key.Enter);

        Assert.Equal(new[] { "pump(enter=True)", "update", "task", "routine", "tween", "late", "draw" }, recorder.Log);
    }

    [Fact]
    public void Pressed_keys_are_seen_only_in_their_frame_and_a_consumed_key_is_gone_for_the_rest_of_it()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Invoke(() =>
        {
            var first = new GameObject("first").AddComponent<Support.Probe>();
            first.RecordFrames = false;
            first.OnUpdate = _ =>
            {
                if (Input.GetKeyDown(Key.Escape))
                {
                    seen.Add("first:escape");
                    // The first probe updates before the second, so consuming Escape here hides it
                    // from the second in the same frame. Up is not consumed and both see it.
                    Input.ConsumeKey(Key.Escape);
                }
                if (Input.GetKeyDown(Key.Up)) seen.Add("first:up");
                if (Input.TextInput.Length > 0) seen.Add("text:" + Input.TextInput);
            };
            var second = new GameObject("second").AddComponent<Support.Probe>();
            second.RecordFrames = false;
            second.OnUpdate = _ =>
            {
                if (Input.GetKeyDown(Key.Escape)) seen.Add("second:escape");
                if (Input.GetKeyDown(Key.Up)) seen.Add("second:up");
            };
        });

        host.Press(Key.Escape);
        host.Press(Key.Up);
        // A frame without input adds nothing to the list, which shows that the press of Up did not
        // last beyond its own frame.
        host.Step();
        host.TypeText("가나");
        host.TypeText("");

        Assert.Equal(new[] { "first:escape", "first:up", "second:up", "text:가나" }, seen);
    }

    [Fact]
    public void Held_keys_and_clicks_follow_their_events()
    {
        using var host = new HeadlessHost();
        // Queuing alone changes nothing until Step. After that GetKey stays true for as long as
        // the key is held, while GetKeyDown and GetKeyUp are true just for the frame of the
        // change.
        host.Input.QueueKeyDown(Key.Left);
        host.Step();
        Assert.True(host.Input.GetKey(Key.Left));
        Assert.True(host.Input.GetKeyDown(Key.Left));
        host.Step();
        Assert.True(host.Input.GetKey(Key.Left));
        Assert.False(host.Input.GetKeyDown(Key.Left));
        host.Input.QueueKeyUp(Key.Left);
        host.Step();
        Assert.False(host.Input.GetKey(Key.Left));
        Assert.True(host.Input.GetKeyUp(Key.Left));

        var clicks = new List<(bool Down, bool Up, Vector2 At)>();
        host.Invoke(() =>
        {
            var p = new GameObject("p").AddComponent<Support.Probe>();
            p.RecordFrames = false;
            p.OnUpdate = _ => clicks.Add((Input.GetMouseButtonDown(0), Input.GetMouseButtonUp(0), Input.MousePosition));
        });
        host.Click(new Vector2(12, 34));
        // A click takes two frames, the press in one and the release in the next, with the pointer
        // at the same place in both.
        Assert.Equal(new[] { (true, false, new Vector2(12, 34)), (false, true, new Vector2(12, 34)) }, clicks);
    }

    [Fact]
    public void Hosts_running_in_parallel_keep_their_clocks_and_console_lines_apart()
    {
        const int hosts = 4;
        var results = new string[hosts][];
        var frames = new int[hosts];
        using var start = new Barrier(hosts);
        var threads = Enumerable.Range(0, hosts).Select(i => new Thread(() =>
        {
            using var host = new HeadlessHost();
            // The barrier releases the threads together once all four hosts exist, so that their
            // frames overlap and shared state would show up as mixed lines or wrong counts.
            start.SignalAndWait();
            host.Invoke(() =>
            {
                var p = new GameObject("p").AddComponent<Support.Probe>();
                p.RecordFrames = false;
                p.OnUpdate = _ => EngineConsole.Info($"host{i}:{Time.FrameCount}");
            });
            host.Step(50 + i);
            frames[i] = host.Time.FrameCount;
            results[i] = host.ConsoleTexts.ToArray();
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        for (var i = 0; i < hosts; i++)
        {
            Assert.Equal(50 + i, frames[i]);
            // Each host runs a different number of frames. Host 2, for instance, steps 52 times
            // and must hold exactly the lines host2:1 to host2:52, in order.
            Assert.Equal(Enumerable.Range(1, 50 + i).Select(f => $"host{i}:{f}"), results[i]);
        }
    }

    private sealed class CountingPump : Component, IFramePump
    {
        public int Pumps;
        public bool Throw;

        public void Pump()
        {
            // Counts before throwing, so a faulty call is counted too.
            Pumps++;
            if (Throw) throw new InvalidOperationException("pump fault");
        }
    }

    [Fact]
    public void A_throwing_pump_is_logged_the_others_still_run_and_a_destroyed_pump_is_dropped()
    {
        using var host = new HeadlessHost();
        var (bad, good) = host.Invoke(() => (new GameObject("bad").AddComponent<CountingPump>(), new GameObject("good").AddComponent<CountingPump>()));
        bad.Throw = true;
        host.Runtime.AddPump(bad);
        host.Runtime.AddPump(good);
        host.Runtime.AddPump(good); // added once only

        host.Step(2);
        EngineObject.Destroy(bad.GameObject);
        host.Step(2);

        // The bad pump ran in the two frames before its object was destroyed, and each run logged
        // one error. The good one ran in all four frames, where a double registration would have
        // given eight.
        Assert.Equal(2, bad.Pumps);
        Assert.Equal(4, good.Pumps);
        Assert.Equal(2, host.ConsoleTexts.Count(t => t.StartsWith("[ERROR] System.InvalidOperationException: pump fault")));
    }

    [Fact]
    public void Quit_asked_for_during_a_frame_runs_the_quit_callbacks_after_late_update()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var probe = host.Invoke(() => new GameObject("p").AddComponent<Support.Probe>());
        probe.Log = log;
        probe.Label = "p";
        probe.OnUpdate = p => p.Runtime.Quit();
        // Drops whatever was logged while the probe was set up, so the list covers the single
        // frame below.
        log.Clear();

        host.Step();

        // Quit during Update does not cut the frame short: LateUpdate still runs, and the quit
        // callback comes after it.
        Assert.Equal(new[] { "p.Start", "p.Update", "p.LateUpdate", "p.OnApplicationQuit" }, log);
        Assert.True(host.Runtime.QuitRequested);
        Assert.True(host.Runtime.HasQuit);
    }

    [Fact]
    public void Consumed_text_is_gone_for_later_readers_of_the_frame()
    {
        using var host = new HeadlessHost();
        var seen = new List<string>();
        host.Invoke(() =>
        {
            var first = new GameObject("first").AddComponent<Support.Probe>();
            first.OnUpdate = _ =>
            {
                seen.Add("first:" + Input.TextInput);
                // Takes the text away for the rest of the frame, so the second probe, updated
                // later, reads an empty string.
                Input.ConsumeText();
            };
            var second = new GameObject("second").AddComponent<Support.Probe>();
            second.OnUpdate = _ => seen.Add("second:" + Input.TextInput);
        });

        host.TypeText("abc");

        Assert.Equal(new[] { "first:abc", "second:" }, seen);
    }

    [Fact]
    public void Each_host_call_routes_to_its_own_engine_whichever_host_is_ambient()
    {
        using var first = new HeadlessHost();
        using var second = new HeadlessHost(); // the ambient one from here on
        first.Step(3);

        Assert.Equal(3, first.Invoke(() => Time.FrameCount));
        // Read outside Invoke, the static clock belongs to the ambient second host, which has not
        // stepped. Through first.Invoke the same property gave 3.
        Assert.Equal(0, Time.FrameCount);
        var made = first.Invoke(() => new GameObject("in-first"));
        Assert.Same(first.Runtime, made.Runtime);
        Assert.Same(second.Runtime, new GameObject("in-second").Runtime);
        first.Invoke(() => EngineConsole.Info("to first"));
        Assert.Equal(new[] { "to first" }, first.ConsoleTexts);
        Assert.Empty(second.ConsoleTexts);
    }

    [Fact]
    public void Real_time_frames_follow_the_wall_clock_until_outside_work_is_done()
    {
        using var host = new HeadlessHost();
        var resumedOnLoop = host.Invoke(async () =>
        {
            // The work starts inside the host's first frame: a busy machine that stalls the test thread
            // before the frames begin cannot let the work finish before the clock starts following it.
            await EngineTask.NextFrame();
            var value = await Task.Run(async () =>
            {
                await Task.Delay(50);
                return 7;
            });
            // Evaluated after the await on thread-pool work, so it tells whether the continuation
            // came back to the main loop's context.
            return (value, SynchronizationContext.Current is MainLoopSynchronizationContext);
        });

        // Runs the host's frames until the task ends, or gives up after ten seconds. The task
        // needs those frames, because both of its awaits resume on the loop.
        var (value, onLoop) = host.WaitRealtime(resumedOnLoop, TimeSpan.FromSeconds(10));

        Assert.Equal(7, value);
        Assert.True(onLoop);
        // A wide margin below the work's 50 ms keeps this a lower bound whatever the timer's grain.
        Assert.True(host.Time.RealTimeMs >= 25, $"real time {host.Time.RealTimeMs} ms");
        // Game time advanced exactly with real time, compared to six decimals.
        Assert.Equal(host.Time.RealTimeMs, host.Time.GameTimeMs, 6);
    }

    [Fact]
    public void Code_outside_any_engine_is_told_so()
    {
        Exception? caught = null;
        // A thread started without the test's execution context has no ambient engine.
        var runner = new Thread(() =>
        {
            // An exception escaping a thread would end the test process, so it is carried out in a
            // variable and checked after Join.
            try { _ = EngineTask.NextFrame(); }
            catch (Exception ex) { caught = ex; }
        });
        // UnsafeStart does not pass on the caller's execution context, as Start would.
        runner.UnsafeStart();
        runner.Join();

        var error = Assert.IsType<InvalidOperationException>(caught);
        Assert.Contains("No engine is running", error.Message);
    }
}
