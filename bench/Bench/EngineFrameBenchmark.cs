using BenchmarkDotNet.Attributes;
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;

namespace Hwatu.Bench;

/// <summary>
/// One engine frame with 2,000 live scene objects (each with an updating component) and 200 running tweens.
/// Run: dotnet run -c Release --project bench/Bench -- --filter '*EngineFrame*' --inProcess --job short
/// </summary>
[MemoryDiagnoser]
public class EngineFrameBenchmark
{
    private EngineRuntime runtime = null!;

    private sealed class Spinner : Component, IScaleTarget
    {
        public float Angle;
        public Vector3 LocalScale { get; set; } = Vector3.One;

        protected override void Update() => Angle += 90f * Time.DeltaTime;
    }

    [Params(2000)]
    public int Objects;

    [Params(200)]
    public int RunningTweens;

    /// <summary>Also 100 routines and 100 awaiting flows resuming every frame (a busier frame than the goal's).</summary>
    [Params(false, true)]
    public bool WithFlows;

    private static System.Collections.IEnumerator EveryFrame()
    {
        while (true) yield return null;
    }

    private static async Task LoopEveryFrame(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested) await Hwatu.Engine.Tasks.EngineTask.NextFrame(ct);
    }

    [GlobalSetup]
    public void Setup()
    {
        runtime = new EngineRuntime(new RecordingConsoleSink());
        using var scope = runtime.Enter();
        runtime.Scenes.Register("Bench", _ =>
        {
            var root = new GameObject("Root");
            for (var i = 0; i < Objects; i++)
            {
                var go = new GameObject("Object" + i, i % 10 == 0 ? root : null);
                var spinner = go.AddComponent<Spinner>();
                // Long enough never to finish during the run, so the count of running tweens stays fixed.
                if (i < RunningTweens)
                    spinner.ScaleTo(2f, 1_000_000f).SetEase(Ease.InOutQuad);
                if (WithFlows && i >= 1000 && i < 1100)
                {
                    spinner.StartRoutine(EveryFrame());
                    Hwatu.Engine.Tasks.TaskForgetExtensions.Forget(LoopEveryFrame(spinner.DestroyCancellationToken));
                }
            }
        });
        runtime.Scenes.LoadScene("Bench");
        runtime.RunFrame(16);
        if (runtime.Tweens.ActiveTweens != RunningTweens)
            throw new InvalidOperationException("The tweens did not start.");
    }

    [Benchmark]
    public void Frame() => runtime.RunFrame(16);

    [GlobalCleanup]
    public void Cleanup() => runtime.Dispose();
}
