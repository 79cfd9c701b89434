namespace Hwatu.Desktop.Tests;

/// <summary>
/// A resized window shows its whole picture at the new size at once, on a still screen too: after each resize
/// (without a window manager, as under Xvfb here) the window is captured once it stops drawing, then uncovered,
/// which redraws it whole, and the two captures must match pixel for pixel.
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class WindowResizeTests
{
    // Smaller, back, and an odd size: the driver's old size and the new one differ each time.
    private static readonly (int Width, int Height)[] Sizes = [(960, 540), (1280, 720), (1100, 620), (1280, 720)];

    [Fact]
    public void A_resized_login_screen_and_lobby_show_what_a_whole_redraw_draws()
    {
        using var window = WindowProgram.Start("resize-lobby");
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Email"), "the login form");
        ResizeAndCompare(window, "login");

        window.LogInForTheFirstTime("demo@hwatu.local", "Hwatu2024!");
        ResizeAndCompare(window, "lobby");
    }

    [Fact]
    public void A_resized_table_shows_what_a_whole_redraw_draws()
    {
        using var window = WindowProgram.Start("resize-table", "--table-demo", "field");
        window.WaitFor(s => s.Scene == "TableDemo" && s.Hand != "0", "the table");
        ResizeAndCompare(window, "table");
    }

    private static void ResizeAndCompare(WindowProgram window, string screen)
    {
        foreach (var (width, height) in Sizes)
        {
            window.Resize(width, height);
            var resized = window.ShootWindowWhenSettled($"{screen}-{width}x{height}-resized");
            window.Uncover();
            var whole = window.ShootWindowWhenSettled($"{screen}-{width}x{height}-whole");

            Assert.Equal((width, height), WindowProgram.SizeOf(resized));
            var differing = WindowProgram.DifferingPixels(resized, whole);
            Assert.True(differing == 0, $"{screen} at {width}x{height}: {differing} pixels differ between the resized window and its whole redraw ({resized}, {whole})");
        }
    }
}
