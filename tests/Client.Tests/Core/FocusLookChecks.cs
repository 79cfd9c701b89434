using Hwatu.Engine.Hosting;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Core;

/// <summary>What the shared button look shows: a focused button grown with a dark label, an idle one at rest.</summary>
internal static class FocusLookChecks
{
    /// <summary>Runs the frames of the 0.2 s focus tweens.</summary>
    public static void Settle(HeadlessHost host) => host.Step(20, 20);

    public static void AssertLook(HeadlessHost host, Button button, bool focused, float grow = FocusLooks.ButtonGrow)
    {
        var (scale, text, idle) = host.Invoke(() =>
        {
            var colours = button.GetComponent<TextColorChangeOnFocus>()!;
            return (button.Rect().LocalScale.X, colours.text!.Color, colours.DehighlightColor);
        });
        Assert.Equal(focused ? grow : 1f, scale, 3);
        Assert.Equal(focused ? FocusLooks.FocusedText : idle, text);
        Assert.NotEqual(FocusLooks.FocusedText, idle);
    }

    /// <summary>A press lights the button up at once and fades it back to its own colour.</summary>
    public static void AssertFlashes(HeadlessHost host, Button button, Action press)
    {
        var image = (Image)button.TargetGraphic!;
        var own = host.Invoke(() => image.Color);
        press();
        // The key press runs one frame of the fade already.
        var lit = host.Invoke(() => image.Color);
        Assert.True(lit.R > own.R * 4 && lit.G > own.G * 4 && lit.B > own.B * 4, $"{lit} is no flash over {own}");
        Settle(host);
        Assert.Equal(own, host.Invoke(() => image.Color));
    }
}
