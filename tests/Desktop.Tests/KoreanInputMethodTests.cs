using System.Diagnostics;
using Hwatu.Engine.Device.Images;
using Xunit.Abstractions;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// Korean typed through a real system input method (ibus with ibus-hangul) into the real window: the
/// syllable being composed is on screen before the input method commits it. Runs in an X server, session
/// bus and home folder of its own, so no other window or desktop setting is touched.
/// </summary>
[Collection(Name)]
public sealed class KoreanInputMethodTests(ITestOutputHelper output)
{
    public const string Name = "Korean through a real input method";

    // The test screen's nickname field, in window pixels (the window is the 1280×720 canvas).
    private static readonly Engine.Rect Field = new(80, 540, 360, 56);

    [Fact]
    public void A_syllable_being_composed_is_shown_in_the_field_before_the_input_method_commits_it()
    {
        if (ImeDesktop.MissingTools() is { } missing)
        {
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", $"{missing} must be installed on CI (scripts/setup.sh)");
            output.WriteLine($"SKIPPED: {missing} not installed (apt-get install xvfb xdotool imagemagick dbus-daemon ibus ibus-hangul)");
            return;
        }
        var started = Stopwatch.StartNew();
        using var desktop = ImeDesktop.Start();
        output.WriteLine($"input method ready after {started.ElapsedMilliseconds} ms");
        desktop.StartProgram("--test-screen");
        desktop.WaitFor(shot => shot.At(TestScreen.MarkerRect) == ProgramRun.Rgb(TestScreen.MarkerColor), "the test screen");
        desktop.FocusProgramWindow();

        // From the first button down three rows, the stake toggles and onto the field; OK starts editing.
        foreach (var key in new[] { "Down", "Down", "Down", "Down", "Return" }) desktop.Key(key);

        // ㅎ ㅏ ㄴ on the standard Korean layout: the syllable 한, still being composed.
        desktop.Type("gks");
        var composing = desktop.WaitFor(shot => shot.Count(Field, Yellow) > 30, "한 shown as a composition");
        Assert.True(composing.Count(Field, White) < 30, "nothing is committed yet: only the caret is white");

        // The same again: the first 한 is committed (white) and a second one composed after it (yellow).
        desktop.Type("gks");
        var next = desktop.WaitFor(shot => shot.Count(Field, White) > composing.Count(Field, White) + 30 && shot.Count(Field, Yellow) > 30,
            "one 한 committed and one composed");

        // Enter ends the entry with both syllables in the text and nothing left composed.
        desktop.Key("Return");
        var done = desktop.WaitFor(shot => shot.Count(Field, Yellow) == 0, "the entry ended");
        Assert.True(done.Count(Field, White) > next.Count(Field, White) + 30, "the second 한 joined the committed text");
        output.WriteLine($"whole run {started.ElapsedMilliseconds} ms");
    }

    // The composition's yellow (255, 217, 51) and the committed text's white, allowing for the glyphs' soft edges.
    private static bool Yellow((byte R, byte G, byte B) p) => p.R > 200 && p.G > 160 && p.B < 120;

    private static bool White((byte R, byte G, byte B) p) => p.R > 200 && p.G > 200 && p.B > 200;
}

/// <summary>Runs alone: its X server, input method and screenshots take no drawing time from the window tests that count frames.</summary>
[CollectionDefinition(KoreanInputMethodTests.Name, DisableParallelization = true)]
public sealed class KoreanInputMethodCollection;

/// <summary>A screenshot of the private X server's screen.</summary>
internal sealed class Screen(RgbaImage image)
{
    public (byte R, byte G, byte B) At(int x, int y)
    {
        var i = (y * image.Width + x) * 4;
        return (image.Pixels[i], image.Pixels[i + 1], image.Pixels[i + 2]);
    }

    /// <summary>The colour in the middle of an area.</summary>
    public (byte R, byte G, byte B) At(Engine.Rect area) => At((int)(area.X + area.Width / 2), (int)(area.Y + area.Height / 2));

