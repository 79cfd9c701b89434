/*
 * Checks the frame-based waits of EngineTask and how async code behaves on the main loop. Waits
 * are made inside host.Invoke, so they belong to the loop, and are then driven by stepping frames
 * or by host.Wait, which runs frames until a task ends. The tests cover the frame in which a wait
 * completes, the thread an await resumes on, cancellation, and where unobserved faults go.
 * AnswerPump feeds a result into a chosen frame to fix the order of pumps and delays.
 */
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;

namespace Hwatu.Engine.Tests;

public class TaskTests
{
    /// <summary>
    /// Each kind is ready by the next frame at the latest, so one theory can hold them all to the
    /// same rule. A new kind needs a case in MakeWait too, or it throws.
    /// </summary>
    public static TheoryData<string> WaitKinds => new() { "next", "delay0", "real0", "delay1", "until" };

    private static Task MakeWait(string kind, CancellationToken ct = default) => kind switch
    {
        "next" => EngineTask.NextFrame(ct),
        "delay0" => EngineTask.Delay(0, ct),
        "real0" => EngineTask.DelayRealtime(0, ct),
        "delay1" => EngineTask.Delay(1, ct),
        "until" => EngineTask.WaitUntil(() => true, ct),
        _ => throw new ArgumentException(kind),
    };

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Waits_never_complete_in_the_frame_they_were_made(string kind)
    {
        using var host = new HeadlessHost();
        Task? madeInFrame = null;
        var probe = host.Invoke(() => new GameObject("p").AddComponent<Support.Probe>());
        probe.OnUpdate = p =>
        {
            // Keeps the wait from the first Update only; without ??= the second frame would
            // replace it with a fresh, unfinished one.
            madeInFrame ??= MakeWait(kind);
        };

        // Made between frames, this wait ends in the first step. The one made during that step's
        // Update must last until the second, even with a zero delay or a condition that is already
        // true.
        var outside = host.Invoke(() => MakeWait(kind));
        Assert.False(outside.IsCompleted);
        host.Step();
        Assert.True(outside.IsCompleted);
        Assert.NotNull(madeInFrame);
        Assert.False(madeInFrame!.IsCompleted);
        host.Step();
        Assert.True(madeInFrame.IsCompletedSuccessfully);
    }

    [Fact]
    public void Game_delays_follow_the_time_scale_and_real_delays_do_not()
    {
        using var host = new HeadlessHost(msPerFrame: 10);
        host.Time.TimeScale = 0.5f;
        var game = host.Invoke(() => EngineTask.Delay(100));
        var real = host.Invoke(() => EngineTask.DelayRealtime(100));

        // Each frame adds 10 ms of real time and 5 ms of game time. The real delay therefore ends
        // at frame 10 (100 / 10) and the game delay at frame 20 (100 / 5), each checked one frame
        // before as well.
        host.Step(9);
        Assert.False(real.IsCompleted);
        host.Step();
        Assert.True(real.IsCompleted);
        Assert.False(game.IsCompleted);
        host.Step(9);
        Assert.False(game.IsCompleted);
        host.Step();
        Assert.True(game.IsCompleted);
    }

    [Fact]
    public void Awaits_resume_on_the_main_loop_even_after_thread_pool_work()
    {
        using var host = new HeadlessHost();
        var resumed = new List<(bool OnLoop, int Frame)>();
        Task flow = null!;
        // Starting the flow inside Invoke gives it the loop's synchronization context, which its
        // awaits capture and return to.
        host.Invoke(() => flow = Flow());

        async Task Flow()
        {
            await Task.Run(() => Thread.Sleep(5));
            resumed.Add((SynchronizationContext.Current is MainLoopSynchronizationContext, Time.FrameCount));
            await EngineTask.NextFrame();
            resumed.Add((SynchronizationContext.Current is MainLoopSynchronizationContext, Time.FrameCount));
        }

        // The pool thread sleeps in wall-clock time while simulated frames can pass much faster,
        // hence the very large limit. The frame of the first resumption is unpredictable, so only
        // the distance of one frame between the two is checked.
        host.Wait(flow, maxFrames: 10_000_000);

        Assert.All(resumed, r => Assert.True(r.OnLoop));
        Assert.Equal(resumed[0].Frame + 1, resumed[1].Frame);
    }

    [Theory]
    [MemberData(nameof(WaitKinds))]
    public void Cancelling_a_wait_cancels_its_task(string kind)
    {
        using var host = new HeadlessHost();
        using var cts = new CancellationTokenSource();
        // This condition never holds, so only the token can end the wait; the one in MakeWait is
        // true at once.
        var wait = host.Invoke(() => kind == "until" ? EngineTask.WaitUntil(() => false, cts.Token) : MakeWait(kind == "delay1" ? "delay1" : kind, cts.Token));
        var never = host.Invoke(() => EngineTask.Delay(60_000, cts.Token));

        cts.Cancel();
        host.Step();

        Assert.True(never.IsCanceled);
        Assert.True(wait.IsCanceled);
        // A token that is already cancelled gives a cancelled task straight away, without a frame
        // in between.
        Assert.True(host.Invoke(() => EngineTask.Delay(5, cts.Token)).IsCanceled);
    }

