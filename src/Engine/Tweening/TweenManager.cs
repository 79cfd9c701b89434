using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Tweening;

/// <summary>
/// Makes and runs the tweens and sequences of one engine, in the frame loop's tween phase, in the order they
/// were made. Capacities (200 tweens and 100 sequences by default) size the pools; going past one logs a
/// warning and doubles it rather than dropping an animation.
/// </summary>
public sealed class TweenManager
{
    private readonly EngineRuntime runtime;
    private readonly List<Tween> roots = new();
    private readonly HashSet<Tween> alive = new(ReferenceEqualityComparer.Instance);

    internal TweenManager(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Most value tweens alive at once before the capacity grows (200 by default).</summary>
    public int TweenCapacity { get; private set; } = 200;

    /// <summary>Most sequences alive at once before the capacity grows (100 by default).</summary>
    public int SequenceCapacity { get; private set; } = 100;

    /// <summary>Value tweens alive (those inside sequences included).</summary>
    public int ActiveTweens { get; private set; }

    public int ActiveSequences { get; private set; }

    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tweens);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sequences);
        TweenCapacity = tweens;
        SequenceCapacity = sequences;
        roots.EnsureCapacity(tweens + sequences);
        alive.EnsureCapacity(tweens + sequences);
    }

    /// <summary>Tweens a value through a getter and setter, with a custom interpolation.</summary>
    public ValueTween<T> To<T>(Func<T> getter, Action<T> setter, T to, float duration, Func<T, T, float, T> lerp) =>
        Register(new ValueTween<T>(this, getter, setter, to, duration, lerp ?? throw new ArgumentNullException(nameof(lerp))));

    public ValueTween<float> To(Func<float> getter, Action<float> setter, float to, float duration) =>
        To(getter, setter, to, duration, static (a, b, t) => a + (b - a) * t);

    public ValueTween<Vector2> To(Func<Vector2> getter, Action<Vector2> setter, Vector2 to, float duration) =>
        To(getter, setter, to, duration, Vector2.LerpUnclamped);

    public ValueTween<Vector3> To(Func<Vector3> getter, Action<Vector3> setter, Vector3 to, float duration) =>
        To(getter, setter, to, duration, Vector3.LerpUnclamped);

    public ValueTween<Color> To(Func<Color> getter, Action<Color> setter, Color to, float duration) =>
        To(getter, setter, to, duration, Color.LerpUnclamped);

    /// <summary>An empty sequence to fill with Append, Join, AppendInterval and AppendCallback.</summary>
    public Sequence Sequence() => Register(new Sequence(this));

    /// <summary>Kills every tween linked to the target; with <paramref name="complete"/> they jump to their end first.</summary>
    public int Kill(EngineObject target, bool complete = false)
    {
        var killed = 0;
        foreach (var t in alive.ToArray())
            if (ReferenceEquals(t.Target, target) && t.IsActive && !t.InSequence)
            {
                t.Kill(complete);
                killed++;
            }
        return killed;
    }

    /// <summary>Whether a tween linked to the target is still active.</summary>
    public bool IsTweening(EngineObject target)
    {
        foreach (var t in alive)
            if (ReferenceEquals(t.Target, target) && t.IsActive) return true;
        return false;
    }

    internal void KillAll(bool complete)
    {
        foreach (var t in roots.ToArray()) t.Kill(complete);
    }

    private T Register<T>(T tween) where T : Tween
    {
        alive.Add(tween);
        if (tween is Sequence)
        {
            ActiveSequences++;
            if (ActiveSequences > SequenceCapacity) SequenceCapacity = Grow(SequenceCapacity, "sequence");
        }
        else
        {
            ActiveTweens++;
            if (ActiveTweens > TweenCapacity) TweenCapacity = Grow(TweenCapacity, "tween");
        }
        roots.Add(tween);
        return tween;
    }

    private int Grow(int old, string kind)
    {
        var grown = old * 2;
        runtime.Log(ConsoleSeverity.Warning, $"[WARNING] More than {old} {kind}s are alive; the {kind} capacity grows to {grown}.");
        return grown;
    }

    /// <summary>Called once when a tween completes or is killed.</summary>
    internal void Forget(Tween tween)
    {
        if (!alive.Remove(tween)) return;
        if (tween is Sequence) ActiveSequences--;
        else ActiveTweens--;
    }

    /// <summary>A tween joined a sequence: the sequence drives it from now on.</summary>
    internal void Detach(Tween tween) => roots.Remove(tween);

    internal void Update()
    {
        if (roots.Count == 0) return;
        var gameDelta = runtime.Time.DeltaMs;
        var realDelta = runtime.Time.UnscaledDeltaMs;
        var count = roots.Count;
        for (var i = 0; i < count; i++)
        {
            var t = roots[i];
            if (!t.IsActive) continue;
            try
            {
                t.Advance(t.UsesRealTime ? realDelta : gameDelta);
            }
            catch (Exception ex)
            {
                Report(ex);
                t.Kill();
            }
        }
        roots.RemoveAll(static t => !t.IsActive);
    }

    internal void Safely(Action? action)
    {
        if (action is null) return;
        try { action(); }
        catch (Exception ex) { Report(ex); }
    }

    internal void Report(Exception ex) => runtime.LogException(ex, null);
}
