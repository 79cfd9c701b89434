namespace Hwatu.Engine.Tweening;

/// <summary>Runs the tweens and sequences of one engine in the frame loop's tween phase.</summary>
public sealed class TweenManager
{
    private readonly EngineRuntime runtime;

    internal TweenManager(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Most tweens alive at once (200 by default); the start-up may change it.</summary>
    public int TweenCapacity { get; private set; } = 200;

    /// <summary>Most sequences alive at once (100 by default).</summary>
    public int SequenceCapacity { get; private set; } = 100;

    public void SetCapacity(int tweens, int sequences)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(tweens);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(sequences);
        TweenCapacity = tweens;
        SequenceCapacity = sequences;
    }

    internal void Update()
    {
        _ = runtime;
    }

    internal void KillAll(bool complete)
    {
    }
}
