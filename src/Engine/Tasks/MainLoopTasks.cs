namespace Hwatu.Engine.Tasks;

/// <summary>
/// Awaitable waits of one engine: next frame, delays in game and real milliseconds, frame-polled
/// conditions and races. They complete in the frame loop's task phase, on the main loop, and never in the
/// frame they were made. Within a frame, conditions and races are decided first on what completed earlier
/// (a socket answer dispatched in the network phase), then the due timers fire, then conditions are checked
/// again: so an answer that arrives in the frame its time-out expires wins the race.
/// </summary>
public sealed class MainLoopTasks
{
    private readonly EngineRuntime runtime;
    private readonly List<Waiter> timers = new();
    private readonly List<Waiter> conditions = new();
    private readonly List<Waiter> fresh = new();
    private readonly List<Waiter> dueNow = new();

    internal MainLoopTasks(EngineRuntime runtime) => this.runtime = runtime;

    private enum Clock { Frame, Game, Real, Condition }

    private sealed class Waiter
    {
        // Completed only on the main loop; continuations run inline there, so no thread-pool hop can
        // reorder them (see the class summary).
        public readonly TaskCompletionSource Completion = new();
        public required Clock Clock;
        public double Due;
        public int MadeInFrame;
        public Func<bool>? Condition;
        public CancellationToken Token;
        public CancellationTokenRegistration Registration;
    }

    /// <summary>Completes in the task phase of the next frame.</summary>
    public Task NextFrame(CancellationToken cancellationToken = default) => Add(Clock.Frame, 0, null, cancellationToken);

    /// <summary>Completes once <paramref name="milliseconds"/> of game time have passed (at the earliest next frame).</summary>
    public Task Delay(int milliseconds, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        return Add(Clock.Game, runtime.Time.GameTimeMs + milliseconds, null, cancellationToken);
    }

    /// <summary>Completes once <paramref name="milliseconds"/> of real time have passed (at the earliest next frame).</summary>
    public Task DelayRealtime(int milliseconds, CancellationToken cancellationToken = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(milliseconds);
        return Add(Clock.Real, runtime.Time.RealTimeMs + milliseconds, null, cancellationToken);
    }

    /// <summary>Checks the condition in each later frame's task phase and completes when it holds; a throwing condition faults the task.</summary>
    public Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(condition);
        return Add(Clock.Condition, 0, condition, cancellationToken);
    }

    /// <summary>
    /// The first task to complete; decided on the main loop. When several are complete at the decision, the
    /// earliest argument wins. Losers keep running; a fault they end with later is logged at ERROR.
    /// </summary>
    public async Task<T> WhenAny<T>(IReadOnlyList<T> tasks) where T : Task
    {
        ArgumentNullException.ThrowIfNull(tasks);
        if (tasks.Count == 0) throw new ArgumentException("WhenAny needs at least one task.", nameof(tasks));
        var winner = FirstCompleted(tasks);
        if (winner is null)
        {
            await WaitUntil(() => FirstCompleted(tasks) is not null);
            winner = FirstCompleted(tasks)!;
        }
        foreach (var task in tasks)
            if (!ReferenceEquals(task, winner)) task.Forget();
        return winner;
    }

    private static T? FirstCompleted<T>(IReadOnlyList<T> tasks) where T : Task
    {
        foreach (var t in tasks)
            if (t.IsCompleted) return t;
        return null;
    }

    /// <summary>Waits that have not completed yet.</summary>
    public int PendingCount
    {
        get
        {
            lock (fresh) return timers.Count + conditions.Count + fresh.Count;
        }
    }

    private Task Add(Clock clock, double due, Func<bool>? condition, CancellationToken token)
    {
        if (token.IsCancellationRequested) return Task.FromCanceled(token);
        var waiter = new Waiter
        {
            Clock = clock,
            Due = due,
            MadeInFrame = runtime.Time.FrameCount,
            Condition = condition,
            Token = token,
        };
        if (token.CanBeCanceled)
        {
            // Cancellation may come from any thread; the task is cancelled on the main loop.
            var context = runtime.Context;
            waiter.Registration = token.Register(static s =>
            {
                var (w, ctx) = ((Waiter, MainLoopSynchronizationContext))s!;
                ctx.Post(static x => ((Waiter)x!).Completion.TrySetCanceled(((Waiter)x!).Token), w);
            }, (waiter, context));
        }
        lock (fresh) fresh.Add(waiter);
        return waiter.Completion.Task;
    }

    /// <summary>Conditions on what completed before, then due timers, then conditions again.</summary>
    internal void CompleteDue()
    {
        lock (fresh)
        {
            foreach (var w in fresh) (w.Clock == Clock.Condition ? conditions : timers).Add(w);
            fresh.Clear();
        }

        var frame = runtime.Time.FrameCount;
        Sweep(conditions, frame);
        Sweep(timers, frame);
        Sweep(conditions, frame);
    }

    private void Sweep(List<Waiter> list, int frame)
    {
        if (list.Count == 0) return;
        dueNow.Clear();
        var write = 0;
        for (var i = 0; i < list.Count; i++)
        {
            var w = list[i];
            if (w.Completion.Task.IsCompleted)
            {
                w.Registration.Dispose();
                continue;
            }

            if (w.MadeInFrame < frame && IsDue(w)) dueNow.Add(w);
            else list[write++] = w;
        }
        list.RemoveRange(write, list.Count - write);

        // Completing runs continuations inline, which may add waiters (to the fresh list, for later frames).
        // Copy first: a continuation may reach a later sweep of this frame, which reuses the buffer.
        var ready = dueNow.Count == 0 ? Array.Empty<Waiter>() : dueNow.ToArray();
        dueNow.Clear();
        foreach (var w in ready)
        {
            w.Registration.Dispose();
            if (w.Token.IsCancellationRequested) w.Completion.TrySetCanceled(w.Token);
            else w.Completion.TrySetResult();
        }
    }

    private bool IsDue(Waiter w) => w.Clock switch
    {
        Clock.Frame => true,
        Clock.Game => runtime.Time.GameTimeMs >= w.Due,
        Clock.Real => runtime.Time.RealTimeMs >= w.Due,
        _ => Check(w),
    };

    private static bool Check(Waiter w)
    {
        try
        {
            return w.Condition!();
        }
        catch (Exception ex)
        {
            w.Completion.TrySetException(ex);
            return false;
        }
    }
}
