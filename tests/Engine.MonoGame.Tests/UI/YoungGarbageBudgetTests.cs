/*
 * Drives the budget with a made-up allocation counter and collection counter, so its decisions can
 * be checked to the byte, then once with the process's real ones. Tests set the counters and call
 * `AfterFrame`, which compares them with what it last saw and may force a collection.
 */
using Hwatu.Engine.MonoGame.Window;

namespace Hwatu.Engine.MonoGame.Tests.UI;

public class YoungGarbageBudgetTests
{
    private long allocated;
    private int collections;
    private int forced;

    /// <summary>
    /// The forced collection also raises `collections`, as a real one would, so the budget meets
    /// its own collections in the count.
    /// </summary>
    private YoungGarbageBudget Budget(long bytes) =>
        new(bytes, () => allocated, () => collections, () => { forced++; collections++; });

    [Fact]
    public void A_collection_is_forced_each_time_the_budget_is_spent()
    {
        var budget = Budget(1000);
        allocated = 999;
        budget.AfterFrame();
        Assert.Equal(0, forced);
        allocated = 1000;
        budget.AfterFrame();
        Assert.Equal(1, forced);
        // The next budget counts from the collection, not from zero.
        allocated = 1999;
        budget.AfterFrame();
        Assert.Equal(1, forced);
        allocated = 2000;
        budget.AfterFrame();
        Assert.Equal(2, forced);
    }

    [Fact]
    public void A_collection_the_runtime_made_itself_starts_the_budget_again()
    {
        var budget = Budget(1000);
        allocated = 900;
        collections++;
        budget.AfterFrame();
        // Counting restarted at 900, so only 600 bytes are spent here; 1900 completes the 1000.
        allocated = 1500;
        budget.AfterFrame();
        Assert.Equal(0, forced);
        allocated = 1900;
        budget.AfterFrame();
        Assert.Equal(1, forced);
    }

    [Fact]
    public void The_real_budget_collects_the_young_generation_of_this_process()
    {
        var budget = new YoungGarbageBudget();
        var before = GC.CollectionCount(0);
        for (var i = 0; i < 64 && GC.CollectionCount(0) == before; i++)
        {
            // `KeepAlive` stops the JIT from dropping the unused arrays. Each round allocates
            // about 100 KB, at most some 6.5 MB in all.
            for (var j = 0; j < 100; j++) GC.KeepAlive(new byte[1024]);
            budget.AfterFrame();
        }
        Assert.True(GC.CollectionCount(0) > before);
    }
}
