using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;

namespace Tovik.GamePlay.UI;

/// <summary>
/// A travelling wave stepped on the main loop: element i of n sits at
/// VertexCurve(i / n + step / 50) × CurveScale, one step every <see cref="SpeedMultiplier"/> ms.
/// </summary>
public abstract class WaveAnimationBase : Component
{
    public enum AnimationMode
    {
        Wave = 0,
    }

    public bool PlayOnEnable = true;
    public AnimationMode MeshAnimationMode = AnimationMode.Wave;
    public WaveCurve VertexCurve = WaveCurve.DoubleHump();

    /// <summary>Kept for the scenes' data; it has no effect.</summary>
    public float AngleMultiplier = 1f;

    /// <summary>Milliseconds between steps; 1 makes one step per frame.</summary>
    public int SpeedMultiplier = 1;

    public float CurveScale = 1f;
    public CancellationTokenSource cancel = new();

    protected override void Awake() => cancel = new CancellationTokenSource();

    protected override void OnEnable()
    {
        if (PlayOnEnable) PlayAnimation(MeshAnimationMode).Forget();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy() => Stop();

    public void Play()
    {
        cancel = new CancellationTokenSource();
        PlayAnimation(MeshAnimationMode).Forget();
    }

    public async Task PlayAnimation(AnimationMode mode)
    {
        Stop();
        var source = new CancellationTokenSource();
        cancel = source;
        if (mode != AnimationMode.Wave) return;

        PrepareWave();
        var step = 0;
        while (!source.IsCancellationRequested && this.IsAlive())
        {
            var count = ElementCount;
            var phase = step / 50f;
            for (var i = 0; i < count; i++)
                SetHeight(i, count, VertexCurve.Evaluate((float)i / count + phase) * CurveScale);
            EndStep(count);
            step++;
            try
            {
                // A delay of 0 (or less) would not wait at all; a step waits at least one frame.
                if (SpeedMultiplier > 0) await EngineTask.Delay(SpeedMultiplier, source.Token);
                else await EngineTask.NextFrame(source.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
        }
    }

    public void Stop()
    {
        cancel.Cancel();
        ResetHeights();
    }

    /// <summary>Elements of the wave in this step.</summary>
    protected abstract int ElementCount { get; }

    protected virtual void PrepareWave() { }

    protected abstract void SetHeight(int index, int count, float height);

    protected virtual void EndStep(int count) { }

    protected abstract void ResetHeights();
}
