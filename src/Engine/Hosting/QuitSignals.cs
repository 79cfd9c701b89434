using System.Runtime.InteropServices;

namespace Hwatu.Engine.Hosting;

/// <summary>
/// Turns Ctrl+C (SIGINT) and SIGTERM into the same quit as closing the window: the engine quits on its main loop,
/// so the quit callbacks run and the program ends normally. A second signal while quitting is left to the
/// system's default, which ends the process at once.
/// </summary>
public sealed class QuitSignals : IDisposable
{
    private readonly Lock gate = new();
    private readonly List<PosixSignalRegistration> registrations = [];
    private readonly TextWriter log;
    private EngineRuntime? runtime;

    private QuitSignals(TextWriter log) => this.log = log;

    /// <summary>True once a signal asked the program to quit.</summary>
    public bool Requested { get; private set; }

    public static QuitSignals Listen(TextWriter? log = null)
    {
        var signals = new QuitSignals(log ?? Console.Error);
        foreach (var signal in new[] { PosixSignal.SIGINT, PosixSignal.SIGTERM })
            signals.registrations.Add(PosixSignalRegistration.Create(signal, signals.OnSignal));
        return signals;
    }

    /// <summary>Signals from now on quit this engine; one that came before quits it on its first frame.</summary>
    public void Attach(EngineRuntime engine)
    {
        lock (gate)
        {
            runtime = engine;
            if (Requested) PostQuit(engine);
        }
    }

    private void OnSignal(PosixSignalContext context)
    {
        lock (gate)
        {
            if (Requested) return;
            Requested = true;
            context.Cancel = true;
            log.WriteLine($"[INFO] {context.Signal} received; closing");
            if (runtime is { } engine) PostQuit(engine);
        }
    }

    private static void PostQuit(EngineRuntime engine) => engine.Context.Post(_ =>
    {
        if (!engine.QuitRequested) engine.Quit();
    }, null);

    public void Dispose()
    {
        foreach (var registration in registrations) registration.Dispose();
        registrations.Clear();
    }
}
