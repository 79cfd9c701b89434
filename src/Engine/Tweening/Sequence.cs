namespace Hwatu.Engine.Tweening;

/// <summary>
/// A timeline of tweens, intervals and callbacks played as one tween. <see cref="Append"/> places a tween
/// after everything so far, <see cref="Join"/> starts it with the last appended or joined one,
/// <see cref="AppendInterval"/> adds a pause and <see cref="AppendCallback"/> a call at the current end.
/// A tween placed in a sequence is driven by it only. Build a sequence before its first frame.
/// </summary>
public sealed class Sequence : Tween
{
    private readonly List<Entry> entries = new();
    private double lastStart;

    private readonly record struct Entry(double Start, Tween? Tween, Action? Callback);

    internal Sequence(TweenManager manager) : base(manager) { }

    public Sequence Append(Tween tween)
    {
        Adopt(tween);
        lastStart = DurationMs;
        entries.Add(new Entry(lastStart, tween, null));
        DurationMs = Math.Max(DurationMs, lastStart + tween.LengthMs);
        return this;
    }

    public Sequence Join(Tween tween)
    {
        Adopt(tween);
        entries.Add(new Entry(lastStart, tween, null));
        DurationMs = Math.Max(DurationMs, lastStart + tween.LengthMs);
        return this;
    }

    /// <summary>Places a tween at a fixed time from the sequence's start.</summary>
    public Sequence Insert(float atSeconds, Tween tween)
    {
        Adopt(tween);
        var at = ToMs(atSeconds);
        entries.Add(new Entry(at, tween, null));
        DurationMs = Math.Max(DurationMs, at + tween.LengthMs);
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        lastStart = DurationMs;
        DurationMs += ToMs(seconds);
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        ArgumentNullException.ThrowIfNull(callback);
        entries.Add(new Entry(DurationMs, null, callback));
        return this;
    }

    private void Adopt(Tween tween)
    {
        ArgumentNullException.ThrowIfNull(tween);
        if (ReferenceEquals(tween, this)) throw new ArgumentException("A sequence cannot contain itself.");
        if (Started) throw new InvalidOperationException("A sequence cannot change once it has started.");
        if (tween.InSequence) throw new InvalidOperationException("The tween already belongs to a sequence.");
        if (tween.Started) throw new InvalidOperationException("A tween that has started cannot join a sequence.");
        tween.InSequence = true;
        Manager.Detach(tween);
    }

    private protected override void OnBegin() { }

    private protected override void OnKilled()
    {
        foreach (var child in Children) child.Kill();
    }

    private readonly HashSet<int> calledBack = new();

    private protected override void Evaluate(double localTime)
    {
        for (var i = 0; i < entries.Count && IsActive; i++)
        {
            var e = entries[i];
            if (localTime < e.Start) continue;
            if (e.Tween is { } tween)
            {
                if (tween.IsActive && !tween.CheckLink()) tween.GoTo(localTime - e.Start);
            }
            else if (calledBack.Add(i))
            {
                Manager.Safely(e.Callback);
            }
        }
    }

    internal IEnumerable<Tween> Children
    {
        get
        {
            foreach (var e in entries)
                if (e.Tween is not null) yield return e.Tween;
        }
    }
}
