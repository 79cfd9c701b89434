/*
 * Shows an array of pictures one after another and reports the end through endPointReached. Play
 * starts two tasks that share one cancellation source: LoopTask changes the picture, while TimeSet
 * waits for the length of the whole show and then raises the event. Stop, OnDisable or another
 * Play cancels that source, and a show cancelled before its time is up ends without the event.
 */
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A timed slideshow: each picture for <see cref="timer"/> seconds of game time, then the end is reported once.</summary>
public sealed class ImagePlayer : Component
{
    public delegate void PlayerHandler(ImagePlayer source);

    public RawImage? DisplayImage;
    public Texture?[] textures = [];

    /// <summary>Seconds per picture.</summary>
    public float timer = 5f;

    public int individualTime;
    public CancellationTokenSource cancellation = new();

    public event PlayerHandler? endPointReached;

    public void Play(Texture?[] txs)
    {
        // A slideshow still running would otherwise report its own end as well.
        cancellation.Cancel();
        var run = new CancellationTokenSource();
        cancellation = run;
        // Whole milliseconds, set before the tasks start because both read it: a timer of 5 gives
        // 5000, so three pictures last 15000.
        individualTime = (int)(timer * 1000f);
        textures = txs;
        TimeSet(run).Forget();
        LoopTask(run.Token).Forget();
    }

    public void Stop() => cancellation.Cancel();

    public void SetImage(Texture? tx)
    {
        if (DisplayImage.IsAlive()) DisplayImage.Texture = tx;
    }

    protected override void OnDisable() => Stop();

    private async Task TimeSet(CancellationTokenSource run)
    {
        try
        {
            await EngineTask.Delay(Math.Max(0, individualTime) * textures.Length, run.Token);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        endPointReached?.Invoke(this);
        // Cancels its own source, not the field: a handler that called Play again has already put
        // a new run there.
        run.Cancel();
    }

    private async Task LoopTask(CancellationToken token)
    {
        try
        {
            foreach (var texture in textures)
            {
                SetImage(texture);
                await EngineTask.Delay(Math.Max(0, individualTime), token);
            }
        }
        catch (OperationCanceledException)
        {
        }
        catch (Exception e)
        {
            EngineConsole.Error("[ERROR] Imageplayer: " + e);
        }
    }
}
