using System.Runtime.CompilerServices;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Tweening;

/// <summary>What a tween does when the object it is linked to goes away.</summary>
public enum LinkBehaviour
{
    /// <summary>Destroyed target: the tween is killed where it stands; OnComplete does not run. The default.</summary>
    KillOnDestroy,
    /// <summary>Destroyed target: the tween jumps to its end and completes (OnComplete runs).</summary>
    CompleteOnDestroy,
    /// <summary>Target deactivated or destroyed: killed where it stands.</summary>
    KillOnDisable,
    /// <summary>Target deactivated or destroyed: jumps to its end and completes.</summary>
    CompleteOnDisable,
}

/// <summary>
/// A running animation: a value tween or a <see cref="Sequence"/>. A tween starts in the first tween phase
/// after it was made, reads its start value then, advances by game time (or real time when asked), and
/// frees itself once complete or killed. Several tweens on one target run side by side (none kills another).
/// Awaiting a tween waits until it completes or is killed, and never faults.
/// </summary>
public abstract class Tween
{
    private readonly TaskCompletionSource finished = new();
    private Action? onComplete, onKill, onUpdate;
    private double elapsedMs;

    internal Tween(TweenManager manager) => Manager = manager;

    internal TweenManager Manager { get; }

    // Times are kept in milliseconds as doubles, rounded to microseconds, so whole-millisecond frames add
    // up exactly (float seconds such as 0.1f would land a frame late).
    private protected double DurationMs { get; set; }

    internal double DelayMs { get; set; }

    internal static double ToMs(float seconds) => Math.Round(Math.Max(0f, seconds) * 1000.0, 3);

    /// <summary>Seconds from start to end (after the delay).</summary>
    public float Duration => (float)(DurationMs / 1000.0);

    /// <summary>Seconds to wait before starting.</summary>
    public float Delay => (float)(DelayMs / 1000.0);

    internal double LengthMs => DelayMs + DurationMs;

    public Ease Ease { get; internal set; } = Easing.Default;

    /// <summary>Advances by real (unscaled) time instead of game time.</summary>
    public bool UsesRealTime { get; internal set; }

    /// <summary>The object whose liveness governs this tween (see <see cref="LinkBehaviour"/>).</summary>
    public EngineObject? Target { get; internal set; }

    public LinkBehaviour Link { get; internal set; }

    /// <summary>True until the tween completes or is killed.</summary>
    public bool IsActive => !IsComplete && !IsKilled;

    /// <summary>Active and not paused.</summary>
    public bool IsPlaying => IsActive && !IsPaused;

    public bool IsPaused { get; private set; }

    public bool IsComplete { get; private set; }

    public bool IsKilled { get; private set; }

    internal bool Started { get; private set; }

    internal bool InSequence { get; set; }

    /// <summary>Completes when the tween completes or is killed.</summary>
    public Task Completion => finished.Task;

    public TaskAwaiter GetAwaiter() => finished.Task.GetAwaiter();

    internal void AddOnComplete(Action action) => onComplete += action;
    internal void AddOnKill(Action action) => onKill += action;
    internal void AddOnUpdate(Action action) => onUpdate += action;

    public void Pause() => IsPaused = true;

    public void Play() => IsPaused = false;

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end and runs OnComplete.</summary>
    public void Kill(bool complete = false)
    {
        if (!IsActive) return;
        if (complete)
        {
            Complete();
            return;
        }
        IsKilled = true;
        Manager.Forget(this);
        OnKilled();
        Manager.Safely(onKill);
        finished.TrySetResult();
    }

    /// <summary>Jumps to the end and completes (OnComplete runs).</summary>
    public void Complete()
    {
        if (!IsActive) return;
        if (!Started) Begin();
        Evaluate(double.PositiveInfinity);
        Finish();
    }

    /// <summary>Advances by the frame's delta; called by the manager (root tweens) only.</summary>
    internal void Advance(double deltaMs)
    {
        if (!IsActive || IsPaused) return;
        if (CheckLink()) return;
        elapsedMs += deltaMs;
        GoTo(elapsedMs);
    }

    /// <summary>Puts the tween at a time since its own start (its delay included); used by sequences.</summary>
    internal void GoTo(double timeMs)
    {
        if (!IsActive) return;
        var local = timeMs - DelayMs;
        if (local < 0) return;
        if (!Started) Begin();
        Evaluate(local);
        if (!IsActive) return;
        Manager.Safely(onUpdate);
        if (local >= DurationMs) Finish();
    }

    /// <summary>True when the link ended the tween.</summary>
    internal bool CheckLink()
    {
        if (Target is null) return false;
        var gone = Target.IsDestroyed;
        var hidden = !gone && (Link is LinkBehaviour.KillOnDisable or LinkBehaviour.CompleteOnDisable) && !IsTargetActive(Target);
        if (!gone && !hidden) return false;
        var complete = Link is LinkBehaviour.CompleteOnDestroy or LinkBehaviour.CompleteOnDisable;
        Kill(complete);
        return true;
    }

    private static bool IsTargetActive(EngineObject target) => target switch
    {
        GameObject go => go.ActiveInHierarchy,
        Component c => c.GameObject.ActiveInHierarchy,
        _ => true,
    };

    private void Begin()
    {
        Started = true;
        try { OnBegin(); }
        catch (Exception ex) { Manager.Report(ex); }
    }

    private void Finish()
    {
        if (!IsActive) return;
        IsComplete = true;
        Manager.Forget(this);
        Manager.Safely(onComplete);
        finished.TrySetResult();
    }

    /// <summary>Called once when the tween is killed without completing.</summary>
    private protected virtual void OnKilled() { }

    /// <summary>Reads the start values.</summary>
    private protected abstract void OnBegin();

    /// <summary>Applies the state at <paramref name="localMs"/> after the start (clamped to the end).</summary>
    private protected abstract void Evaluate(double localMs);

    private protected float Progress(double localMs) =>
        DurationMs <= 0 ? 1f : (float)Math.Clamp(localMs / DurationMs, 0.0, 1.0);
}

/// <summary>Animates one value through a getter and a setter from its value at the start to an end value.</summary>
public sealed class ValueTween<T> : Tween
{
    private readonly Func<T> getter;
    private readonly Action<T> setter;
    private readonly Func<T, T, float, T> lerp;
    private T from = default!;
    private bool hasExplicitFrom;

    internal ValueTween(TweenManager manager, Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp)
        : base(manager)
    {
        this.getter = getter ?? throw new ArgumentNullException(nameof(getter));
        this.setter = setter ?? throw new ArgumentNullException(nameof(setter));
        this.lerp = lerp;
        EndValue = to;
        DurationMs = ToMs(duration);
    }

    public T EndValue { get; }

    /// <summary>Starts from this value instead of the value read at the start.</summary>
    public ValueTween<T> From(T value)
    {
        from = value;
        hasExplicitFrom = true;
        return this;
    }

    private protected override void OnBegin()
    {
        if (!hasExplicitFrom) from = getter();
    }

    private protected override void Evaluate(double localMs) =>
        setter(lerp(from, EndValue, Easing.Evaluate(Ease, Progress(localMs))));
}
