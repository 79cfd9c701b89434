using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine;

/// <summary>
/// One engine instance: scenes, clocks, input, the main-loop task context, routines, tweens and the frame
/// loop. Nothing is global: several engines (headless hosts of parallel tests) can run side by side.
/// <para>
/// The engine "current" on a thread is the one running a frame there (or entered with <see cref="Enter"/>);
/// otherwise the one made ambient for the flow (<see cref="MakeAmbient"/>, done by the headless host).
/// Static helpers such as <see cref="Time"/>, <see cref="InputSystem.Input"/> and <see cref="EngineTask"/>
/// route to it.
/// </para>
/// </summary>
public sealed class EngineRuntime : IDisposable
{
    [ThreadStatic] private static EngineRuntime? threadCurrent;
    private static readonly AsyncLocal<EngineRuntime?> ambient = new();

    private readonly List<IFramePump> pumps = new();
    private IFramePump[]? pumpSnapshot;
    private int runningThreadId = -1;
    private int enterDepth;
    private bool shutDown;

    /// <param name="console">Sink for the lines this engine's code logs; null logs to the process console.</param>
    public EngineRuntime(IConsoleSink? console = null)
    {
        Console = console;
        Time = new EngineTime();
        Input = new InputState();
        Context = new MainLoopSynchronizationContext(this);
        Tasks = new MainLoopTasks(this);
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        Scenes = new SceneManager(this);
        Tweens = new TweenManager(this);
    }

    /// <summary>The engine current on this thread or flow; throws when there is none.</summary>
    public static EngineRuntime Current =>
        CurrentOrNull ?? throw new InvalidOperationException(
            "No engine is running here: run the code in a frame, inside EngineRuntime.Enter() or through HeadlessHost.Invoke.");

    public static EngineRuntime? CurrentOrNull => threadCurrent ?? ambient.Value;

    public IConsoleSink? Console { get; }
    public EngineTime Time { get; }
    public InputState Input { get; }
    public SceneManager Scenes { get; }
    public MainLoopTasks Tasks { get; }
    public TweenManager Tweens { get; }
    public MainLoopSynchronizationContext Context { get; }
    internal Lifecycle Lifecycle { get; }
    internal RoutineRunner Routines { get; }

    /// <summary>Draws each frame; null draws nothing.</summary>
    public IDrawHook? DrawHook { get; set; }

    /// <summary>True while a frame runs (scene loads asked for now wait for the frame's scene-change point).</summary>
    public bool InFrame { get; private set; }

    /// <summary>Set by <see cref="Quit"/>; the window backend closes after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>True once the quit callbacks ran.</summary>
    public bool HasQuit { get; private set; }

    internal bool IsRunningOnThisThread => enterDepth > 0 && runningThreadId == Environment.CurrentManagedThreadId;

    /// <summary>
    /// Adds a per-frame pump to the network phase; pumps run in the order they were added. A pump that is a
    /// component is dropped once destroyed.
    /// </summary>
    public void AddPump(IFramePump pump)
    {
        ArgumentNullException.ThrowIfNull(pump);
        if (pumps.Contains(pump)) return;
        pumps.Add(pump);
        pumpSnapshot = null;
    }

    public void RemovePump(IFramePump pump)
    {
        if (pumps.Remove(pump)) pumpSnapshot = null;
    }

    /// <summary>
    /// Runs one frame. The order is fixed:
    /// <list type="number">
    /// <item>clocks advance by <paramref name="realDeltaMs"/> (game time scaled by the time scale), frame count + 1;</item>
    /// <item>input: the queued input events become this frame's key, text and pointer state;</item>
    /// <item>network: every <see cref="IFramePump"/> runs (socket queues drained and dispatched);</item>
    /// <item>update: Start for components that became active before this frame, then Update;</item>
    /// <item>task continuations: posted work runs, then due delays and next-frame waits complete and their
    /// continuations run (so an answer dispatched in step 3 is seen before a time-out of this frame resumes);</item>
    /// <item>routines resume;</item>
    /// <item>tweens advance;</item>
    /// <item>late update;</item>
    /// <item>scene-change point: loads asked for during the frame, async load steps; quit callbacks if asked;</item>
    /// <item>draw through <see cref="DrawHook"/>.</item>
    /// </list>
    /// </summary>
    public void RunFrame(double realDeltaMs)
    {
        if (InFrame) throw new InvalidOperationException("A frame cannot run inside another frame.");
        ObjectDisposedException.ThrowIf(shutDown, this);
        using var scope = Enter();
        InFrame = true;
        try
        {
            Time.Advance(realDeltaMs);
            Input.BeginFrame();
            RunPumps();
            Lifecycle.RunStartsAndUpdates();
            RunTaskPhase();
            Routines.Step();
            Tweens.Update();
            Lifecycle.RunLateUpdates();
            Scenes.ProcessFrameEnd();
            if (QuitRequested && !HasQuit) RunQuit();
            try { DrawHook?.Draw(this); }
            catch (Exception ex) { LogException(ex, null); }
        }
        finally
        {
            InFrame = false;
        }
    }

