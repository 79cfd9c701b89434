namespace Hwatu.Engine.Tasks;

/// <summary>
/// The single-thread synchronization context of one engine. Work posted from any thread waits in a queue
/// that the frame loop drains in its task phase, so every await started on the main loop resumes there.
/// </summary>
public sealed class MainLoopSynchronizationContext : SynchronizationContext
{
    private readonly EngineRuntime runtime;
    private readonly object gate = new();
    private List<(SendOrPostCallback Callback, object? State)> queue = new();
    private List<(SendOrPostCallback Callback, object? State)> spare = new();

    internal MainLoopSynchronizationContext(EngineRuntime runtime) => this.runtime = runtime;

    public override void Post(SendOrPostCallback d, object? state)
    {
        ArgumentNullException.ThrowIfNull(d);
        lock (gate) queue.Add((d, state));
    }

    /// <summary>Runs inline on the main loop; from another thread, waits until the loop ran it.</summary>
    public override void Send(SendOrPostCallback d, object? state)
    {
        if (runtime.IsRunningOnThisThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim();
        Exception? error = null;
        Post(_ =>
        {
            try { d(state); }
            catch (Exception ex) { error = ex; }
            finally { done.Set(); }
        }, null);
        done.Wait();
        if (error is not null) throw new AggregateException(error);
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>Number of posted items waiting to run.</summary>
    public int PendingCount
    {
        get { lock (gate) return queue.Count; }
    }

    /// <summary>
    /// Runs queued work, including work queued while running, for at most <paramref name="maxRounds"/>
    /// rounds so a loop that keeps yielding cannot stall the frame.
    /// </summary>
    internal void Drain(int maxRounds)
    {
        for (var round = 0; round < maxRounds; round++)
        {
            List<(SendOrPostCallback Callback, object? State)> batch;
            lock (gate)
            {
                if (queue.Count == 0) return;
                batch = queue;
                queue = spare;
                spare = batch;
            }

            foreach (var (callback, state) in batch)
            {
                try { callback(state); }
                catch (Exception ex) { runtime.LogException(ex, null); }
            }
            batch.Clear();
        }
    }
}
