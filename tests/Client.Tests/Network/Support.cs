using System.Collections.Concurrent;
using System.Diagnostics;
using Hwatu.Engine.Diagnostics;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>Tests that swap the process-wide console sink run alone, after the parallel ones.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class NetworkConsoleCollection
{
    public const string Name = "Network console";
}

/// <summary>Records every console line while alive, then puts the earlier sink back.</summary>
internal sealed class ConsoleCapture : IDisposable
{
    private readonly IConsoleSink previous = EngineConsole.Sink;
    private readonly RecordingConsoleSink sink = new();

    public ConsoleCapture() => EngineConsole.Sink = sink;

    public IReadOnlyList<ConsoleLine> Lines => sink.Lines;

    public IEnumerable<string> Texts => sink.Lines.Select(l => l.Text);

    public IEnumerable<string> Errors => sink.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text);

    public void Clear() => sink.Clear();

    public void Dispose() => EngineConsole.Sink = previous;
}

/// <summary>
/// A one-thread main loop for tests: continuations posted to it and each client's per-frame dispatch run on
/// the test thread, one frame at a time, as they do in the program.
/// </summary>
internal sealed class TestLoop : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> posted = new();
    private readonly BaseClient[] clients;
    private List<TaskCompletionSource> frameWaiters = new();

    public TestLoop(params BaseClient[] clients) => this.clients = clients;

    public int Frame { get; private set; }

    public override void Post(SendOrPostCallback d, object? state) => posted.Enqueue((d, state));

    public override void Send(SendOrPostCallback d, object? state) => throw new NotSupportedException();

    /// <summary>Runs the scenario to its end, one frame per millisecond or so.</summary>
    public void Run(Func<Task> scenario, double timeoutSeconds = 15)
    {
        var previous = Current;
        SetSynchronizationContext(this);
        try
        {
            var clock = Stopwatch.StartNew();
            var task = scenario();
            while (!task.IsCompleted)
            {
                if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The scenario did not finish.");
                RunFrame();
                Thread.Sleep(1);
            }
            task.GetAwaiter().GetResult();
        }
        finally
        {
            SetSynchronizationContext(previous);
        }
    }

    /// <summary>Completes after the next frame's dispatch.</summary>
    public Task NextFrame()
    {
        var waiter = new TaskCompletionSource();
        frameWaiters.Add(waiter);
        return waiter.Task;
    }

    /// <summary>Waits, frame by frame, until the condition holds.</summary>
    public async Task Until(Func<bool> condition, double timeoutSeconds = 10)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed.TotalSeconds > timeoutSeconds) throw new TimeoutException("The condition never held.");
            await NextFrame();
        }
    }

    private void RunFrame()
    {
        while (posted.TryDequeue(out var work)) work.Callback(work.State);
        foreach (var client in clients) client.DispatchFrame();
        Frame++;
        var due = frameWaiters;
        frameWaiters = new List<TaskCompletionSource>();
        foreach (var waiter in due) waiter.SetResult();
    }
}
