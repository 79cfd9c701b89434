using System.Runtime;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Gives memory back once a new scene has settled. Opening a scene decodes its pictures through large
/// temporary buffers that an ordinary collection leaves committed, so a program that has been through a
/// few screens would keep tens of megabytes it no longer uses; one compacting collection a second after
/// the change (while the screen is still opening) returns them, and a trim of the C library's heap returns
/// what the GL driver and the runtime freed meanwhile. Between scene changes the young generation is kept to
/// its <see cref="YoungGarbageBudget"/>, and every half minute the C library's heap is trimmed: a screen that
/// stays (the table, round after round) keeps freeing effect frames and the driver's buffers, and the C
/// library kept those pages, several megabytes at a time.
/// </summary>
internal sealed class SceneChangeCompactor(Action? compact = null, Action? trim = null)
{
    private const int SettleFrames = 60;
    internal const int TrimFrames = 30 * 60;
    private readonly Action compact = compact ?? Compact;
    private readonly Action trim = trim ?? NativeHeap.Trim;
    private readonly YoungGarbageBudget youngGarbage = new();
    private string? scene;
    private int framesSinceChange = -1;
    private int framesSinceTrim;

    /// <summary>Called once per frame with the active scene's name.</summary>
    public void AfterFrame(string activeScene)
    {
        youngGarbage.AfterFrame();
        if (++framesSinceTrim >= TrimFrames)
        {
            framesSinceTrim = 0;
            trim();
        }
        if (activeScene != scene)
        {
            scene = activeScene;
            framesSinceChange = 0;
            return;
        }
        if (framesSinceChange < 0 || ++framesSinceChange < SettleFrames) return;
        framesSinceChange = -1;
        framesSinceTrim = 0;
        compact();
    }

    internal static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