    [Fact]
    public void A_flow_bound_to_a_component_lifetime_ends_silently_when_the_component_is_destroyed()
    {
        using var host = new HeadlessHost();
        var probe = host.Invoke(() => new GameObject("p").AddComponent<Support.Probe>());
        var reachedEnd = false;
        // Destroying the object cancels this token, the delay throws inside Flow, and Forget
        // swallows the cancellation without a console line. The token can still be read after the
        // destruction.
        host.Invoke(() => Flow(probe.DestroyCancellationToken).Forget());

        async Task Flow(CancellationToken ct)
        {
            await EngineTask.Delay(10_000, ct);
            reachedEnd = true;
        }

        host.Step(3);
        EngineObject.Destroy(probe.GameObject);
        host.Step(3);

        Assert.False(reachedEnd);
        Assert.Empty(host.ConsoleTexts);
        Assert.True(probe.DestroyCancellationToken.IsCancellationRequested);
    }

    [Fact]
    public void Forget_logs_faults_at_error_level_and_never_throws()
    {
        using var host = new HeadlessHost();
        // Four tasks are forgotten but only three errors are expected, because a cancelled task is
        // not a fault. The already faulted ones are logged in call order; Failing is forgotten
        // first but logged last, since it throws a frame later.
        host.Invoke(() =>
        {
            Failing().Forget();
            Task.FromException(new FormatException("sync fault")).Forget();
            Task.FromCanceled(new CancellationToken(true)).Forget();
            new ValueTask(Task.FromException(new ArgumentException("value task fault"))).Forget();
        });

        static async Task Failing()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("late fault");
        }

        host.Step(2);

        var errors = host.Console.Lines.Where(l => l.Severity == Diagnostics.ConsoleSeverity.Error).Select(l => l.Text).ToList();
        Assert.Equal(3, errors.Count);
        Assert.StartsWith("[ERROR] System.FormatException: sync fault", errors[0]);
        Assert.StartsWith("[ERROR] System.ArgumentException: value task fault", errors[1]);
        Assert.StartsWith("[ERROR] System.InvalidOperationException: late fault", errors[2]);
    }

    [Fact]
    public void Async_void_faults_on_the_main_loop_are_logged_not_thrown()
    {
        using var host = new HeadlessHost();
        // An async void method hands its exception to the synchronization context it started on.
        // Invoke makes that the main loop, which logs it; with no context it would be rethrown on
        // the thread pool and bring the process down.
        host.Invoke(Handler);

        static async void Handler()
        {
            await EngineTask.NextFrame();
            throw new InvalidOperationException("handler fault");
        }

        host.Step(2);
        Assert.Contains(host.ConsoleTexts, t => t.StartsWith("[ERROR] System.InvalidOperationException: handler fault"));
    }

    [Fact]
    public void WhenAny_returns_the_winner_and_observes_a_losers_later_fault()
    {
        using var host = new HeadlessHost();
        var loser = new TaskCompletionSource();
        var race = host.Invoke(() => EngineTask.WhenAny(EngineTask.Delay(10), loser.Task));

        var winner = host.Wait(race, maxFrames: 2);
        Assert.NotSame(loser.Task, winner);

        // The race is already decided, so nobody awaits this task any more. WhenAny keeps watching
        // it, which is how the fault still reaches the console.
        loser.SetException(new TimeoutException("lost and failed"));
        host.Step();
        Assert.Contains(host.ConsoleTexts, t => t.StartsWith("[ERROR] System.TimeoutException: lost and failed"));
    }

    /// <summary>
    /// Delivers an answer in exactly one frame, both as a task result and as a status to poll. The
    /// default of -1 matches no frame.
    /// </summary>
    private sealed class AnswerPump : IFramePump
    {
        public int AnswerFrame = -1;
        /// <summary>
        /// Continuations run asynchronously so that awaiting code does not run inside Pump, in the
        /// middle of TrySetResult.
        /// </summary>
        public TaskCompletionSource<string> Answer = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public string Status = "Pending";

        public void Pump()
        {
            if (Time.FrameCount != AnswerFrame) return;
            Status = "Success";
            Answer.TrySetResult("answer");
        }
    }

    /// <summary>
    /// Pumps must run before delays are completed within a frame. In the reverse order Poll would
    /// wake in frame 5, still see "Pending" and report a time-out. Race checks the same rule
    /// through WhenAny, where the answer has to finish first.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_answer_dispatched_in_the_frame_its_time_out_expires_counts(bool raceTasks)
    {
        using var host = new HeadlessHost(msPerFrame: 10);
        var pump = new AnswerPump { AnswerFrame = 5 }; // frame 5 ends at 50 ms: the time-out's frame
        host.Runtime.AddPump(pump);
        var result = host.Invoke(() => raceTasks ? Race() : Poll());

        async Task<string> Race()
        {
            var winner = await EngineTask.WhenAny(pump.Answer.Task, TimeOut());
            return await winner;
        }

        async Task<string> TimeOut()
        {
            await EngineTask.Delay(50);
            return "timeout";
        }

        async Task<string> Poll()
        {
            await EngineTask.Delay(50);
            return pump.Status == "Success" ? "answer" : "timeout";
        }

        Assert.Equal("answer", host.Wait(result, maxFrames: 20));
        // The result must also arrive in frame 5 itself, not one frame later.
        Assert.Equal(5, host.Time.FrameCount);
    }
}
