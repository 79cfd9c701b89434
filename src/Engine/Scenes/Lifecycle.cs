/*
 * Drives component callbacks from first wake to destruction, with flags on each component (awoken,
 * enableNotified, started, destroying) recording how far it has come. Scene objects and components
 * report additions, activity changes and destruction here, and Activate, Disable or Destroy answer
 * with the matching callbacks at once, except that Activate queues its input while a Batch is
 * open. Woken components also wait in pendingStart and joining until a frame pass picks them up.
 * RunStartsAndUpdates has to run for a component before RunLateUpdates can reach it, because both
 * update passes skip components that have not started.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Hwatu.Engine.Scenes;

/// <summary>
/// Runs the component callbacks of one engine: creation and enable when objects appear or activate,
/// start and the per-frame updates, disable and destroy. During a build (a scene builder or a template)
/// creation callbacks wait until the build ends, then all of them run before any enable callback.
/// </summary>
internal sealed class Lifecycle
{
    private readonly EngineRuntime runtime;
    private List<Component> pendingStart = new();
    private List<Component> startingNow = new();
    private readonly List<Component> updating = new();
    private readonly List<Component> lateUpdating = new();
    private readonly List<Component> deferred = new();
    /// <summary>
    /// Woken components that override an update callback, held here until JoinUpdateLists moves
    /// them between passes.
    /// </summary>
    private readonly List<Component> joining = new();
    /// <summary>
    /// Set by the first woken component with a nonzero order and not reset, so the start sort is
    /// skipped while all orders are 0.
    /// </summary>
    private bool anyOrdered;
    private int batchDepth;
    private static readonly ConcurrentDictionary<Type, TypeInfo> types = new();

    private readonly record struct TypeInfo(bool Update, bool LateUpdate, int Order);

    public Lifecycle(EngineRuntime runtime) => this.runtime = runtime;

    /// <summary>Number of components that currently receive updates (for diagnostics and benchmarks).</summary>
    public int UpdatingCount => updating.Count + joining.Count;

    /// <summary>
    /// Batches nest: a template instantiated inside another builder only raises the depth, and the
    /// outermost batch flushes. The flush sits in a finally block, so components added before a
    /// builder threw still wake.
    /// </summary>
    public void Batch(Action build)
    {
        batchDepth++;
        try
        {
            build();
        }
        finally
        {
            if (--batchDepth == 0) Flush();
        }
    }

    public void ComponentAdded(Component c)
    {
        using var scope = runtime.Enter();
        if (c.GameObject.ActiveInHierarchy) Activate(new List<Component> { c });
    }

    public void EnabledChanged(Component c)
    {
        // A component that has not awoken needs nothing here: Activate reads Enabled when it
        // wakes. Disabled components still get Awake, only OnEnable is held back.
        if (!c.awoken || !c.GameObject.ActiveInHierarchy) return;
        using var scope = runtime.Enter();
        if (c.Enabled) Activate(new List<Component> { c });
        else Disable(c);
    }

    /// <summary>Recomputes the active-in-hierarchy flags under <paramref name="go"/> and runs the callbacks.</summary>
    public void HierarchyChanged(GameObject go)
    {
        var nowActive = go.ActiveSelf && (go.Parent?.ActiveInHierarchy ?? true);
        if (nowActive == go.ActiveInHierarchy) return;
        using var scope = runtime.Enter();
        var subtree = new List<GameObject>();
        CollectSubtree(go, subtree);
        // CollectSubtree lists parents before children, so each parent's flag is already updated
        // when its children read it.
        foreach (var o in subtree)
            o.ActiveInHierarchy = o.ActiveSelf && (o.Parent?.ActiveInHierarchy ?? true);

        var components = new List<Component>();
        foreach (var o in subtree)
            components.AddRange(o.components);

        if (nowActive)
        {
            Activate(components);
        }
        else
        {
            foreach (var c in components)
            {
                // Hiding an object stops its routines before OnDisable runs; clearing Enabled
                // alone goes through EnabledChanged and leaves them running.
                runtime.Routines.StopAll(c);
                Disable(c);
            }
        }
    }

    private void Activate(List<Component> components)
    {
        if (batchDepth > 0)
        {
            deferred.AddRange(components);
            return;
        }

        foreach (var c in components)
        {
            // Checked per component because an earlier Awake in this loop, or a builder before the
            // flush, may have hidden or destroyed it. A component skipped while hidden stays
            // unawoken and comes back through HierarchyChanged.
            if (c.awoken || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            c.awoken = true;
            pendingStart.Add(c);
            var info = InfoOf(c.GetType());
            c.executionOrder = info.Order;
            anyOrdered |= info.Order != 0;
            // They join the update lists at the next pass: inserting in the middle of a pass would skip or repeat.
            if (info.Update || info.LateUpdate) joining.Add(c);
            Invoke(c, static x => x.InvokeAwake());
        }

        foreach (var c in components)
        {
            if (!c.awoken || c.enableNotified || !c.IsActiveAndEnabled) continue;
            // Set before the call, so an OnEnable that disables its own component gets the
            // matching OnDisable, and a nested activation does not enable it twice.
            c.enableNotified = true;
            Invoke(c, static x => x.InvokeOnEnable());
        }
    }

    private void Flush()
    {
        while (deferred.Count > 0)
        {
            // Works on a copy, since an Awake may instantiate a template whose own batch refills
            // and flushes deferred during this loop.
            var batch = deferred.ToList();
            deferred.Clear();
            Activate(batch);
        }
    }

    private void Disable(Component c)
    {
        if (!c.enableNotified) return;
        c.enableNotified = false;
        Invoke(c, static x => x.InvokeOnDisable());
    }

    public void Destroy(GameObject go)
    {
        if (go.IsDestroyed) return;
        using var scope = runtime.Enter();
        var subtree = new List<GameObject>();
        CollectSubtree(go, subtree);
        var components = new List<Component>();
        foreach (var o in subtree)
            foreach (var c in o.components)
                if (!c.destroying) components.Add(c);
        // Marked before any callback runs, so a callback that destroys one of these components
        // again does not run its teardown twice.
        foreach (var c in components) c.destroying = true;

        foreach (var c in components) Disable(c);
        foreach (var c in components) runtime.Routines.StopAll(c);
        foreach (var c in components) c.CancelLifetime();
        foreach (var c in components)
            if (c.awoken) Invoke(c, static x => x.InvokeOnDestroy());
        // Set only after all OnDestroy calls, so lookups such as GetComponent still find the
        // sibling components during teardown.
        foreach (var c in components) c.IsDestroyed = true;
        foreach (var o in subtree) o.IsDestroyed = true;
        // Only the top object leaves its sibling list; its descendants stay linked beneath it.
        go.DetachForDestroy();
    }

    public void Destroy(Component c)
    {
        if (c.IsDestroyed || c.destroying) return;
        using var scope = runtime.Enter();
        c.destroying = true;
        Disable(c);
        runtime.Routines.StopAll(c);
        c.CancelLifetime();
        if (c.awoken) Invoke(c, static x => x.InvokeOnDestroy());
        c.IsDestroyed = true;
        c.GameObject.components.Remove(c);
    }

    /// <summary>Start for every component that became active and enabled before this frame, then Update.</summary>
    public void RunStartsAndUpdates()
    {
        JoinUpdateLists();
        if (pendingStart.Count > 0)
        {
            // Swap buffers: components that become ready during the pass start next frame; hidden ones wait.
            (pendingStart, startingNow) = (startingNow, pendingStart);
            if (anyOrdered) StableSortByOrder(startingNow);
            foreach (var c in startingNow)
            {
                if (c.IsDestroyed) continue;
                if (!c.IsActiveAndEnabled)
                {
                    // Goes into the other buffer, so the component is tried again each frame until
                    // it is active and enabled.
                    pendingStart.Add(c);
                    continue;
                }
                // Set before the call, so a component whose Start throws still receives updates.
                c.started = true;
                Invoke(c, static x => x.InvokeStart());
            }
            startingNow.Clear();
        }

        RunEach(updating, static x => x.InvokeUpdate());
    }

    public void RunLateUpdates()
    {
        JoinUpdateLists();
        RunEach(lateUpdating, static x => x.InvokeLateUpdate());
    }

    private void JoinUpdateLists()
    {
        if (joining.Count == 0) return;
        foreach (var c in joining)
        {
            if (c.IsDestroyed) continue;
            var info = InfoOf(c.GetType());
            if (info.Update) InsertByOrder(updating, c);
            if (info.LateUpdate) InsertByOrder(lateUpdating, c);
        }
        joining.Clear();
    }

    /// <summary>Inserts after every component of a lower or equal order, so equal orders keep wake order.</summary>
    private static void InsertByOrder(List<Component> list, Component c)
    {
        if (list.Count == 0 || list[^1].executionOrder <= c.executionOrder)
        {
            list.Add(c);
            return;
        }
        // Binary search for the first higher order. With orders -5, 0, 0, 10 and a new 0, mid 2
        // moves lo to 3, mid 3 moves hi to 3, and it goes in before the 10.
        int lo = 0, hi = list.Count;
        while (lo < hi)
        {
            var mid = (lo + hi) / 2;
            if (list[mid].executionOrder <= c.executionOrder) lo = mid + 1;
            else hi = mid;
        }
        list.Insert(lo, c);
    }

    private static void StableSortByOrder(List<Component> list)
    {
        // OrderBy is stable, unlike List.Sort, so equal orders keep their sequence.
        var sorted = list.OrderBy(static c => c.executionOrder).ToArray();
        list.Clear();
        list.AddRange(sorted);
    }

    private void RunEach(List<Component> list, Action<Component> call)
    {
        // Components added during the pass wait for the next frame; destroyed ones are swept out in place.
        var count = list.Count;
        var write = 0;
        for (var read = 0; read < count; read++)
        {
            var c = list[read];
            if (c.IsDestroyed) continue;
            // Survivors slide down over destroyed entries: A, B (destroyed), C becomes A, C, C
            // with write at 2, and the tail is cut to A, C. A component destroyed by its own call
            // stays until the next pass.
            list[write++] = c;
            if (c.started && c.IsActiveAndEnabled) Invoke(c, call);
        }

        if (write < count)
        {
            // Keep whatever was appended during the pass.
            list.RemoveRange(write, count - write);
        }
    }

    /// <summary>Calls the quit callback on every live component that has awoken.</summary>
    public void RunQuit(IEnumerable<Scene> scenes)
    {
        foreach (var c in AllComponents(scenes))
            if (c.awoken && !c.IsDestroyed)
                Invoke(c, static x => x.InvokeOnApplicationQuit());
    }

    public static List<Component> AllComponents(IEnumerable<Scene> scenes)
    {
        var objects = new List<GameObject>();
        foreach (var scene in scenes)
            foreach (var root in scene.roots.ToList())
                CollectSubtree(root, objects);
        var result = new List<Component>();
        foreach (var o in objects) result.AddRange(o.components);
        return result;
    }

    private void Invoke(Component c, Action<Component> call)
    {
        try
        {
            call(c);
        }
        catch (Exception ex)
        {
            runtime.LogException(ex, c);
        }
    }

    internal static void CollectSubtree(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        // Iterates a copy of the child list, parent first, then each child's subtree depth-first.
        foreach (var child in go.ChildList.ToArray()) CollectSubtree(child, into);
    }

    private static TypeInfo InfoOf(Type type) =>
        types.GetOrAdd(type, static t => new TypeInfo(
            Overrides(t, "Update"),
            Overrides(t, "LateUpdate"),
            (Attribute.GetCustomAttribute(t, typeof(ExecutionOrderAttribute), inherit: true) as ExecutionOrderAttribute)?.Order ?? 0));

    /// <summary>
    /// True only for a real override of the parameterless callback. A method hiding it with new has
    /// itself as base definition and fails the first test; an inherited, untouched one is declared
    /// by Component and fails the second.
    /// </summary>
    private static bool Overrides(Type type, string method) =>
        type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)
            ?.GetBaseDefinition().DeclaringType == typeof(Component)
        && type.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, Type.EmptyTypes)!
            .DeclaringType != typeof(Component);
}