    private void RunPumps()
    {
        if (pumps.Count == 0) return;
        // A snapshot, so pumps may add or remove pumps while pumping.
        foreach (var pump in pumpSnapshot ??= pumps.ToArray())
        {
            // A destroyed component that forgot to unregister is dropped rather than pumped.
            if (pump is EngineObject { IsDestroyed: true })
            {
                RemovePump(pump);
                continue;
            }
            try { pump.Pump(); }
            catch (Exception ex) { LogException(ex, null); }
        }
    }

    private void RunTaskPhase()
    {
        Context.Drain(1000);
        Tasks.CompleteDue();
        Context.Drain(1000);
    }

    /// <summary>Asks the application to quit: the quit callbacks run at the end of the frame (at once outside a frame).</summary>
    public void Quit()
    {
        QuitRequested = true;
        if (!InFrame && !HasQuit) RunQuit();
    }

    private void RunQuit()
    {
        using var scope = Enter();
        HasQuit = true;
        Lifecycle.RunQuit(Scenes.LoadedScenes);
    }

    /// <summary>
    /// Makes this engine current on this thread until the scope is disposed: the static helpers route to it,
    /// awaits resume on its main loop and its console receives the lines. Scopes nest.
    /// </summary>
    public EngineScope Enter() => new(this);

    /// <summary>Makes this engine current for the calling flow and the work it starts (an async-local value).</summary>
    public void MakeAmbient()
    {
        ambient.Value = this;
        EngineConsole.SetFlowSink(Console);
    }

    internal void ClearAmbient()
    {
        if (ReferenceEquals(ambient.Value, this))
        {
            ambient.Value = null;
            EngineConsole.SetFlowSink(null);
        }
    }

    internal void Log(ConsoleSeverity severity, string text, object? context = null) =>
        EngineConsole.LogTo(Console, severity, text, context);

    internal void LogException(Exception ex, object? context) =>
        Log(ConsoleSeverity.Error, "[ERROR] " + ex, context);

    /// <summary>Runs the quit callbacks if they have not run, then destroys every object of every scene.</summary>
    public void Dispose()
    {
        if (shutDown) return;
        using (Enter())
        {
            if (!HasQuit) RunQuit();
            foreach (var scene in Scenes.LoadedScenes.ToArray())
                foreach (var root in scene.roots.ToArray())
                    EngineObject.Destroy(root);
            Tweens.KillAll(complete: false);
        }
        shutDown = true;
        ClearAmbient();
    }

    /// <summary>The scope returned by <see cref="Enter"/>.</summary>
    public readonly struct EngineScope : IDisposable
    {
        private readonly EngineRuntime? runtime;
        private readonly EngineRuntime? previousRuntime;
        private readonly SynchronizationContext? previousContext;
        private readonly IConsoleSink? previousSink;
        private readonly int previousThread;

        internal EngineScope(EngineRuntime runtime)
        {
            this.runtime = runtime;
            previousRuntime = threadCurrent;
            previousContext = SynchronizationContext.Current;
            previousThread = runtime.runningThreadId;
            threadCurrent = runtime;
            runtime.runningThreadId = Environment.CurrentManagedThreadId;
            runtime.enterDepth++;
            SynchronizationContext.SetSynchronizationContext(runtime.Context);
            previousSink = EngineConsole.SwapThreadSink(runtime.Console);
        }

        public void Dispose()
        {
            if (runtime is null) return;
            EngineConsole.SwapThreadSink(previousSink);
            SynchronizationContext.SetSynchronizationContext(previousContext);
            runtime.enterDepth--;
            runtime.runningThreadId = previousThread;
            threadCurrent = previousRuntime;
        }
    }
}
