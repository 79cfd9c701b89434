/*
 * Runs StateFile as a pump of a headless host and checks what reaches the disk: the composed line
 * is written when it changes, and a failing write is reported without stopping the frames. Each
 * test case works in its own temporary folder, deleted by Dispose.
 */
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;

namespace Hwatu.Engine.Tests;

public sealed class StateFileTests : IDisposable
{
    private readonly string folder = Directory.CreateTempSubdirectory("state-file-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    [Fact]
    public void The_file_holds_the_latest_line_and_is_written_only_when_the_line_changed()
    {
        using var host = new HeadlessHost();
        var path = Path.Combine(folder, "state.txt");
        var line = "scene=A";
        var composed = 0;
        host.Runtime.AddPump(new StateFile(path, () => { composed++; return line; }));

        host.Step();
        Assert.Equal("scene=A\n", File.ReadAllText(path));
        var written = File.GetLastWriteTimeUtc(path);
        // Setting the time back an hour makes a rewrite visible even where file times are coarse.
        File.SetLastWriteTimeUtc(path, written.AddHours(-1));
        host.Step(3);
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(path));

        line = "scene=B";
        host.Step();
        Assert.Equal("scene=B\n", File.ReadAllText(path));
        // The line is composed in each of the 1 + 3 + 1 frames, though written just twice.
        Assert.Equal(5, composed);
        Assert.False(File.Exists(path + ".tmp"));
    }

    [Fact]
    public void A_file_that_cannot_be_written_is_reported_once_and_the_frames_go_on()
    {
        using var host = new HeadlessHost();
        // The "missing" folder does not exist, so writes fail. The line changes every frame, yet
        // five frames leave one error.
        var path = Path.Combine(folder, "missing", "state.txt");
        var line = 0;
        host.Runtime.AddPump(new StateFile(path, () => $"frame={line++}"));

        host.Step(5);

        Assert.Single(host.Console.Lines, l => l.Severity == ConsoleSeverity.Error && l.Text.Contains(path));
        Assert.Equal(5, host.Time.FrameCount);
    }
}
