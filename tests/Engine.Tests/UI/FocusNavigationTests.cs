/*
 * Checks where the keyboard focus goes and which components hear about it. Most tests place
 * buttons at fixed positions on a UiBench, select one, send keys through the host and compare
 * bench.Selected with the expected object. The positions matter, because automatic navigation
 * chooses by where controls lie, while explicit links override that. MakeUnusable supplies the
 * ways a target can be unable to take the focus, and small components attached to the buttons
 * record, redirect or count the notifications.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class FocusNavigationTests
{
    /// <summary>
    /// Columns are 150 apart and rows 100 apart, so b12 sits at x 400, y 200. The array index and
    /// the place on screen agree, which lets the tests name an expected button by row and column.
    /// </summary>
    private static Button[,] Grid(UiBench bench, int rows = 3, int cols = 3)
    {
        var grid = new Button[rows, cols];
        for (var r = 0; r < rows; r++)
            for (var c = 0; c < cols; c++)
                grid[r, c] = bench.Button($"b{r}{c}", 100 + c * 150, 100 + r * 100);
        return grid;
    }

    [Theory]
    [InlineData("", 0, 0)]
    [InlineData("Right", 0, 1)]
    [InlineData("Right,Right,Right", 0, 2)] // the edge keeps the focus
    [InlineData("Down,Down,Down,Right", 2, 1)]
    [InlineData("Right,Down,Left,Up", 0, 0)]
    [InlineData("Down,Right,Right,Up,Left", 0, 1)]
    [InlineData("Up,Left", 0, 0)]
    public void Arrow_keys_walk_a_grid_of_buttons(string keys, int row, int col)
    {
        using var bench = new UiBench();
        var grid = Grid(bench);
        // Gives the arrow keys a starting point; each expected row and column counts from here.
        grid[0, 0].Select();
        foreach (var key in keys.Split(',', StringSplitOptions.RemoveEmptyEntries))
            bench.Host.Press(Enum.Parse<Key>(key));
        // For "Down,Right,Right,Up,Left" the focus passes (1,0), (1,1), (1,2) and (0,2) and ends
        // at (0,1).
        Assert.Same(grid[row, col].GameObject, bench.Selected);
    }

    [Fact]
    public void Explicit_links_are_followed_and_can_be_rewritten_at_run_time()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 300, 100);
        var c = bench.Button("c", 100, 400);
        // Links right to c, which lies below, although b is the control to the right; reaching c
        // shows that the link wins over position.
        a.Navigation = Navigation.Explicit(right: c);
        a.Select();
        bench.Host.Press(Key.Right);
        Assert.Same(c.GameObject, bench.Selected);

        a.Select();
        // The with expression makes a changed copy, so it has to be assigned back to take effect.
        a.Navigation = a.Navigation with { Right = b };
        Assert.Same(b, a.Navigation.Right);
        bench.Host.Press(Key.Right);
        Assert.Same(b.GameObject, bench.Selected);

        // No link in a direction: the focus stays, even though a control lies that way.
        a.Select();
        bench.Host.Press(Key.Down);
        Assert.Same(a.GameObject, bench.Selected);
    }

    public static TheoryData<string> UnusableTargets => new() { "inactive", "not interactable", "canvas disabled", "group locked", "destroyed" };

    /// <summary>
    /// Makes the target unable to take the focus in the named way. Callers set up links or
    /// references to it first, since in the destroyed case the object is gone afterwards.
    /// </summary>
    private static void MakeUnusable(string how, Button target, UiBench bench)
    {
        switch (how)
        {
            case "inactive": target.GameObject.SetActive(false); break;
            case "not interactable": target.Interactable = false; break;
            case "canvas disabled":
                // The button moves under a canvas of its own, which is then switched off. The
                // button itself stays active and interactable, so the refusal can only come from a
                // parent.
                var panel = Ui.Canvas("Panel", parent: bench.Root);
                target.GameObject.SetParent(panel.GameObject);
                panel.Enabled = false;
                break;
            case "group locked": target.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
            case "destroyed": EngineObject.Destroy(target.GameObject); break;
        }
    }

    [Theory]
    [MemberData(nameof(UnusableTargets))]
    public void A_move_to_a_target_that_cannot_take_the_focus_is_ignored(string how)
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var target = bench.Button("target", 300, 100);
        // The next control in the same row. It does not matter while the link is explicit, and is
        // the expected landing place once navigation is automatic.
        var beyond = bench.Button("beyond", 500, 100);
        a.Navigation = Navigation.Explicit(right: target);
        a.Select();
        MakeUnusable(how, target, bench);
        bench.Host.Press(Key.Right);
        Assert.Same(a.GameObject, bench.Selected);

        // Automatic navigation skips it and finds the next usable control instead.
        a.Navigation = Navigation.Automatic;
        bench.Host.Press(Key.Right);
        Assert.Same(beyond.GameObject, bench.Selected);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("canvas disabled")]
    [InlineData("destroyed")]
    public void Focus_is_refused_for_hidden_objects_and_the_old_focus_stays(string how)
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var target = bench.Button("target", 300, 100);
        a.Select();
        // Taken before the target is made unusable, so the destroyed case still has a reference to
        // pass in.
        var go = target.GameObject;
        MakeUnusable(how, target, bench);
        // A refused request reports false and must leave the current selection alone, without
        // clearing it first.
        Assert.False(bench.EventSystem.SetSelectedGameObject(go));
        Assert.Same(a.GameObject, bench.Selected);
    }

    [Theory]
    [InlineData("inactive")]
    [InlineData("canvas disabled")]
    public void Nothing_is_pressed_under_a_disabled_canvas_or_an_inactive_object(string how)
    {
        using var bench = new UiBench();
        var panel = Ui.Canvas("Popup", 10, bench.Root);
        var button = bench.Button("ok", 100, 100, panel.GameObject);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        button.Select();
        bench.Host.Press(Key.Enter);
        // Shows that Enter does press the button while it is visible; otherwise the unchanged
        // count later would prove nothing.
        Assert.Equal(1, clicks);

        if (how == "inactive") button.GameObject.SetActive(false);
        else panel.Enabled = false;
        bench.Host.Press(Key.Enter);
        // The mouse is tried as well as the key, because a click finds its target by position and
        // not through the focus.
        bench.Host.Click(UiBench.CenterOf(button));
        Assert.Equal(1, clicks);
        // The hidden control lets go of the focus; with nothing else to take it, nothing holds it.
        bench.Host.Press(Key.Right);
        Assert.Null(bench.Selected);
    }

    [Fact]
    public void Automatic_navigation_stays_inside_a_shown_modal_popup()
    {
        using var bench = new UiBench();
        // All four buttons share one row at x 100, 500, 700 and 1000, so by position alone the
        // ones behind would be the neighbours of the popup's two.
        var behindLeft = bench.Button("behind left", 100, 300);
        var popup = Ui.Canvas("Popup", 10, bench.Root);
        popup.Modal = true;
        var yes = bench.Button("yes", 500, 300, popup.GameObject);
        var no = bench.Button("no", 700, 300, popup.GameObject);
        var behindRight = bench.Button("behind right", 1000, 300);
        yes.Select();
        bench.Host.Press(Key.Left);
        Assert.Same(yes.GameObject, bench.Selected);
        bench.Host.Press(Key.Right);
        // The first press goes from yes to no; this one would reach the button behind at x 1000 if
        // the popup did not hold the focus in.
        bench.Host.Press(Key.Right);
        Assert.Same(no.GameObject, bench.Selected);

        // Once the popup is hidden the screen behind is reachable again.
        popup.Enabled = false;
        behindLeft.Select();
        // From x 100 the focus goes straight to x 1000, past the two buttons of the hidden popup.
        bench.Host.Press(Key.Right);
        Assert.Same(behindRight.GameObject, bench.Selected);
    }

    [Fact]
    public void Select_and_deselect_reach_every_component_of_both_controls_in_order()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 300, 100);
        var a1 = a.GameObject.AddComponent<FocusRecorder>();
        var a2 = a.GameObject.AddComponent<FocusRecorder>();
        var b1 = b.GameObject.AddComponent<FocusRecorder>();
        var disabled = b.GameObject.AddComponent<FocusRecorder>();
        // Disabled before any focus change, so it must hear nothing even though its button
        // receives the focus.
        disabled.Enabled = false;

        a.Select();
        bench.Host.Press(Key.Right);

        // One entry from selecting a and one from moving on to b; the second recorder on the same
        // button must get the same pair.
        Assert.Equal(["select", "deselect"], a1.Events);
        Assert.Equal(["select", "deselect"], a2.Events);
        Assert.Equal(["select"], b1.Events);
        Assert.Empty(disabled.Events);
        Assert.True(b.HasSelection);
        Assert.False(a.HasSelection);
        Assert.Equal(SelectionState.Selected, b.CurrentState);
        Assert.Equal(SelectionState.Normal, a.CurrentState);
    }

    [Fact]
    public void First_selected_object_takes_the_focus_when_the_event_system_starts_and_clear_removes_it()
    {
        using var host = new Hosting.HeadlessHost();
        var canvas = Ui.Canvas("Canvas");
        var button = Ui.Button(canvas.GameObject, "first", "first");
        var recorder = button.GameObject.AddComponent<FocusRecorder>();
        var es = Ui.EventSystem(button.GameObject);
        // Naming a first selection does not focus it at once; that happens in the first step, when
        // the event system starts.
        Assert.Null(es.CurrentSelectedGameObject);
        host.Step();
        Assert.Same(button.GameObject, es.CurrentSelectedGameObject);
        Assert.Same(button.GameObject, es.FirstSelectedGameObject);

        es.ClearSelection();
        Assert.Null(es.CurrentSelectedGameObject);
        Assert.Equal(["select", "deselect"], recorder.Events);
        // Enter with nothing focused presses nothing.
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        host.Press(Key.Enter);
        Assert.Equal(0, clicks);
    }

    /// <summary>
    /// Asks for another focus from inside its own select notification, the nested case the next
    /// test is about.
    /// </summary>
    private sealed class Redirect : Component, ISelectHandler
    {
        public GameObject? To;
        public void OnSelect(BaseEventData eventData) => eventData.EventSystem.SetSelectedGameObject(To);
    }

    [Fact]
    public void A_focus_change_made_inside_a_select_notification_lands_after_it()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 300, 100);
        var c = bench.Button("c", 500, 100);
        // Added ahead of the recorder. If the nested change were carried out at once, the recorder
        // could hear the deselect before its own select, so the change has to wait until the first
        // round of notifications is over.
        b.GameObject.AddComponent<Redirect>().To = c.GameObject;
        var bRecorder = b.GameObject.AddComponent<FocusRecorder>();
        a.Select();
        bench.Host.Press(Key.Right);
        Assert.Same(c.GameObject, bench.Selected);
        Assert.Equal(["select", "deselect"], bRecorder.Events);
        Assert.False(b.HasSelection);
        Assert.True(c.HasSelection);
    }

    [Fact]
    public void Cancel_goes_to_the_focused_control_and_no_one_else_reads_that_back_key()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var cancels = 0;
        a.GameObject.AddComponent<CancelCounter>().OnCancelled = () => cancels++;
        a.Select();
        // The key is queued and a single step is run by hand, so the input read below still
        // belongs to the frame in which Escape went down.
        bench.Host.Input.QueueKeyDown(Key.Escape);
        bench.Host.Step();
        Assert.Equal(1, cancels);
        // The key really went down in this frame, but the focused control has used it, so a later
        // reader must not act on the same press.
        Assert.False(bench.Host.Invoke(() => Input.GetKeyDown(Key.Escape)));
    }

    private sealed class CancelCounter : Component, ICancelHandler
    {
        public Action? OnCancelled;
        public void OnCancel(BaseEventData eventData) => OnCancelled?.Invoke();
    }
}
