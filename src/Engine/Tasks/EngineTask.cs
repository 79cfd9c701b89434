using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Tasks;

/// <summary>
/// Main-loop task helpers for the engine running on this thread: next frame, game-time and real-time
/// delays, frame-polled conditions and races. Awaiting them on the main loop resumes on the main loop.
/// </summary>
public static class EngineTask
{
    private static MainLoopTasks Tasks => EngineRuntime.Current.Tasks;

    public static Task NextFrame(CancellationToken cancellationToken = default) => Tasks.NextFrame(cancellationToken);

    /// <summary>Waits in game time (scaled); never completes in the frame it was made.</summary>
    public static Task Delay(int milliseconds, CancellationToken cancellationToken = default) => Tasks.Delay(milliseconds, cancellationToken);

    public static Task Delay(TimeSpan delay, CancellationToken cancellationToken = default) =>
        Tasks.Delay(checked((int)Math.Ceiling(delay.TotalMilliseconds)), cancellationToken);

    /// <summary>Waits in real time (unscaled); never completes in the frame it was made.</summary>
    public static Task DelayRealtime(int milliseconds, CancellationToken cancellationToken = default) => Tasks.DelayRealtime(milliseconds, cancellationToken);

    /// <summary>Completes in the first later frame in which the condition holds.</summary>
    public static Task WaitUntil(Func<bool> condition, CancellationToken cancellationToken = default) => Tasks.WaitUntil(condition, cancellationToken);

    /// <summary>
    /// The first of the tasks to complete, decided on the main loop: what completed earlier in a frame
    /// (a dispatched answer) beats a delay that expires in the same frame; when several are complete at the
    /// decision the earliest argument wins. The losers keep running; a fault any of them ends with later is
    /// observed and logged at ERROR (cancellations are silent).
    /// </summary>
    public static Task<Task> WhenAny(params Task[] tasks) => Tasks.WhenAny<Task>(tasks);

    /// <inheritdoc cref="WhenAny(Task[])"/>
    public static Task<Task<T>> WhenAny<T>(params Task<T>[] tasks) => Tasks.WhenAny<Task<T>>(tasks);
}

/// <summary>Fire-and-forget for tasks: faults become "[ERROR] ..." console lines and never crash the program.</summary>
public static class TaskForgetExtensions
{
    /// <summary>
    /// Lets the task run on its own. A fault is logged at ERROR ("[ERROR] " and the exception) through the
    /// console of the engine current when this was called; a cancellation is silent.
    /// </summary>
    public static void Forget(this Task task)
    {
        ArgumentNullException.ThrowIfNull(task);
        var runtime = EngineRuntime.CurrentOrNull;
        if (task.IsCompleted)
        {
            Report(task, runtime);
            return;
        }
        task.ContinueWith(static (t, s) => Report(t, (EngineRuntime?)s), runtime,
            CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
    }

    /// <inheritdoc cref="Forget(Task)"/>
    public static void Forget(this ValueTask task) => task.AsTask().Forget();

    /// <inheritdoc cref="Forget(Task)"/>
    public static void Forget<T>(this ValueTask<T> task) => task.AsTask().Forget();

    private static void Report(Task task, EngineRuntime? runtime)
    {
        if (!task.IsFaulted) return;
        var errors = task.Exception!.Flatten().InnerExceptions;
        Exception error = errors.Count == 1 ? errors[0] : task.Exception;
        if (error is OperationCanceledException) return;
        var text = "[ERROR] " + error;
        if (runtime is not null) runtime.Log(ConsoleSeverity.Error, text);
        else EngineConsole.Error(text);
    }
}
