using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>
/// Quitting the application. Components register quit callbacks (close sockets, stop players);
/// <see cref="Quit"/> runs each once, then tells the host to end its loop. Closing the window
/// takes the same path, so the callbacks run however the program ends.
/// </summary>
public interface IApplicationLifetime
{
    bool IsQuitting { get; }

    /// <summary>Registers a callback run once when the application quits; disposing the result removes it.</summary>
    IDisposable OnQuit(Action callback);

    void Quit();
}

public sealed class ApplicationLifetime : IApplicationLifetime
{
    private readonly List<Action> callbacks = new();
    private readonly object gate = new();

    /// <summary>Raised once, after the quit callbacks; the window host ends its loop here.</summary>
    public event Action? QuitRequested;

    public bool IsQuitting { get; private set; }

    public IDisposable OnQuit(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        lock (gate) callbacks.Add(callback);
        return new Registration(this, callback);
    }

    public void Quit()
    {
        Action[] toRun;
        lock (gate)
        {
            if (IsQuitting) return;
            IsQuitting = true;
            toRun = callbacks.ToArray();
            callbacks.Clear();
        }
        foreach (var callback in toRun)
        {
            // One failing callback must not keep the others (closing sockets) from running.
            try { callback(); }
            catch (Exception e) { EngineConsole.Error($"[ERROR] A quit callback failed: {e}"); }
        }
        QuitRequested?.Invoke();
    }

    private void Remove(Action callback)
    {
        lock (gate) callbacks.Remove(callback);
    }

    private sealed class Registration(ApplicationLifetime owner, Action callback) : IDisposable
    {
        public void Dispose() => owner.Remove(callback);
    }
}
