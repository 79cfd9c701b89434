/*
 * Checks how mouse and keyboard input reaches buttons on a test bench that holds a host, a root
 * and an event system. Input is either queued on the host and handled by the next Step, or sent
 * with Press and Click, after which the result can be checked at once. The tests cover which
 * control is hit when several overlap, how listeners are called, and how a button's state picks
 * its tint or sprite. Positions are window pixels, which match canvas units until a test changes
 * the window size.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class ButtonAndPointerTests
{
    [Fact]
    public void Enter_on_the_focused_button_and_a_click_on_any_button_press_it_once_each()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 300, 100);
        var pressed = new List<string>();
        a.OnClick.AddListener(() => pressed.Add("a"));
        b.OnClick.AddListener(() => pressed.Add("b"));
        a.Select();

        // Enter goes to the selected button only, which is why a is selected first. The click
        // needs no earlier selection.
        bench.Host.Press(Key.Enter);
        bench.Host.Click(UiBench.CenterOf(b));

        Assert.Equal(["a", "b"], pressed);
        // The click also moved the focus to the clicked button.
        Assert.Same(b.GameObject, bench.Selected);
    }

    [Fact]
    public void A_press_released_over_another_button_clicks_neither()
    {
        using var bench = new UiBench();
        var a = bench.Button("a", 100, 100);
        var b = bench.Button("b", 300, 100);
        var clicks = 0;
        a.OnClick.AddListener(() => clicks++);
        b.OnClick.AddListener(() => clicks++);
        // Press and release go into separate frames so that the pressed state can be seen in
        // between. In the second frame the move is queued before the release, so the button comes
        // up over b.
        bench.Host.Input.QueueMouseMove(UiBench.CenterOf(a));
        bench.Host.Input.QueueMouseButton(0, true);
        bench.Host.Step();
        Assert.True(a.IsPointerDown);
        Assert.Equal(SelectionState.Pressed, a.CurrentState);
        bench.Host.Input.QueueMouseMove(UiBench.CenterOf(b));
        bench.Host.Input.QueueMouseButton(0, false);
        bench.Host.Step();
        // A click needs press and release on the same button. The release still ends a's pressed
        // state, although the pointer is elsewhere by then.
        Assert.Equal(0, clicks);
        Assert.False(a.IsPointerDown);
    }

    [Fact]
    public void A_modal_backdrop_keeps_clicks_from_the_controls_beneath_it()
    {
        using var bench = new UiBench();
        var behind = bench.Button("behind", 100, 100);
        var behindClicks = 0;
        behind.OnClick.AddListener(() => behindClicks++);

        var popup = Ui.Canvas("Popup", 5, bench.Root);
        // The backdrop takes clicks that miss the popup's own controls. The ok button is added
        // after it and so lies above it.
        Ui.Backdrop(popup.GameObject, new Color(0, 0, 0, 0.5f));
        var ok = bench.Button("ok", 500, 300, popup.GameObject);
        var okClicks = 0;
        ok.OnClick.AddListener(() => okClicks++);

        bench.Host.Click(UiBench.CenterOf(behind));
        bench.Host.Click(UiBench.CenterOf(ok));
        Assert.Equal(0, behindClicks);
        Assert.Equal(1, okClicks);

        // Hiding the popup's canvas gives the pointer back to the screen behind.
        popup.Enabled = false;
        bench.Host.Click(UiBench.CenterOf(behind));
        Assert.Equal(1, behindClicks);
    }

    [Fact]
    public void A_canvas_group_that_does_not_block_lets_the_pointer_through()
    {
        using var bench = new UiBench();
        var behind = bench.Button("behind", 100, 100);
        var clicks = 0;
        behind.OnClick.AddListener(() => clicks++);
        var overlay = Ui.Canvas("Overlay", 5, bench.Root);
        Ui.Backdrop(overlay.GameObject, Color.Clear);
        var group = overlay.GameObject.AddComponent<CanvasGroup>();
        // A backdrop by itself stops clicks, as in the modal test; the group on the same object
        // turns that off for the overlay.
        group.BlocksRaycasts = false;
        bench.Host.Click(UiBench.CenterOf(behind));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Later_siblings_are_on_top_for_the_pointer()
    {
        using var bench = new UiBench();
        var under = bench.Button("under", 100, 100);
        // Both buttons cover the same spot, so only their order among siblings decides which one
        // is hit.
        var over = bench.Button("over", 100, 100);
        var hits = new List<string>();
        under.OnClick.AddListener(() => hits.Add("under"));
        over.OnClick.AddListener(() => hits.Add("over"));
        bench.Host.Click(UiBench.CenterOf(under));
        // Moving the later button to the front of the list puts it beneath the other, and the same
        // click now lands on "under".
        over.GameObject.SetAsFirstSibling();
        bench.Host.Click(UiBench.CenterOf(under));
        Assert.Equal(["over", "under"], hits);
    }

    [Fact]
    public void Remove_all_listeners_drops_the_ones_code_added_and_keeps_the_screens_own()
    {
        using var bench = new UiBench();
        var button = bench.Button("b", 100, 100);
        var calls = new List<string>();
        button.OnClick.AddPersistentListener(() => calls.Add("scene"));
        button.OnClick.AddListener(() => calls.Add("code"));
        // The first press calls both listeners and the second only the persistent one, which gives
        // scene, code, scene.
        button.Press();
        button.OnClick.RemoveAllListeners();
        button.Press();
        Assert.Equal(["scene", "code", "scene"], calls);
        Assert.Equal(1, button.OnClick.PersistentListenerCount);
        Assert.Equal(0, button.OnClick.RuntimeListenerCount);
    }

    [Fact]
    public void A_failing_listener_is_logged_and_the_others_still_run()
    {
        using var bench = new UiBench();
        var button = bench.Button("b", 100, 100);
        var after = 0;
        // The throwing listener is added first, so the counter shows that the call went on past
        // the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(() => after++);
        button.Select();
        bench.Host.Press(Key.Enter);
        Assert.Equal(1, after);
        Assert.Contains(bench.Host.ConsoleTexts, t => t.Contains("boom"));
    }

    [Fact]
    public void A_button_that_is_not_interactable_ignores_enter_clicks_and_code()
    {
        using var bench = new UiBench();
        var button = bench.Button("b", 100, 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // The button gets the focus while it is still enabled, so Enter is aimed at it and is
        // ignored because of its state, not for lack of focus.
        button.Select();
        button.Interactable = false;
        bench.Host.Press(Key.Enter);
        bench.Host.Click(UiBench.CenterOf(button));
        button.Press();
        Assert.Equal(0, clicks);
        Assert.Equal(SelectionState.Disabled, button.CurrentState);
        Assert.Equal(button.Colors.Disabled, button.TargetGraphic!.Tint);
    }

    [Fact]
    public void Pointer_hover_highlights_and_leaving_restores_the_state_colour()
    {
        using var bench = new UiBench();
        var focused = bench.Button("a", 400, 100);
        var button = bench.Button("b", 100, 100);
        // With the focus on another button, b has to return to Normal when the pointer leaves.
        // This also shows that hovering does not take the focus.
        focused.Select();
        bench.Host.Input.QueueMouseMove(UiBench.CenterOf(button));
        bench.Host.Step();
        Assert.Equal(SelectionState.Highlighted, button.CurrentState);
        Assert.Equal(button.Colors.Highlighted, button.TargetGraphic!.Tint);
        bench.Host.Input.QueueMouseMove(new Vector2(1200, 700));
        bench.Host.Step();
        Assert.Equal(SelectionState.Normal, button.CurrentState);
        Assert.Equal(button.Colors.Normal, button.TargetGraphic.Tint);
    }

    [Fact]
    public void Window_pixels_map_through_the_letterbox_to_the_canvas()
    {
        using var bench = new UiBench();
        var button = bench.Button("b", 0, 0, w: 100, h: 100);
        var clicks = 0;
        button.OnClick.AddListener(() => clicks++);
        // A 1920x1200 window: scale 1.5, bars of 60 px above and below.
        UiSystem.Of(bench.Host.Runtime).WindowSize = new Vector2(1920, 1200);
        // Taken as canvas units, this point would hit the button; mapped, its y is (50 - 60) /
        // 1.5, which is above the canvas.
        bench.Host.Click(new Vector2(10, 50)); // in the top bar
        Assert.Equal(0, clicks);
        // Both coordinates come to 140 / 1.5 = 93.3, just inside the 100-unit button, whereas the
        // unmapped point would miss it.
        bench.Host.Click(new Vector2(140, 200)); // canvas (93, 93)
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void Sprite_swap_shows_the_sprite_of_each_state_and_restores_the_own_one()
    {
        using var bench = new UiBench();
        var texture = Texture.Create(4, 4);
        Sprite own = new(texture, name: "own"), focused = new(texture, name: "focused"), off = new(texture, name: "off");
        var button = Ui.Button(bench.Root, "b", "b", sprite: own);
        button.Transition = Transition.SpriteSwap;
        // Only two states get a sprite; in the others the button falls back to the one it was
        // created with.
        button.SpriteState = new SpriteState(Selected: focused, Disabled: off);
        var image = (Image)button.TargetGraphic!;
        // Each change of state swaps the sprite immediately, so no frame has to run between the
        // steps.
        button.Select();
        Assert.Same(focused, image.Sprite);
        button.Interactable = false;
        Assert.Same(off, image.Sprite);
        button.Interactable = true;
        // Enabling the button is not enough to get back to Normal while it may still hold the
        // focus, so the selection is cleared too.
        bench.EventSystem.ClearSelection();
        Assert.Same(own, image.Sprite);
    }
}
