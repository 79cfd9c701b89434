using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>On a layer that guards it, OK presses only what the player has had time to see focused.</summary>
public class UnseenOkTests
{
    [Theory]
    // guarded layer, focus moved by the program or by an arrow, ms shown before OK, pressed?
    [InlineData(true, false, 100, false)]
    [InlineData(true, false, 600, true)]
    [InlineData(true, true, 100, true)]
    [InlineData(false, false, 100, true)]
    public void OK_on_a_control_the_focus_reached_by_itself_waits_until_it_has_been_seen(bool guarded, bool byArrow, int shownMs, bool pressed)
    {
        using var bench = new UiBench();
        bench.Canvas.GuardsUnseenOk = guarded;
        var left = bench.Button("left", 100, 100);
        var right = bench.Button("right", 300, 100);
        left.Navigation = Navigation.Explicit(right: right);
        var presses = 0;
        right.OnClick.AddListener(() => presses++);
        left.Select();
        bench.Host.Step(1, 1000);

        if (byArrow) Tap(bench, Key.Right);
        else right.Select();
        Assert.Same(right.GameObject, bench.Selected);
        bench.Host.Step(1, shownMs);
        Tap(bench, Key.Enter);

        Assert.Equal(pressed ? 1 : 0, presses);
        // Once it has been shown long enough, OK presses it.
        bench.Host.Step(1, 600);
        Tap(bench, Key.Enter);
        Assert.Equal(pressed ? 2 : 1, presses);
    }

    private static void Tap(UiBench bench, Key key)
    {
        bench.Host.Input.QueueKeyDown(key);
        bench.Host.Input.QueueKeyUp(key);
        bench.Host.Step(1, 16);
    }
}
