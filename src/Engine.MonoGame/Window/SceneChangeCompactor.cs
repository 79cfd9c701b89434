using System.Runtime;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Gives memory back once a new scene has settled. Opening a scene decodes its pictures through large
/// temporary buffers that an ordinary collection leaves committed, so a program that has been through a
/// few screens would keep tens of megabytes it no longer uses; one compacting collection a second after
/// the change (while the screen is still opening) returns them, and a trim of the C library's heap returns
/// what the GL driver and the runtime freed meanwhile.
/// </summary>
internal sealed class SceneChangeCompactor(Action? compact = null)
{
    private const int SettleFrames = 60;
    private readonly Action compact = compact ?? Compact;
    private string? scene;
    private int framesSinceChange = -1;

    /// <summary>Called once per frame with the active scene's name.</summary>
    public void AfterFrame(string activeScene)
    {
        if (activeScene != scene)
        {
            scene = activeScene;
            framesSinceChange = 0;
            return;
        }
        if (framesSinceChange < 0 || ++framesSinceChange < SettleFrames) return;
        framesSinceChange = -1;
        compact();
    }

    internal static void Compact()
    {
        GCSettings.LargeObjectHeapCompactionMode = GCLargeObjectHeapCompactionMode.CompactOnce;
        GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        NativeHeap.Trim();
    }
}
