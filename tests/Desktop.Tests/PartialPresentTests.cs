namespace Hwatu.Desktop.Tests;

/// <summary>
/// Frames that redraw and show only what changed must leave the window as a whole redraw would draw it:
/// the login form is filled in (each key changes a small part), then the window is uncovered, which
/// redraws it whole, and the two captures of the real window are compared pixel by pixel.
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class PartialPresentTests
{
    [Fact]
    public void A_window_redrawn_in_parts_shows_what_a_whole_redraw_draws()
    {
        using var window = WindowProgram.Start("partial-present");
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Email"), "the login form");
        window.FillInLoginForm("demo@hwatu.local", "Hwatu2024!");

        var inParts = window.ShootWindowWhenSettled("in-parts");
        var drawnBefore = window.State.Drawn;
        window.Uncover();
        var whole = window.ShootWindowWhenSettled("whole");

        Assert.True(window.State.Drawn > drawnBefore, "uncovering the window drew no frame");
        var differing = WindowProgram.DifferingPixels(inParts, whole);
        Assert.True(differing == 0, $"{differing} pixels differ between the window redrawn in parts and redrawn whole ({inParts}, {whole})");
    }
}
