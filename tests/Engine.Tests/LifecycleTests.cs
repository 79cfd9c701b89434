/*
 * Checks which lifecycle callbacks run, in what order and how often, by driving a HeadlessHost by
 * hand. Objects are built through Invoke or a registered scene, Step advances frames, and
 * components append "label.Callback" entries to a list that is compared with an exact sequence. A
 * probe records only once its Log is set, so the point at which a test assigns Log, or clears the
 * list, decides which callbacks it sees. The second class uses small components of its own to
 * check how ExecutionOrder sorts callbacks within a frame.
 */
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tests.Support;

namespace Hwatu.Engine.Tests;

public class LifecycleTests
{
    [Fact]
    public void Scene_runs_every_creation_callback_before_any_start_and_then_updates_in_order()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        // Registering only stores the builder; it runs inside LoadScene, and the callbacks wait
        // until it has returned. That is why the Label and Log set here are already in use for
        // Awake.
        host.Scenes.Register("A", _ =>
        {
            var a = new GameObject("a").AddComponent<Probe>();
            a.Label = "a";
            a.Log = log;
            var b = new GameObject("b", a.GameObject).AddComponent<Probe>();
            b.Label = "b";
            b.Log = log;
            // Values set by the builder are in place before creation callbacks.
            Assert.Empty(log);
        });

        host.LoadScene("A");
        // Both Awakes precede either OnEnable, and no Start appears because Start waits for the
        // first Step.
        Assert.Equal(new[] { "a.Awake", "b.Awake", "a.OnEnable", "b.OnEnable" }, log);

        log.Clear();
        host.Step();
        // Each phase finishes for both components before the next begins, so a.Update comes after
        // b.Start.
        Assert.Equal(new[] { "a.Start", "b.Start", "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);

        log.Clear();
        host.Step();
        Assert.Equal(new[] { "a.Update", "b.Update", "a.LateUpdate", "b.LateUpdate" }, log);
    }

    [Fact]
    public void Deactivation_and_reactivation_call_disable_and_enable_without_repeating_creation_or_start()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var probe = host.Invoke(() => new GameObject("p").AddComponent<Probe>());
        // Awake and OnEnable ran before Log was attached, so they go unrecorded. The Step below
        // uses up Start and the Clear drops it, leaving only what the toggles cause.
        probe.Log = log;
        probe.Label = "p";
        probe.RecordFrames = false;
        host.Step();
        log.Clear();

        var parent = host.Invoke(() => new GameObject("parent"));
        probe.GameObject.SetParent(parent);
        // Switching off the parent changes the child's ActiveInHierarchy but not its ActiveSelf,
        // so switching the parent on again is enough to restore the child.
        parent.SetActive(false);
        Assert.False(probe.GameObject.ActiveInHierarchy);
        Assert.True(probe.GameObject.ActiveSelf);
        Assert.False(probe.IsActiveAndEnabled);
        parent.SetActive(true);
        probe.Enabled = false;
        probe.Enabled = true;
        host.Step();

        // Two off-and-on rounds, one through the parent and one through Enabled, give 2 x 2 = 4
        // entries. A repeated Awake or Start would show up as a fifth.
        Assert.Equal(new[] { "p.OnDisable", "p.OnEnable", "p.OnDisable", "p.OnEnable" }, log);
    }

    [Fact]
    public void Component_on_an_inactive_object_waits_for_activation_and_disabled_component_gets_no_updates()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var hidden = host.Invoke(() => new GameObject("hidden"));
        hidden.SetActive(false);
        // Awake is held back while the object is inactive, so Log and Label can be set after
        // AddComponent without missing a callback.
        var probe = hidden.AddComponent<Probe>();
        probe.Log = log;
        probe.Label = "h";
        host.Step();
        Assert.Empty(log);

        // Awake depends only on the object being active, while OnEnable, Start and the updates
        // also need the component enabled. Disabling it before activation separates the two
        // conditions.
        probe.Enabled = false;
        hidden.SetActive(true);
        host.Step();
        Assert.Equal(new[] { "h.Awake" }, log);

