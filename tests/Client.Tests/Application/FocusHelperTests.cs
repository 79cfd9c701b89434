/*
 * Checks the helpers that react to focus, visibility and presses: the selection stack, list
 * scrolling, focus scaling, label and button colours, and the components that turn such changes
 * into events. Each test builds a small canvas in a ClientHost, acts on it through Host.Invoke,
 * and reads the resulting state or a log of raised events. Steps and time advances matter where an
 * effect needs frames to settle, as the scaling does. The classes share one xUnit collection, so
 * their tests do not run in parallel with each other.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.UI;
using Tovik.UI;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class FocusHelperTests
{
    /// <summary>
    /// The scene builder passed to Load fills in both locals, so they are usable only after it has
    /// run. The host is returned undisposed: the calling test owns it and must dispose it.
    /// </summary>
    private static (ClientHost client, EventSystem events, GameObject canvas) StartCanvas()
    {
        var client = new ClientHost();
        EventSystem events = null!;
        GameObject canvas = null!;
        client.Load("Screen", _ =>
        {
            canvas = Ui.Canvas("Canvas").GameObject;
            events = Ui.EventSystem();
        });
        client.Host.Step();
        return (client, events, canvas);
    }

    [Fact]
    public void The_selection_stack_keeps_one_entry_per_control_and_skips_destroyed_ones()
    {
        var (client, events, canvas) = StartCanvas();
        using var _ = client;
        client.Host.Invoke(() =>
        {
            var a = Ui.Button(canvas, "A", "A");
            var b = Ui.Button(canvas, "B", "B");
            var stack = PreviousSelectionStack.Instance;

            a.Select();
            stack.Push();
            // The same control is still selected, so this second push must add nothing.
            stack.Push();
            Assert.Single(stack.selectables);

            b.Select();
            stack.Push();
            // The entry for b is on top of the stack but its object is gone. Clearing the
            // selection as well means the focus found on A afterwards can only come from Pop.
            EngineObject.Destroy(b.GameObject);
            events.ClearSelection();

            // Pop passes over the destroyed b, returns a and selects it again; with both entries
            // used up, the next Pop gives null.
            Assert.Same(a, stack.Pop());
            Assert.Same(a.GameObject, events.CurrentSelectedGameObject);
            Assert.Null(stack.Pop());
        });
    }

    [Fact]
    public void With_nothing_focused_the_stack_remembers_the_first_selected_control_and_is_new_in_each_scene()
    {
        var (client, events, canvas) = StartCanvas();
        using var _ = client;
        var first = client.Host.Invoke(() =>
        {
            var control = Ui.Button(canvas, "First", "First");
            // With the selection cleared, Push has no current control to record and falls back to
            // FirstSelectedGameObject.
            events.FirstSelectedGameObject = control.GameObject;
            events.ClearSelection();
            PreviousSelectionStack.Instance.Push();
            Assert.Same(control, Assert.Single(PreviousSelectionStack.Instance.selectables));
            return PreviousSelectionStack.Instance;
        });

        // Loading another scene must leave the old stack behind: Instance then gives a different,
        // empty object, so no entry can point into the scene that was left.
        client.Load("Other", _ => Ui.EventSystem());
        client.Host.Invoke(() =>
        {
            Assert.NotSame(first, PreviousSelectionStack.Instance);
            Assert.Empty(PreviousSelectionStack.Instance.selectables);
            Assert.Equal("[Selection stack]", PreviousSelectionStack.Instance.Name);
        });
    }

    /// <summary>
    /// The expected position is 1 - id / maxnum, where 1 is the top of the list: 0 of 10 gives 1, 5
    /// of 10 gives 0.5 and 10 of 10 gives 0. The last three rows are out of range or have no
    /// length, and must leave the bar at its starting 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 10, 1f)]
    [InlineData(10, 10, 0f)]
    [InlineData(5, 10, 0.5f)]
    [InlineData(11, 10, 0.25f)]
    [InlineData(-1, 10, 0.25f)]
    [InlineData(0, 0, 0.25f)]
    public void The_list_scrolls_to_the_focused_position_and_ignores_positions_outside_it(int id, int maxnum, float expected)
    {
        var (client, _, canvas) = StartCanvas();
        using var __ = client;
        client.Host.Invoke(() =>
        {
            var list = Ui.Object("List", canvas).Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300f, 200f));
            var viewport = Ui.Object("Viewport", list.GameObject).Stretch();
            var content = Ui.Object("Content", viewport.GameObject);
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0f, 1f);
            // The content is 1000 high in a list 200 high, so there is something to scroll.
            content.SizeDelta = new Vector2(0f, 1000f);
            var bar = list.GameObject.AddComponent<ScrollRect>();
            bar.Content = content;
            bar.Viewport = viewport;
            // No valid row expects 0.25, so an ignored call can be told from one that moved the
            // bar.
            bar.VerticalNormalizedPosition = 0.25f;

            var motion = Ui.Button(content.GameObject, "Entry", "Entry").GameObject.AddComponent<SelectButtonMotion>();
            motion.bar = bar;
            motion.id = id;
            motion.maxnum = maxnum;
            motion.ChangeScroll();

            Assert.Equal(expected, bar.VerticalNormalizedPosition, 3);
        });
    }

    /// <summary>
    /// Own uses the default size and scales itself to 1.2. Inner sets isParent and a size of 1.5,
    /// so its holder grows while the button itself stays at 1.
    /// </summary>
    [Fact]
    public void Focus_scales_the_control_or_its_parent_and_shows_its_frame()
    {
        using var client = new ClientHost();
        SelectButtonMotion ownMotion = null!, childMotion = null!;
        RectTransform parentRect = null!;
        client.Load("Motion", _ =>
        {
            var canvas = Ui.Canvas("Canvas").GameObject;
            Ui.EventSystem();
            // Holds the focus the event system gives the screen's first control, so the two below start unfocused.
            Ui.Button(canvas, "Rest", "Rest");
            var own = Ui.Button(canvas, "Own", "Own");
            var frame = Ui.Image(own.GameObject, "Frame", Color.Yellow);
            ownMotion = own.GameObject.AddComponent<SelectButtonMotion>();
            ownMotion.outFrame = frame;
            parentRect = Ui.Object("Holder", canvas);
            childMotion = Ui.Button(parentRect.GameObject, "Inner", "Inner").GameObject.AddComponent<SelectButtonMotion>();
            childMotion.isParent = true;
            childMotion.size = 1.5f;
        });
        client.Host.Step();
        var frame = ownMotion.outFrame!;
        Assert.False(frame.Enabled);

        var selected = 0;
        // Added after the first step, so the count covers only the explicit selection below.
        ownMotion.selectEvent.AddListener(() => selected++);
        client.Host.Invoke(() => ownMotion.GetComponent<Button>()!.Select());
        // The scale is read after 300 ms, when the change has to be complete.
        client.Host.Advance(300);
        Assert.True(frame.Enabled);
        Assert.Equal(1.2f, ownMotion.GetComponent<RectTransform>()!.LocalScale.X, 3);
        Assert.Equal(1, selected);

        // Selecting Inner takes the focus from Own, so one action checks both the undoing of the
        // first effect and the start of the second.
        client.Host.Invoke(() => childMotion.GetComponent<Button>()!.Select());
        client.Host.Advance(300);
        Assert.False(frame.Enabled);
        Assert.Equal(1f, ownMotion.GetComponent<RectTransform>()!.LocalScale.X, 3);
        Assert.Equal(1.5f, parentRect.LocalScale.Y, 3);
        Assert.Equal(1f, childMotion.GetComponent<RectTransform>()!.LocalScale.X, 3);
    }

    [Fact]
    public void A_pinned_label_is_highlighted_again_when_it_becomes_visible()
    {
        var (client, _, canvas) = StartCanvas();
        using var __ = client;
        var (colours, label, other) = client.Host.Invoke(() =>
        {
            var button = Ui.Button(canvas, "Tab", "Tab");
            var other = Ui.Button(canvas, "Other", "Other");
            var label = button.GetComponentInChildrenLabel();
            var colours = button.GameObject.AddComponent<TextColorChangeOnFocus>();
            colours.text = label;
            colours.HighlightColor = Color.Yellow;
            colours.DehighlightColor = Color.Gray;
            colours.HighlightOutlineColor = Color.Red;
            colours.DehighlightOutlineColor = Color.Black;
            return (colours, label, other);
        });

        client.Host.Invoke(() => colours.GetComponent<Button>()!.Select());
        Assert.Equal(Color.Yellow, label.Color);
        Assert.Equal(Color.Red, label.OutlineColor);
        // Without a pin, losing the focus returns the label to its plain colour.
        client.Host.Invoke(() => other.Select());
        Assert.Equal(Color.Gray, label.Color);

        client.Host.Invoke(() =>
        {
            // The pin is set while the other button holds the focus, so the highlight seen after
            // hiding and showing the tab comes from the pin and not from a selection.
            colours.IsSelectedOn();
            colours.GameObject.SetActive(false);
            colours.GameObject.SetActive(true);
        });
        Assert.Equal(Color.Yellow, label.Color);
        Assert.Equal(Color.Red, label.OutlineColor);

        // Once the pin is removed, the same hide and show must give the plain colour again.
        client.Host.Invoke(() => { colours.IsSelectedOff(); colours.GameObject.SetActive(false); colours.GameObject.SetActive(true); });
        Assert.Equal(Color.Gray, label.Color);
    }

    /// <summary>
    /// A press colours the pressed button and resets the others in its otherBtns. A member that has
    /// never been active must not be reset to a colour it never recorded.
    /// </summary>
    [Fact]
    public void A_colour_group_member_never_shown_before_keeps_its_own_colour()
    {
        var (client, _, canvas) = StartCanvas();
        using var __ = client;
        client.Host.Invoke(() =>
        {
            var shownButton = Ui.Button(canvas, "Shown", "Shown");
            var hiddenButton = Ui.Button(canvas, "Hidden", "Hidden");
            hiddenButton.Image!.Color = Color.Blue;
            // Hidden before the component is added, so ClickChangeColor has not been enabled on it
            // when the first press reaches it.
            hiddenButton.GameObject.SetActive(false);
            var hidden = hiddenButton.GameObject.AddComponent<ClickChangeColor>();
            var shown = shownButton.GameObject.AddComponent<ClickChangeColor>();
            shown.color = Color.Red;
            hidden.color = Color.Green;
            shown.otherBtns.Add(hidden);
            hidden.otherBtns.Add(shown);
            // Read before any press, as this is the colour the other button's press must bring
            // back.
            var own = shownButton.Image!.Color;

            shownButton.Press();
            Assert.Equal(Color.Red, shownButton.Image.Color);
            Assert.Equal(Color.Blue, hiddenButton.Image.Color);

            // Now the hidden button is shown and pressed: it takes its own green, and the shown
            // one falls back from red to the colour it started with.
            hiddenButton.GameObject.SetActive(true);
            hiddenButton.Press();
            Assert.Equal(Color.Green, hiddenButton.Image.Color);
            Assert.Equal(own, shownButton.Image.Color);
        });
    }

    [Fact]
    public void Visibility_and_focus_events_follow_the_control()
    {
        var (client, events, canvas) = StartCanvas();
        using var __ = client;
        var log = new List<string>();
        var (button, other) = client.Host.Invoke(() =>
        {
            var b = Ui.Button(canvas, "B", "B");
            var o = Ui.Button(canvas, "O", "O");
            // Inactive while the components and listeners are added, so the first activation is
            // logged too.
            b.GameObject.SetActive(false);
            var selection = b.GameObject.AddComponent<SelectionEvent>();
            selection.SelectEvent.AddListener(() => log.Add("select"));
            selection.DeselectEvent.AddListener(() => log.Add("deselect"));
            var enable = b.GameObject.AddComponent<EnableEvent>();
            enable.enableEvent.AddListener(() => log.Add("enable"));
            enable.disableEvent.AddListener(() => log.Add("disable"));
            return (b, o);
        });

        client.Host.Invoke(() =>
        {
            button.GameObject.SetActive(true);
            button.Select();
            other.Select();
            button.GameObject.SetActive(false);
        });

        // Activation gives "deselect" and "enable", although the button had not been selected. Its
        // selection gives "select", and selecting the other button gives "deselect". Hiding it
        // gives "deselect" once more and then "disable", so listeners must accept a deselect with
        // no select before it.
        Assert.Equal(["deselect", "enable", "select", "deselect", "deselect", "disable"], log);
    }
}

[Collection(ConsoleCollection.Name)]
public class PlatformEventTests
{
    [Fact]
    public void Only_the_android_event_is_raised_each_time_the_component_is_enabled()
    {
        using var client = new ClientHost();
        var raised = new List<string>();
        client.Host.Invoke(() =>
        {
            var go = new GameObject("Platform");
            // The listeners must be in place before the component is first enabled, or the first
            // event would be missed.
            go.SetActive(false);
            var platform = go.AddComponent<Corvell.EnableByPlatform>();
            platform.android.AddListener(() => raised.Add("android"));
            platform.ios.AddListener(() => raised.Add("ios"));
            platform.webgl.AddListener(() => raised.Add("webgl"));
            go.SetActive(true);
            go.SetActive(false);
            go.SetActive(true);
        });
        Assert.Equal(["android", "android"], raised);
    }
}

internal static class LabelLookup
{
    /// <summary>
    /// Inactive children are searched too, so a hidden label is found; the caller must make sure
    /// there is one, as the '!' only silences the compiler.
    /// </summary>
    public static Label GetComponentInChildrenLabel(this Component component) =>
        component.GameObject.GetComponentInChildren<Label>(includeInactive: true)!;
}
