/*
 * Runs DesktopOptions.Parse over command lines and checks its two outcomes: an options object with
 * a null error, or a null result with a non-empty error text. The theories write a command line as
 * one string and split it at spaces, so a value that contains a space has to be passed as an array
 * element, as the key test does. The tests share no state and can run in any order.
 */
namespace Hwatu.Desktop.Tests;

public class DesktopOptionsTests
{
    [Theory]
    [InlineData("", null, 1, 1280, 720)]
    [InlineData("--screenshot a.png", "a.png", 1, 1280, 720)]
    [InlineData("--screenshot a.png --frames 30", "a.png", 30, 1280, 720)]
    [InlineData("--frames 2 --size 1920x1080", null, 2, 1920, 1080)]
    [InlineData("--test-screen --frames 3", null, 3, 1280, 720)]
    public void Good_arguments_are_read(string args, string? path, int frames, int width, int height)
    {
        // Dropping empty entries matters for the "" row: a plain split would pass one empty
        // argument instead of none.
        var options = DesktopOptions.Parse(args.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var error);
        Assert.Null(error);
        Assert.NotNull(options);
        // The expected TestScreen value is taken from the command line itself, so the rows need no
        // column for it.
        Assert.Equal((path, frames, width, height, args.Contains("--test-screen")),
            (options.ScreenshotPath, options.Frames, options.Width, options.Height, options.TestScreen));
        Assert.Empty(options.Keys);
        Assert.False(options.NoServers || options.Television);
    }

    [Theory]
    [InlineData("--no-servers", true, false)]
    [InlineData("--tv", false, true)]
    [InlineData("--tv --no-servers --frames 2", true, true)]
    public void Server_and_television_switches_are_read(string args, bool noServers, bool television)
    {
        var options = DesktopOptions.Parse(args.Split(' '), out var error);
        Assert.Null(error);
        Assert.Equal((noServers, television), (options!.NoServers, options.Television));
    }

    [Fact]
    public void Keys_are_read_in_order_whatever_their_case()
    {
        // The list mixes cases and has a space after a comma, all inside one argument.
        var options = DesktopOptions.Parse(["--keys", "right,Down, enter"], out var error);
        Assert.Null(error);
        Assert.Equal([Engine.InputSystem.Key.Right, Engine.InputSystem.Key.Down, Engine.InputSystem.Key.Enter], options!.Keys);
    }

    [Fact]
    public void The_state_file_is_named()
    {
        Assert.Equal("state.txt", DesktopOptions.Parse(["--state-file", "state.txt"], out _)!.StatePath);
        Assert.Null(DesktopOptions.Parse([], out _)!.StatePath);
    }

    /// <summary>
    /// The rows cover missing values, unknown names, and numbers or sizes that are malformed or too
    /// small; "Right,Jump" shows that one bad key refuses the whole list.
    /// </summary>
    [Theory]
    [InlineData("--state-file")]
    [InlineData("--screenshot")]
    [InlineData("--frames 0")]
    [InlineData("--frames -3")]
    [InlineData("--frames many")]
    [InlineData("--size 100")]
    [InlineData("--size 10x10")]
    [InlineData("--bogus")]
    [InlineData("--keys")]
    [InlineData("--keys Right,Jump")]
    [InlineData("--keys None")]
    [InlineData("--table-demo")]
    [InlineData("--table-demo nowhere")]
    public void Bad_arguments_are_refused_with_a_reason(string args)
    {
        Assert.Null(DesktopOptions.Parse(args.Split(' '), out var error));
        Assert.False(string.IsNullOrEmpty(error));
    }
}