        probe.Enabled = true;
        host.Step();
        // The list was not cleared, so the leading h.Awake is the earlier entry and shows that
        // enabling does not wake the component again.
        Assert.Equal(new[] { "h.Awake", "h.OnEnable", "h.Start", "h.Update", "h.LateUpdate" }, log);
    }

    [Fact]
    public void Destroyed_objects_count_as_absent_and_their_children_go_with_them()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        Probe parentProbe = null!, childProbe = null!;
        host.Invoke(() =>
        {
            parentProbe = new GameObject("parent").AddComponent<Probe>();
            childProbe = new GameObject("child", parentProbe.GameObject).AddComponent<Probe>();
        });
        parentProbe.Log = childProbe.Log = log;
        parentProbe.Label = "parent";
        childProbe.Label = "child";
        parentProbe.RecordFrames = childProbe.RecordFrames = false;
        // Taken while the child is alive, so the later check shows that destruction cancels a
        // token already handed out.
        var token = childProbe.DestroyCancellationToken;

        EngineObject.Destroy(parentProbe.GameObject);

        // The whole tree is disabled, parent first, before the first OnDestroy. The list is
        // complete without a Step, so Destroy works at once.
        Assert.Equal(new[] { "parent.OnDisable", "child.OnDisable", "parent.OnDestroy", "child.OnDestroy" }, log);
        Assert.False(parentProbe.IsAlive());
        Assert.False(childProbe.GameObject.IsAlive());
        // The variable still holds a reference after destruction; OrNull is what turns a destroyed
        // object into a real null.
        Assert.Null(childProbe.OrNull());
        Assert.True(token.IsCancellationRequested);
        Assert.Null(host.Scenes.FindFirst<Probe>());
        Assert.Empty(host.Scenes.ActiveScene.RootObjects);
        EngineObject.Destroy(parentProbe.GameObject); // a second destroy is ignored
        Assert.Equal(4, log.Count);

        // A further frame must not deliver a late disable or destroy callback.
        host.Step();
        Assert.Equal(4, log.Count);
    }

    [Fact]
    public void Destroying_one_component_keeps_the_object_and_hides_it_from_lookups()
    {
        using var host = new HeadlessHost();
        var go = host.Invoke(() => new GameObject("go"));
        var first = go.AddComponent<Probe>();
        var second = go.AddComponent<Probe>();
        Assert.Same(first, go.GetComponent<Probe>());

        EngineObject.Destroy(first);

        Assert.True(go.IsAlive());
        // With two components of one type the lookup returns the first added, and moves on to the
        // second as soon as the first is destroyed.
        Assert.Same(second, go.GetComponent<Probe>());
        Assert.Single(go.GetComponents<Probe>());
    }

    [Fact]
    public void A_throwing_callback_is_logged_and_the_others_still_run()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Invoke(() =>
        {
            var bad = new GameObject("bad").AddComponent<Probe>();
            bad.OnUpdate = _ => throw new InvalidOperationException("boom");
            var good = new GameObject("good").AddComponent<Probe>();
            good.Log = log;
            good.Label = "good";
        });

        // Two frames give two good.Update entries and two error lines, so a component that throws
        // is neither removed nor switched off.
        host.Step(2);

        Assert.Equal(2, log.Count(l => l == "good.Update"));
        Assert.Equal(2, host.ConsoleTexts.Count(t => t.StartsWith("[ERROR] System.InvalidOperationException: boom")));
    }

    [Fact]
    public void Template_builds_a_fresh_tree_under_a_parent_and_hidden_copies_wake_on_first_show()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        var template = new ObjectTemplate("Card", root =>
        {
            var probe = new GameObject("Face", root).AddComponent<Probe>();
            probe.Log = log;
            probe.Label = root.Name;
            // Hiding the root inside the builder comes before the creation callbacks, so each copy
            // stays asleep until it is shown.
            root.SetActive(false);
        });
        var parent = host.Invoke(() => new GameObject("Pool"));

        var first = template.Instantiate(parent);
        var second = parent.Instantiate(template);

        Assert.NotSame(first, second);
        Assert.Equal(new[] { first, second }, parent.Children);
        Assert.NotNull(first.Find("Face"));
        Assert.Empty(log);

        first.SetActive(true);
        // The label is the root's name, so the copy carries the template's name "Card". Showing it
        // wakes the probe at once, without a Step.
        Assert.Equal(new[] { "Card.Awake", "Card.OnEnable" }, log);
        var third = template.Instantiate<Probe>(parent);
        // The generic form returns the probe on "Face", whose parent is the copy's root and whose
        // grandparent is the pool. This copy is hidden too, so the log stays at two entries.
        Assert.Same(parent, third.GameObject.Parent!.Parent);
        Assert.Equal(2, log.Count);
    }

    [Fact]
    public void Quit_calls_the_quit_callback_once_and_dispose_destroys_everything()
    {
        // Disposed by hand below, because the assertions need the state after disposal.
        var host = new HeadlessHost();
        var log = new List<string>();
        var probe = host.Invoke(() => new GameObject("p").AddComponent<Probe>());
        probe.Log = log;
        probe.Label = "p";
        probe.RecordFrames = false;
        host.Step();

        host.Quit();
        host.Dispose();

        Assert.Equal(new[] { "p.Start", "p.OnApplicationQuit", "p.OnDisable", "p.OnDestroy" }, log);
        Assert.False(probe.IsAlive());
    }

    [Fact]
    public void Reparenting_under_its_own_child_is_refused()
    {
        using var host = new HeadlessHost();
        var parent = host.Invoke(() => new GameObject("parent"));
        var child = new GameObject("child", parent);
        // A parent placed under its own child would make the hierarchy a loop, so the call must
        // throw.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(child));
        child.SetAsFirstSibling();
        Assert.Equal(0, child.SiblingIndex);
    }
}

