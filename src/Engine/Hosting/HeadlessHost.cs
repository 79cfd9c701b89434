using System.Diagnostics;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Hosting;

/// <summary>
/// Runs an engine without a window on a fake clock, for tests: every frame advances both clocks by a fixed
/// number of milliseconds, input is injected, console lines are recorded and frames are counted instead of
/// drawn. Deterministic, and safe to use from test classes running in parallel: each host owns its engine,
/// and the host's calls make it current for their duration. Creating the host also makes it ambient for the
/// creating flow, so code written straight in the test (new GameObject, Time, EngineTask) reaches it.
/// </summary>
public sealed class HeadlessHost : IDisposable
{
    private readonly CountingDrawHook draws = new();

    public HeadlessHost(int msPerFrame = 16)
    {
        MsPerFrame = msPerFrame;
        Console = new RecordingConsoleSink();
        Runtime = new EngineRuntime(Console) { DrawHook = draws };
        Runtime.MakeAmbient();
    }

    public EngineRuntime Runtime { get; }

    public SceneManager Scenes => Runtime.Scenes;

    public EngineTime Time => Runtime.Time;

    public InputState Input => Runtime.Input;

    /// <summary>Every console line logged by this host's engine and the work it started.</summary>
    public RecordingConsoleSink Console { get; }

    /// <summary>The texts of the recorded console lines.</summary>
    public IReadOnlyList<string> ConsoleTexts => Console.Lines.Select(l => l.Text).ToArray();

    /// <summary>Milliseconds each frame advances when a call does not say otherwise.</summary>
    public double MsPerFrame { get; set; }

    /// <summary>Frames drawn so far.</summary>
    public int FramesDrawn => draws.Count;

    /// <summary>Loads a scene at once (outside a frame).</summary>
    public void LoadScene(string name) => Invoke(() => Scenes.LoadScene(name));

    /// <summary>Runs frames, each advancing both clocks by <paramref name="msPerFrame"/> (default <see cref="MsPerFrame"/>).</summary>
    public void Step(int frames = 1, double? msPerFrame = null)
    {
        for (var i = 0; i < frames; i++) Runtime.RunFrame(msPerFrame ?? MsPerFrame);
    }

    /// <summary>Advances the clocks by about <paramref name="milliseconds"/> in frames of the usual length.</summary>
    public void Advance(double milliseconds)
    {
        var frames = (int)Math.Ceiling(milliseconds / MsPerFrame);
        Step(Math.Max(frames, 1));
    }

    /// <summary>
    /// Runs frames until the condition holds (checked before each frame) and returns the frames run; throws
    /// <see cref="TimeoutException"/> when it still does not hold after <paramref name="maxFrames"/>.
    /// </summary>
    public int RunUntil(Func<bool> condition, int maxFrames = 10_000, double? msPerFrame = null)
    {
        for (var frames = 0; ; frames++)
        {
            if (Invoke(condition)) return frames;
            if (frames >= maxFrames)
                throw new TimeoutException($"The condition did not hold within {maxFrames} frames.");
            Step(1, msPerFrame);
        }
    }

    /// <summary>Runs frames until the task completes, then returns its result (or throws its exception).</summary>
    public T Wait<T>(Task<T> task, int maxFrames = 10_000)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="Wait{T}"/>
    public void Wait(Task task, int maxFrames = 10_000)
    {
        RunUntil(() => task.IsCompleted, maxFrames);
        task.GetAwaiter().GetResult();
    }

    /// <summary>
    /// For tests with real I/O (sockets, HTTP): runs frames about every millisecond, each advancing the clocks
    /// by the real time since the previous frame, until the condition holds; throws
    /// <see cref="TimeoutException"/> after <paramref name="timeout"/> of real time. Returns the frames run.
    /// </summary>
    public int RunUntilRealtime(Func<bool> condition, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var last = 0.0;
        for (var frames = 0; ; frames++)
        {
            if (Invoke(condition)) return frames;
            if (clock.Elapsed > timeout)
                throw new TimeoutException($"The condition did not hold within {timeout.TotalSeconds:0.###} s of real time.");
            Thread.Sleep(1);
            var now = clock.Elapsed.TotalMilliseconds;
            Step(1, now - last);
            last = now;
        }
    }

    /// <summary>Real-time frames (see <see cref="RunUntilRealtime"/>) until the task completes; returns its result.</summary>
    public T WaitRealtime<T>(Task<T> task, TimeSpan timeout)
    {
        RunUntilRealtime(() => task.IsCompleted, timeout);
        return task.GetAwaiter().GetResult();
    }

    /// <inheritdoc cref="WaitRealtime{T}"/>
    public void WaitRealtime(Task task, TimeSpan timeout)
    {
        RunUntilRealtime(() => task.IsCompleted, timeout);
        task.GetAwaiter().GetResult();
    }

    /// <summary>Runs code as the main loop would, outside a frame: awaits in it resume on this engine's loop.</summary>
    public void Invoke(Action action)
    {
        using var scope = Runtime.Enter();
        action();
    }

    public T Invoke<T>(Func<T> func)
    {
        using var scope = Runtime.Enter();
        return func();
    }

    /// <summary>A key pressed and released, seen in the next frame, which this runs.</summary>
    public void Press(Key key)
    {
        Input.QueueKeyDown(key);
        Input.QueueKeyUp(key);
        Step();
    }

    /// <summary>Committed text, seen in the next frame, which this runs.</summary>
    public void TypeText(string text)
    {
        Input.QueueText(text);
        Step();
    }

    /// <summary>The input method's text still being composed ("" ends it), seen in the next frame, which this runs.</summary>
    public void Compose(string composing)
    {
        Input.QueueComposition(composing);
        Step();
    }

    /// <summary>A primary-button click at a window position: the press frame, then the release frame.</summary>
    public void Click(Vector2 position)
    {
        Input.QueueMouseMove(position);
        Input.QueueMouseButton(0, pressed: true);
        Step();
        Input.QueueMouseButton(0, pressed: false);
        Step();
    }

    /// <summary>Runs the application-quit callbacks.</summary>
    public void Quit() => Runtime.Quit();

    /// <summary>Quits (if not done) and destroys every object.</summary>
    public void Dispose() => Runtime.Dispose();

    private sealed class CountingDrawHook : IDrawHook
    {
        public int Count;
        public void Draw(EngineRuntime runtime) => Count++;
    }
}
