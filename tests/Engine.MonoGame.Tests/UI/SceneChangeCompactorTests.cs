using Hwatu.Engine.MonoGame.Window;

namespace Hwatu.Engine.MonoGame.Tests.UI;

public class SceneChangeCompactorTests
{
    [Fact]
    public void Memory_is_compacted_once_a_second_after_each_scene_change()
    {
        var compactions = 0;
        var compactor = new SceneChangeCompactor(() => compactions++);
        void Frames(string scene, int count) { for (var i = 0; i < count; i++) compactor.AfterFrame(scene); }

        Frames("Login", 60);
        Assert.Equal(0, compactions);
        Frames("Login", 1);
        Assert.Equal(1, compactions);
        Frames("Login", 600);
        Assert.Equal(1, compactions);

        // A scene left before it settled starts the wait again.
        Frames("Main", 30);
        Frames("Table", 60);
        Assert.Equal(1, compactions);
        Frames("Table", 1);
        Assert.Equal(2, compactions);
    }

    [Fact]
    public void A_screen_that_stays_has_the_native_heap_trimmed_every_half_minute_counted_from_the_last_compaction()
    {
        var (compactions, trims) = (0, 0);
        var compactor = new SceneChangeCompactor(() => compactions++, () => trims++);
        void Frames(string scene, int count) { for (var i = 0; i < count; i++) compactor.AfterFrame(scene); }

        // The compaction a second in, then half a minute of frames from it.
        Frames("Table", 61);
        Frames("Table", SceneChangeCompactor.TrimFrames - 1);
        Assert.Equal((1, 0), (compactions, trims));
        Frames("Table", 1);
        Assert.Equal((1, 1), (compactions, trims));
        Frames("Table", 2 * SceneChangeCompactor.TrimFrames);
        Assert.Equal((1, 3), (compactions, trims));
    }

    [Fact]
    public void The_real_compaction_collects_everything_and_trims_the_native_heap_without_failing()
    {
        // Late in a process that already has its threads the heap settings must still be harmless.
        NativeHeap.Configure();
        var fullCollections = GC.CollectionCount(GC.MaxGeneration);
        SceneChangeCompactor.Compact();
        Assert.True(GC.CollectionCount(GC.MaxGeneration) > fullCollections);
    }
}