public class ExecutionOrderTests
{
    [ExecutionOrder(-10)]
    private sealed class Early : Component
    {
        public List<string>? Log;
        protected override void Start() => Log?.Add("early.Start");
        protected override void Update() => Log?.Add("early.Update");
        protected override void LateUpdate() => Log?.Add("early.Late");
    }

    [ExecutionOrder(5)]
    private sealed class Late : Component
    {
        public List<string>? Log;
        protected override void Update() => Log?.Add("late.Update");
    }

    private sealed class Plain : Component
    {
        public List<string>? Log;
        public string Label = "";
        /// <summary>
        /// One-shot hook that lets a test create a component in the middle of this component's
        /// Update.
        /// </summary>
        public Func<Plain, Component?>? Spawn;
        protected override void Update()
        {
            Log?.Add(Label + ".Update");
            if (Spawn is { } spawn)
            {
                // Cleared before the call, so the hook fires once; otherwise each frame would add
                // another component.
                Spawn = null;
                spawn(this);
            }
        }
    }

    [Fact]
    public void Lower_orders_run_first_and_equal_orders_keep_wake_order_even_for_components_made_mid_frame()
    {
        using var host = new HeadlessHost();
        var log = new List<string>();
        host.Invoke(() =>
        {
            // Created first, so wake order alone would put it first; only its order of 5 moves it
            // behind a and b, which have no attribute.
            new GameObject("late").AddComponent<Late>().Log = log;
            var a = new GameObject("a").AddComponent<Plain>();
            a.Log = log;
            a.Label = "a";
            // Made during a's update: it joins next frame, in front of a because of its order.
            a.Spawn = p => { var e = p.GameObject.AddComponent<Early>(); e.Log = log; return e; };
            var b = new GameObject("b").AddComponent<Plain>();
            b.Log = log;
            b.Label = "b";
        });

        host.Step();
        // Early was added during a.Update, yet neither its Start nor its Update runs in this
        // frame.
        Assert.Equal(new[] { "a.Update", "b.Update", "late.Update" }, log);

        log.Clear();
        host.Step();
        // Early woke last but its order of -10 puts it in front. Its LateUpdate still waits until
        // late.Update is done, because order sorts only within a phase.
        Assert.Equal(new[] { "early.Start", "early.Update", "a.Update", "b.Update", "late.Update", "early.Late" }, log);
    }
}
