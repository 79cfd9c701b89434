/*
 * Checks which control receives the focus once nothing usable holds it. The tests build buttons
 * and canvases on a UiBench, take a control or a layer away, then step the host, because the
 * replacement is chosen during a frame and not at the moment of the loss. The chosen control is
 * read from bench.Selected. Together they fix the search order: higher layers come before lower
 * ones, building order decides within a layer, and a shown modal layer stops the search. A choice
 * made by the screen itself in the same frame wins over the fallback.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>The event system's net under every screen: the focus never stays on something the player cannot use.</summary>
public class FocusFallbackTests
{
    /// <summary>
    /// Each name must match a case of the switch below; an unmatched name would change nothing and
    /// leave the lost button focused.
    /// </summary>
    public static TheoryData<string> Losses => new() { "inactive", "not interactable", "destroyed", "canvas disabled", "group locked" };

    [Theory]
    [MemberData(nameof(Losses))]
    public void A_focused_control_that_can_no_longer_be_used_hands_the_focus_to_the_first_control_of_the_screen(string how)
    {
        using var bench = new UiBench();
        // The first in the hierarchy sits lowest on the screen: "first" is the building order, not the place.
        var first = bench.Button("first", 100, 600);
        bench.Button("second", 100, 100);
        var box = Ui.Canvas("Box", 0, bench.Root);
        // Without its own sorting the box belongs to the screen's layer, so it is not searched
        // ahead of the two buttons outside it.
        box.OverrideSorting = false;
        var lost = bench.Button("lost", 400, 100, box.GameObject);
        lost.Select();
        bench.Host.Step();
        // Proves the focus really was on the control before it is taken away.
        Assert.Same(lost.GameObject, bench.Selected);

        switch (how)
        {
            case "inactive": lost.GameObject.SetActive(false); break;
            case "not interactable": lost.Interactable = false; break;
            case "destroyed": EngineObject.Destroy(lost.GameObject); break;
            // This case and the next leave the button's own flags alone and reach it through its
            // parent.
            case "canvas disabled": box.Enabled = false; break;
            case "group locked": box.GameObject.AddComponent<CanvasGroup>().Interactable = false; break;
        }
        bench.Host.Step();
        Assert.Same(first.GameObject, bench.Selected);
    }

    [Fact]
    public void Nothing_focused_goes_to_the_topmost_shown_layer_popup_then_panel_then_screen()
    {
        using var bench = new UiBench();
        var screen = bench.Button("screen", 100, 100);
        var panel = Ui.Canvas("Panel", 10);
        var panelFirst = bench.Button("panel-first", 100, 300, panel.GameObject);
        bench.Button("panel-second", 300, 300, panel.GameObject);
        var popup = Ui.Canvas("Popup", 20);
        popup.Modal = true;
        var popupTitle = Ui.Label(popup.GameObject, "Title", "?");
        // The label stands above the button and was built before it, yet cannot take the focus, so
        // the search must pass over it.
        popupTitle.AtTopLeft(100, 400, 200, 40);
        var popupButton = bench.Button("popup-ok", 100, 500, popup.GameObject);
        bench.Host.Step();
        Assert.Same(popupButton.GameObject, bench.Selected);

        popup.Enabled = false;
        bench.Host.Step();
        Assert.Same(panelFirst.GameObject, bench.Selected);

        // The popup was hidden through its canvas, the panel through its object; both ways have to
        // take a layer out of the search.
        panel.GameObject.SetActive(false);
        bench.Host.Step();
        Assert.Same(screen.GameObject, bench.Selected);

        // A layer of the screen that sorts itself above it (the hint bar over a hand) is searched first.
        var bar = Ui.Canvas("Bar", 5, bench.Root);
        var barButton = bench.Button("bar", 100, 650, bar.GameObject);
        // The screen button is still usable and would keep the focus, so it has to be cleared
        // before the search runs again.
        bench.EventSystem.ClearSelection();
        bench.Host.Step();
        Assert.Same(barButton.GameObject, bench.Selected);
    }

    [Fact]
    public void A_shown_modal_layer_without_controls_holds_the_focus_away_until_it_goes()
    {
        using var bench = new UiBench();
        var screen = bench.Button("screen", 100, 100);
        var overlay = Ui.Canvas("Overlay", 1000);
        overlay.Modal = true;
        bench.Host.Step();
        // The screen button is usable, but the modal layer above ends the search with nothing
        // found.
        Assert.Null(bench.Selected);
        var clicks = 0;
        screen.OnClick.AddListener(() => clicks++);
        bench.Host.Press(Key.Enter);
        Assert.Equal(0, clicks);

        EngineObject.Destroy(overlay.GameObject);
        bench.Host.Step();
        Assert.Same(screen.GameObject, bench.Selected);
    }

    [Fact]
    public void A_screen_that_moves_the_focus_itself_keeps_its_choice()
    {
        using var bench = new UiBench();
        bench.Button("first", 100, 100);
        var chosen = bench.Button("chosen", 300, 100);
        var closing = bench.Button("closing", 500, 100);
        // Closing hides the pressed control and puts the focus where the screen wants it, in the same frame.
        closing.OnClick.AddListener(() =>
        {
            // After this line the pressed control is unusable, and a fallback would pick "first",
            // the earliest built. Ending on "chosen" shows the explicit selection was respected.
            closing.GameObject.SetActive(false);
            chosen.Select();
        });
        closing.Select();
        bench.Host.Press(Key.Enter);
        Assert.Same(chosen.GameObject, bench.Selected);
        // A further frame shows that the fallback does not replace a usable focus later either.
        bench.Host.Step();
        Assert.Same(chosen.GameObject, bench.Selected);
    }
}
