using System.Threading.Channels;

namespace Hwatu.Servers.Realtime.Tables;

/// <summary>
/// Runs one table's work items one at a time, in order, on the thread pool, so the table's state needs no locks.
/// Delayed items are posted back to the same queue when due.
/// </summary>
public sealed class TableLoop
{
    private readonly Channel<Action> queue = Channel.CreateUnbounded<Action>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource stopped = new();
    private readonly IRealtimeLog log;
    private readonly string name;

    public TableLoop(string name, IRealtimeLog log)
    {
        this.name = name;
        this.log = log;
        Completion = Task.Run(RunAsync);
    }

    public Task Completion { get; }

    public CancellationToken Stopped => stopped.Token;

    public void Post(Action work) => queue.Writer.TryWrite(work);

    public void PostAfter(TimeSpan delay, Action work)
    {
        if (delay <= TimeSpan.Zero)
        {
            Post(work);
            return;
        }
        _ = Task.Delay(delay, stopped.Token).ContinueWith(t =>
        {
            if (!t.IsCanceled) Post(work);
        }, TaskScheduler.Default);
    }

    public void Stop()
    {
        queue.Writer.TryComplete();
        stopped.Cancel();
    }

    private async Task RunAsync()
    {
        await foreach (var work in queue.Reader.ReadAllAsync().ConfigureAwait(false))
        {
            if (stopped.IsCancellationRequested) break;
            try
            {
                work();
            }
            catch (Exception ex)
            {
                log.Error($"[{name}] {ex}");
            }
        }
    }
}
