namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Collects the youngest generation once every quarter megabyte allocated. The collector sizes its own
/// budget from the processor's cache (about 25 MB on a 32 MB cache), so an idle screen that allocates a few
/// kilobytes a frame would hold that much garbage resident before its first collection; and every page the
/// young generation touches between collections stays resident until the collector decommits it, so the
/// lobby held 2 MB more at a 2 MB budget than at this one (measured). The runtime reads its gen0 size
/// setting only from the environment at start, which a program cannot set for itself; a collection of a
/// young generation this small takes a fraction of a millisecond, and even a table in play allocates
/// little enough that it runs a few times a second at most.
/// </summary>
internal sealed class YoungGarbageBudget
{
    public const long DefaultBytes = 256 * 1024;

    private readonly long budget;
    private readonly Func<long> allocatedBytes;
    private readonly Func<int> collectionCount;
    private readonly Action collect;
    private long allocatedAtCollection;
    private int collections;

    public YoungGarbageBudget()
        : this(DefaultBytes, () => GC.GetTotalAllocatedBytes(), () => GC.CollectionCount(0),
            () => GC.Collect(0, GCCollectionMode.Forced, blocking: true))
    {
    }

    internal YoungGarbageBudget(long budget, Func<long> allocatedBytes, Func<int> collectionCount, Action collect)
    {
        this.budget = budget;
        this.allocatedBytes = allocatedBytes;
        this.collectionCount = collectionCount;
        this.collect = collect;
        allocatedAtCollection = allocatedBytes();
        collections = collectionCount();
    }

    /// <summary>Called once per frame; collects when the budget is spent since the last collection of any kind.</summary>
    public void AfterFrame()
    {
        var allocated = allocatedBytes();
        var count = collectionCount();
        if (count == collections && allocated - allocatedAtCollection < budget) return;
        if (count == collections) collect();
        collections = collectionCount();
        allocatedAtCollection = allocated;
    }
}
