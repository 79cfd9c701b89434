namespace Hwatu.Desktop.Tests;

/// <summary>
/// The window's key and mouse events reaching the focus, with real X events under Xvfb: taps sent a few
/// milliseconds apart (several fall within one frame) and a click whose press and release come together.
/// </summary>
[Collection(Name)]
public sealed class WindowInputTests
{
    public const string Name = "Window input";

    [Fact]
    public void Taps_quicker_than_a_frame_and_a_quick_click_each_count_in_the_real_window()
    {
        using var window = WindowProgram.Start("window-input", "--test-screen");
        window.WaitFor(s => s.Scene == TestScreen.SceneName && s.FocusIs("Button 고"), "the test screen with its first button focused");

        // The button grid: right twice and down once from the first button lands on the third of the second row.
        window.TapQuickly(5, "Right", "Right", "Down");
        window.WaitFor(s => s.FocusIs("Button 따닥"), "each of the three quick taps moving the focus", TimeSpan.FromSeconds(10));

        // The centre of the fourth button of the second row; a press selects it.
        window.Click(735, 305);
        window.WaitFor(s => s.FocusIs("Button 싹쓸이"), "the quick click focusing the button it hit", TimeSpan.FromSeconds(10));
    }
}

/// <summary>Alone on the display: another program's window of the same title would take the taps.</summary>
[CollectionDefinition(WindowInputTests.Name, DisableParallelization = true)]
public sealed class WindowInputCollection;