    public int Count(Engine.Rect area, Func<(byte R, byte G, byte B), bool> matches)
    {
        var n = 0;
        for (var y = (int)area.Y; y < (int)area.YMax; y++)
            for (var x = (int)area.X; x < (int)area.XMax; x++)
                if (matches(At(x, y))) n++;
        return n;
    }
}

/// <summary>
/// Xvfb, a session bus and ibus-daemon with the Hangul engine, all private to one test, with a home folder
/// of their own. ibus-hangul's event forwarding is turned off: with it on, the keys it does not use (Enter,
/// Escape, the arrows) come back as forwarded events that SDL does not read.
/// </summary>
internal sealed class ImeDesktop : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);
    private readonly List<Process> processes = new();
    private readonly Dictionary<string, string> environment = new();
    private readonly string home = Path.Combine(Path.GetTempPath(), $"hwatu-ime-{Guid.NewGuid():N}");
    private readonly List<string> log = new();
    private Process? programProcess;
    private string lastOutput = string.Empty;

    // ibus's own settings kept in memory (the desktop's settings store is not there, nor wanted).
    private const string MemoryConfig = "/usr/libexec/ibus-memconf";

    private static readonly string[] Tools = ["Xvfb", "xdotool", "import", "dbus-daemon", "ibus-daemon", "ibus", "gsettings"];

    /// <summary>The first tool the test needs that is not installed, or null.</summary>
    public static string? MissingTools()
    {
        foreach (var tool in Tools)
            if (!OnPath(tool)) return tool;
        if (!File.Exists(MemoryConfig)) return MemoryConfig;
        return File.Exists("/usr/share/ibus/component/hangul.xml") ? null : "ibus-hangul";
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    public static ImeDesktop Start()
    {
        var desktop = new ImeDesktop();
        try
        {
            desktop.Begin();
            return desktop;
        }
        catch
        {
            desktop.Dispose();
            throw;
        }
    }

    private void Begin()
    {
        Directory.CreateDirectory(home);
        foreach (var (name, folder) in new[] { ("HOME", ""), ("XDG_CONFIG_HOME", ".config"), ("XDG_CACHE_HOME", ".cache"), ("XDG_DATA_HOME", ".local/share"), ("XDG_RUNTIME_DIR", "run") })
        {
            var path = Path.Combine(home, folder);
            Directory.CreateDirectory(path);
            environment[name] = path;
        }
        environment["GSETTINGS_BACKEND"] = "keyfile";
        environment["XMODIFIERS"] = "@im=ibus";
        environment["SDL_IM_MODULE"] = "ibus";
        environment["GTK_IM_MODULE"] = "ibus";
        environment["ALSOFT_DRIVERS"] = "null";
        environment["NO_AT_BRIDGE"] = "1";

        environment["DISPLAY"] = ":" + FirstLine(Spawn("Xvfb", "-displayfd", "1", "-screen", "0", "1280x720x24", "-nolisten", "tcp"), "Xvfb's display");
        environment["DBUS_SESSION_BUS_ADDRESS"] = FirstLine(Spawn("dbus-daemon", "--session", "--nofork", "--print-address=1"), "the bus address");

        // Starts in Hangul mode, and hands the keys it does not use straight back.
        Run("gsettings", "set", "org.freedesktop.ibus.engine.hangul", "use-event-forwarding", "false");
        Run("gsettings", "set", "org.freedesktop.ibus.engine.hangul", "initial-input-mode", "hangul");
        Spawn("ibus-daemon", "--panel=disable", "--emoji-extension=disable", "--config=" + MemoryConfig);
        Until(() => TryRun("ibus", "engine", "hangul") == 0, "ibus-daemon with the Hangul engine");
    }

    public void StartProgram(params string[] arguments)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll");
        programProcess = Spawn("dotnet", [program, .. arguments]).Process;
    }

    /// <summary>Gives the program's window the keyboard (there is no window manager to do it).</summary>
    public void FocusProgramWindow()
    {
        var window = Run("xdotool", "search", "--sync", "--pid", programProcess!.Id.ToString()).Split('\n', StringSplitOptions.RemoveEmptyEntries)[^1];
        Run("xdotool", "windowfocus", "--sync", window);
    }

    /// <summary>A key held for a moment, so a window that polls its keyboard once a frame sees it.</summary>
    public void Key(string name)
    {
        Run("xdotool", "keydown", name);
        Thread.Sleep(80);
        Run("xdotool", "keyup", name);
        Thread.Sleep(120);
    }

    public void Type(string keys) => Run("xdotool", "type", "--delay", "120", keys);

    public Screen Shot()
    {
        var path = Path.Combine(home, "shot.png");
        Run("import", "-window", "root", path);
        return new Screen(ImageDecoder.Decode(File.ReadAllBytes(path), 4096, 4096));
    }

    /// <summary>Screenshots until one shows what is expected; fails after the patience runs out.</summary>
    public Screen WaitFor(Func<Screen, bool> shows, string what)
    {
        Screen? last = null;
        Until(() => shows(last = Shot()), what);
        return last!;
    }

    private void Until(Func<bool> done, string what)
    {
        var deadline = DateTime.UtcNow + Patience;
        while (!done())
        {
            if (DateTime.UtcNow > deadline) throw new TimeoutException($"timed out waiting for {what}; the processes said:\n{Log}");
            Thread.Sleep(200);
        }
    }

    private (Process Process, Task<string> FirstLine) Spawn(string file, params string[] arguments)
    {
        var process = Process.Start(StartInfo(file, arguments))!;
        processes.Add(process);
        var first = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Both streams are drained, so a chatty process never blocks on a full pipe.
        process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is null) return;
            first.TrySetResult(e.Data);
            lock (log) log.Add(e.Data);
        };
        process.ErrorDataReceived += (_, e) =>
        {
            if (e.Data is not null) lock (log) log.Add(e.Data);
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return (process, first.Task);
    }

    /// <summary>What the started processes printed, for a failure's message.</summary>
    public string Log
    {
        get
        {
            lock (log) return string.Join("\n", log.TakeLast(40));
        }
    }

    private static string FirstLine((Process Process, Task<string> FirstLine) spawned, string what)
    {
        if (!spawned.FirstLine.Wait(Patience) || string.IsNullOrWhiteSpace(spawned.FirstLine.Result)) throw new TimeoutException("no " + what);
        return spawned.FirstLine.Result.Trim();
    }

    private ProcessStartInfo StartInfo(string file, string[] arguments)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in arguments) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment) start.Environment[k] = v;
        return start;
    }

    private int TryRun(string file, params string[] arguments)
    {
        using var process = Process.Start(StartInfo(file, arguments))!;
        var stderr = process.StandardError.ReadToEndAsync();
        var stdout = process.StandardOutput.ReadToEndAsync();
        if (!process.WaitForExit(Patience)) process.Kill(entireProcessTree: true);
        process.WaitForExit();
        lastOutput = stdout.Result + stderr.Result;
        return process.ExitCode;
    }

    private string Run(string file, params string[] arguments)
    {
        if (TryRun(file, arguments) != 0) throw new InvalidOperationException($"{file} {string.Join(' ', arguments)} failed: {lastOutput}");
        return lastOutput;
    }

    public void Dispose()
    {
        // The program first, the desktop it ran on last.
        for (var i = processes.Count - 1; i >= 0; i--)
        {
            try
            {
                if (!processes[i].HasExited) processes[i].Kill(entireProcessTree: true);
                processes[i].WaitForExit(5000);
            }
            catch (InvalidOperationException)
            {
            }
            processes[i].Dispose();
        }
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
