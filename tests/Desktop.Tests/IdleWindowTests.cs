/*
 * Starts the desktop program as a child process and judges from the frames= and drawn= counters in
 * its state file whether it draws the frames it runs. Each test owns a Running, which launches the
 * program with a private state file and forwards to the static Read and WaitFor. A test first
 * waits for a drawn frame, then compares differences between two readings, so start-up work does
 * not count.
 */
using System.Diagnostics;

namespace Hwatu.Desktop.Tests;

/// <summary>A window whose picture cannot have changed keeps running frames but draws none.</summary>
public sealed class IdleWindowTests
{
    [Fact]
    public void A_screen_that_settles_runs_its_frames_without_drawing_them()
    {
        // The game without servers: splash, login screen and its failure popup, then nothing moves.
        using var program = new Running("--no-servers");
        // Running.Read throws while there is no state line, so this wait has to come before the
        // first direct read.
        program.WaitFor(s => s.Drawn > 0, TimeSpan.FromSeconds(60));
        var watch = Stopwatch.StartNew();
        var before = program.Read();
        // Compares readings 1.5 seconds apart until one interval draws nothing: 40 run and 30
        // drawn, then 130 and 30, ends the loop. The frame check comes first, so a hung program
        // cannot pass as an idle one.
        while (true)
        {
            Thread.Sleep(1500);
            var after = program.Read();
            Assert.True(after.Frames - before.Frames >= 5, $"frames stopped running: {before} then {after}");
            if (after.Drawn == before.Drawn) break;
            Assert.True(watch.Elapsed < TimeSpan.FromSeconds(45), $"the window kept drawing a screen that should stand still: {before} then {after}");
            before = after;
        }
    }

    [Fact]
    public void An_animation_is_drawn_frame_after_frame()
    {
        // The test screen's wave label moves its glyphs every frame, so every frame run is drawn; a loaded
        // machine runs fewer frames, not fewer of them drawn.
        using var program = new Running("--test-screen");
        var before = program.WaitFor(s => s.Drawn > 0, TimeSpan.FromSeconds(60));
        var after = program.WaitFor(s => s.Frames - before.Frames >= 10, TimeSpan.FromSeconds(30));
        var run = after.Frames - before.Frames;
        var drawn = after.Drawn - before.Drawn;
        // Two undrawn frames are tolerated: of 12 run, 10 drawn passes and 9 fails.
        Assert.True(drawn >= run - 2, $"an animated screen was drawn in only {drawn} of {run} frames: {before} then {after}");
    }

    /// <summary>The program in the test's display, keeping its state line in a file of its own.</summary>
    private sealed class Running : IDisposable
    {
        private readonly string state = Path.Combine(Path.GetTempPath(), $"hwatu-state-{Guid.NewGuid():N}.txt");
        private readonly string data = Path.Combine(Path.GetTempPath(), $"hwatu-data-{Guid.NewGuid():N}");
        private readonly Process process;

        public Running(string option)
        {
            var start = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll"), option, "--state-file", state },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            // SDL gets its offscreen driver only when there is no display to open a window on.
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) start.Environment["SDL_VIDEODRIVER"] = "offscreen";
            start.Environment["ALSOFT_DRIVERS"] = "null";
            start.Environment["XDG_DATA_HOME"] = data;
            process = Process.Start(start)!;
            // Both redirected streams are drained, or the program could block on a full pipe.
            _ = process.StandardOutput.ReadToEndAsync();
            _ = process.StandardError.ReadToEndAsync();
        }

        public (long Frames, long Drawn) Read() => IdleWindowTests.Read(state) ?? throw new InvalidOperationException("no state line yet");

        public (long Frames, long Drawn) WaitFor(Func<(long Frames, long Drawn), bool> condition, TimeSpan limit) =>
            IdleWindowTests.WaitFor(state, condition, limit);

        public void Dispose()
        {
            // The process has to end before its files are deleted, since it could still be writing
            // them.
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
            process.Dispose();
            File.Delete(state);
            if (Directory.Exists(data)) Directory.Delete(data, recursive: true);
        }
    }

    private static (long Frames, long Drawn) WaitFor(string path, Func<(long Frames, long Drawn), bool> condition, TimeSpan limit)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < limit)
        {
            // A null reading counts as not there yet, so polling also covers the time before the
            // file exists.
            if (Read(path) is { } s && condition(s)) return s;
            Thread.Sleep(50);
        }
        throw new TimeoutException($"the program's state did not get there within {limit}: '{(File.Exists(path) ? File.ReadAllText(path) : "no file")}'");
    }

    private static (long Frames, long Drawn)? Read(string path)
    {
        try
        {
            // -1 marks a counter not seen yet; unless both are found the result is null.
            // "frames=12 drawn=7" gives (12, 7). A missing file raises an IOException and gives
            // null too.
            long frames = -1, drawn = -1;
            foreach (var part in File.ReadAllText(path).Split(' ', StringSplitOptions.TrimEntries))
            {
                if (part.StartsWith("frames=")) frames = long.Parse(part[7..]);
                if (part.StartsWith("drawn=")) drawn = long.Parse(part[6..]);
            }
            return frames < 0 || drawn < 0 ? null : (frames, drawn);
        }
        catch (IOException) { return null; }
    }
}
