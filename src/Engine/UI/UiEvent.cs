using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.UI;

/// <summary>
/// A UI callback list in two layers: listeners that belong to the screen's own data (added with
/// <see cref="UiEventBase{TDelegate}.AddPersistentListener"/> when the screen is built) and listeners added by code at run time.
/// <see cref="UiEventBase{TDelegate}.RemoveAllListeners"/> removes only the run-time ones. Persistent listeners run first;
/// a listener that throws is logged and the others still run.
/// </summary>
public abstract class UiEventBase<TDelegate> where TDelegate : Delegate
{
    private readonly List<TDelegate> persistent = new();
    private readonly List<TDelegate> runtime = new();

    public int PersistentListenerCount => persistent.Count;
    public int RuntimeListenerCount => runtime.Count;

    public void AddPersistentListener(TDelegate listener) => persistent.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void AddListener(TDelegate listener) => runtime.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    /// <summary>Removes one run-time registration of the listener.</summary>
    public void RemoveListener(TDelegate listener) => runtime.Remove(listener);

    /// <summary>Removes the listeners added at run time; the screen's own stay.</summary>
    public void RemoveAllListeners() => runtime.Clear();

    protected void Raise(Action<TDelegate> call)
    {
        if (persistent.Count == 0 && runtime.Count == 0) return;
        // A snapshot, so a listener may add or remove listeners.
        TDelegate[] snapshot = [.. persistent, .. runtime];
        foreach (var listener in snapshot)
        {
            try { call(listener); }
            catch (Exception ex) { EngineConsole.Error($"UI event listener failed: {ex}"); }
        }
    }
}

public sealed class UiEvent : UiEventBase<Action>
{
    public void Invoke() => Raise(static l => l());
}

public sealed class UiEvent<T> : UiEventBase<Action<T>>
{
    public void Invoke(T value) => Raise(l => l(value));
}
