/*
 * Runs component routines as enumerators, one step at a time on the engine's frame loop. Start
 * runs a body at once up to its first wait; after that Step, called once per frame, asks Ready
 * whether each wait is over and has Advance resume those that are. A Routine holds its own wait
 * state, and it sits both in the runner's list and in its owner's list. Stop ends it at once but
 * leaves it in the runner's list until the end of the next Step.
 */
using System.Collections;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Routines;

/// <summary>A running routine of a component; yield it from another routine to wait for it to end.</summary>
public sealed class Routine
{
    /// <summary>
    /// Innermost enumerator on top: yielding an IEnumerator pushes it, and its parent resumes when
    /// it is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> stack = new();
    internal object? wait;
    internal double dueMs;
    internal int yieldFrame;
    internal bool realtime;

    internal Routine(Component owner, IEnumerator body)
    {
        Owner = owner;
        stack.Push(body);
    }

    public Component Owner { get; }

    /// <summary>False once the routine ended, failed or was stopped.</summary>
    public bool IsRunning { get; internal set; } = true;

    /// <summary>Stops the routine; it never resumes.</summary>
    public void Stop()
    {
        if (!IsRunning) return;
        IsRunning = false;
        Owner.routines?.Remove(this);
        stack.Clear();
        wait = null;
    }
}

/// <summary>Steps the routines of one engine once per frame, in start order.</summary>
internal sealed class RoutineRunner
{
    private readonly EngineRuntime runtime;
    private readonly List<Routine> running = new();

    public RoutineRunner(EngineRuntime runtime) => this.runtime = runtime;

    public int Count => running.Count;

    public Routine Start(Component owner, IEnumerator body)
    {
        ArgumentNullException.ThrowIfNull(body);
        var routine = new Routine(owner, body);
        if (owner.IsDestroyed || !owner.GameObject.ActiveInHierarchy)
        {
            runtime.Log(Diagnostics.ConsoleSeverity.Warning,
                $"The routine couldn't be started because the object '{owner.Name}' is inactive or destroyed.");
            // The refused routine is in neither list and already counts as ended, so a routine
            // that yields it goes on in the next frame.
            routine.IsRunning = false;
            return routine;
        }

        (owner.routines ??= new List<Routine>()).Add(routine);
        running.Add(routine);
        using (runtime.Enter()) Advance(routine);
        return routine;
    }

    public void StopAll(Component owner)
    {
        if (owner.routines is null || owner.routines.Count == 0) return;
        // Iterates over a copy because Stop removes the routine from this same list.
        foreach (var r in owner.routines.ToArray()) r.Stop();
    }

    /// <summary>Resumes every routine whose wait is over; routines started during the pass wait a frame.</summary>
    public void Step()
    {
        var count = running.Count;
        for (var i = 0; i < count; i++)
        {
            var r = running[i];
            if (r.IsRunning && Ready(r)) Advance(r);
        }

        // Removal waits until the pass is over, so indexes stay valid when a body stops routines,
        // itself included.
        running.RemoveAll(static r => !r.IsRunning);
    }

    private bool Ready(Routine r)
    {
        // A routine that yielded in frame 10 resumes in frame 11 at the earliest, even after a
        // wait of zero seconds.
        if (r.yieldFrame >= runtime.Time.FrameCount) return false;
        switch (r.wait)
        {
            case null:
                return true;
            case WaitForSeconds or WaitForSecondsRealtime:
                return (r.realtime ? runtime.Time.RealTimeMs : runtime.Time.GameTimeMs) >= r.dueMs;
            case IRoutineWait custom:
                try { return !custom.KeepWaiting; }
                catch (Exception ex) { Fail(r, ex); return false; }
            case Routine other:
                return !other.IsRunning;
            case Task task:
                // Also true for a faulted or cancelled task; the routine resumes and must inspect
                // the task itself.
                return task.IsCompleted;
            case SceneLoadOperation op:
                return op.IsDone;
            default:
                return true;
        }
    }

    private void Advance(Routine r)
    {
        // Loops so that entering a nested enumerator or returning from one costs no frame; only
        // another yielded value or the routine's end leaves the loop.
        while (r.IsRunning)
        {
            if (r.stack.Count == 0)
            {
                r.Stop();
                return;
            }

            var top = r.stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception ex)
            {
                Fail(r, ex);
                return;
            }

            if (!r.IsRunning) return; // stopped from inside its own body
            if (!moved)
            {
                r.stack.Pop();
                continue;
            }

            var yielded = top.Current;
            if (yielded is IEnumerator nested)
            {
                r.stack.Push(nested);
                continue;
            }

            r.wait = yielded;
            r.yieldFrame = runtime.Time.FrameCount;
            switch (yielded)
            {
                case WaitForSeconds w:
                    r.realtime = false;
                    // Counts from the current clock, not the previous due time: 0.1 s yielded at
                    // 5000 ms is due at 5100, and if the next frame comes at 5112, a repeated wait
                    // is due at 5212.
                    r.dueMs = runtime.Time.GameTimeMs + SecondsToMs(w.Seconds);
                    break;
                case WaitForSecondsRealtime w:
                    r.realtime = true;
                    r.dueMs = runtime.Time.RealTimeMs + SecondsToMs(w.Seconds);
                    break;
            }
            return;
        }
    }

    // Seconds arrive as floats (0.1f is 0.100000001...); microseconds are plenty and keep 100 ms exact.
    private static double SecondsToMs(float seconds) => Math.Round(seconds * 1000.0, 3);

    private void Fail(Routine r, Exception ex)
    {
        // Ends the whole routine, outer enumerators included, so a parent body cannot catch a
        // nested one's exception.
        r.Stop();
        runtime.LogException(ex, r.Owner);
    }
}
