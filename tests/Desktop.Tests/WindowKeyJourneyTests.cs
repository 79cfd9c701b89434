using System.Diagnostics;
using System.Text;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// The whole program in a real window under Xvfb, played by real X key events sent as ordinary short taps
/// (press and release at once, nothing held): start, log in, single play, the own cards by arrows and Enter
/// until the round's result shows. It watches the program's state line, keeps screenshots, and reads the
/// servers' log for a time-out of the player's own seat.
/// </summary>
[Collection(Name)]
public sealed class WindowKeyJourneyTests
{
    /// <summary>
    /// Alone, after the other window tests: key events go to whichever window holds the X focus, and a
    /// window opened beside this one could take the focus or the drawing time.
    /// </summary>
    public const string Name = "Real-window key journey";

    [Fact]
    public void A_single_play_round_is_played_in_the_real_window_by_key_taps_without_an_own_seat_time_out()
    {
        using var window = WindowProgram.Start();
        var played = LogInAndPlayOneRound(window, impatient: false);

        Assert.True(played >= 1, "no own card was played");
        var timeOuts = window.ServerLog.Split('\n').Where(l => l.Contains("choice run out", StringComparison.Ordinal)).ToArray();
        Assert.True(timeOuts.Length == 0, "the player's own seat timed out:\n" + string.Join("\n", timeOuts));
    }

    /// <summary>
    /// The impatient player: OK tapped twice quickly (0.35 s apart) on every own card and answer, and once while the
    /// others play, once in each of their turns. No OK leaves the seat: the round reaches its result at the table.
    /// </summary>
    [Fact]
    public void OK_tapped_twice_at_every_own_turn_and_once_in_the_others_turns_never_leaves_the_round()
    {
        using var window = WindowProgram.Start("window-impatient");
        var played = LogInAndPlayOneRound(window, impatient: true);

        Assert.True(played >= 1, "no own card was played");
        Assert.Equal("InGame", window.State.Scene);
        var left = window.ServerLog.Split('\n').Where(l => l.Contains("left seat", StringComparison.Ordinal)).ToArray();
        Assert.True(left.Length == 0, "a stray OK left the seat:\n" + string.Join("\n", left));
    }

    private static int LogInAndPlayOneRound(WindowProgram window, bool impatient)
    {
        window.LogInToLobbyAsDemo();
        window.SitDownToSinglePlay();
        var played = PlayRound(window, impatient);
        window.Shoot("result");
        return played;
    }

    /// <summary>About one other player's turn: a bot's think time and its card's flight.</summary>
    private static readonly TimeSpan OtherTurn = TimeSpan.FromMilliseconds(900);

    /// <summary>A player reads a choice the table just opened before answering it (the table takes no OK on one not yet seen).</summary>
    private static void LookAtNewChoice() => Thread.Sleep(500);

    /// <summary>
    /// Taps Enter on the first pick, on each own hand card and on every prompt (Stop on go-or-stop) until a result shows
    /// (or <paramref name="done"/> holds).
    /// </summary>
    internal static int PlayRound(WindowProgram window, bool impatient = false, Func<WindowState, bool>? done = null)
    {
        done ??= state => state.Result != "-";
        var played = 0;
        var picked = false;
        // The impatient player's OK while the others play: one in each of the two others' turns between own turns.
        var okWhileOthersPlay = 0;
        var lastOk = Stopwatch.StartNew();
        string[] ok = impatient ? ["Return", "Return"] : ["Return"];
        var shotTurn = false;
        var deadline = Stopwatch.StartNew();
        while (!done(window.State))
        {
            if (deadline.Elapsed > TimeSpan.FromSeconds(150)) window.Fail("no round result");
            var s = window.State;
            if (s.Panel == "OpenCardSelectionPopup" && !picked && s.Focus.StartsWith("Pick", StringComparison.Ordinal))
            {
                LookAtNewChoice();
                window.Tap("Return");
                picked = true;
            }
            else if (s.Panel is "GoPopup" or "ShakePopup" or "AmbiguousPopup" or "Animal2JunkPopup")
            {
                if (s.Panel == "GoPopup" && !s.FocusIs("Stop")) window.Tap("Right");
                LookAtNewChoice();
                var before = window.State;
                window.TapQuickly(350, ok);
                window.WaitFor(n => n.Panel != before.Panel || n.Focus != before.Focus || n.Result != "-", $"{before.Panel} to take the answer");
            }
            else if (s.OwnTurn && s.FocusOnHand)
            {
                if (!shotTurn) window.Shoot("own-turn");
                shotTurn = true;
                // One arrow and back: the hand is walked by keys, not only entered.
                window.Tap("Right");
                window.Tap("Left");
                window.WaitFor(n => !n.OwnTurn || n.FocusOnHand, "the focus back on the hand");
                if (!window.State.OwnTurn) continue;
                var hand = window.State.Hand;
                window.TapQuickly(350, ok);
                played++;
                okWhileOthersPlay = 0;
                // Played once the hand closes or changes (a bonus card gives another turn at once), or a prompt opens.
                window.WaitFor(n => !n.OwnTurn || n.Hand != hand || n.Panel is not ("HintBar" or "-") || n.Result != "-", "the own card to be played");
            }
            else if (impatient && picked && okWhileOthersPlay < 2 && lastOk.Elapsed > OtherTurn && !s.OwnTurn && s.Panel == "-" && s.Scene == "InGame")
            {
                window.Tap("Return");
                okWhileOthersPlay++;
                lastOk.Restart();
            }
            else if (s.OwnTurn && !s.FocusOnHand)
            {
                // A player would look for the hand with the arrows; a focus that no arrow brings there is a dead end.
                window.Tap("Down");
                window.WaitFor(n => !n.OwnTurn || n.FocusOnHand, "the focus on the own hand at the own turn", TimeSpan.FromSeconds(3));
            }
            Thread.Sleep(40);
        }
        return played;
    }
}

[CollectionDefinition(WindowKeyJourneyTests.Name, DisableParallelization = true)]
public sealed class WindowKeyJourneyCollection
{
}

/// <summary>One parsed state line of the program (see the program's --state-file): space-separated "key=value" fields.</summary>
public sealed record WindowState(string Scene, string Focus, string Panel, bool OwnTurn, string Hand, string Result, bool Overlay, long Drawn, string Line)
{
    public static WindowState Parse(string line)
    {
        var fields = line.Trim().Split(' ').Select(f => f.Split('=', 2)).Where(f => f.Length == 2).ToDictionary(f => f[0], f => f[1]);
        string Get(string key) => fields.GetValueOrDefault(key, "-");
        return new WindowState(Get("scene"), Get("focus"), Get("panel"), Get("ownturn") == "1", Get("hand"), Get("result"), Get("overlay") == "1",
            long.TryParse(Get("drawn"), out var drawn) ? drawn : 0, line.Trim());
    }

    public static readonly WindowState None = Parse("");

    /// <summary>The focused control is called <paramref name="name"/> (the line writes spaces as '_').</summary>
    public bool FocusIs(string name) => Focus == name.Replace(' ', '_');

    /// <summary>The focus is on a card of the own hand.</summary>
    public bool FocusOnHand => Panel == "HintBar" && Focus.StartsWith("Use", StringComparison.Ordinal);
}

/// <summary>
/// The program run in its own network namespace (its servers' fixed ports collide with nobody's) with a fresh
/// data folder, its window focused, key taps and text sent by xdotool, screenshots taken by ImageMagick's import.
/// </summary>
public sealed class WindowProgram : IDisposable
{
    private const string Title = "맞고 한판";

    private readonly Process process;
    private readonly StringBuilder output = new();
    private readonly string home;
    private readonly string statePath;
    private readonly string shots;
    private string? windowId;
    private int shotCount;

    private WindowProgram(Process process, string home, string statePath, string shots)
    {
        this.process = process;
        this.home = home;
        this.statePath = statePath;
        this.shots = shots;
    }

    /// <summary>What the program (and its servers) wrote to its output streams so far.</summary>
    public string ServerLog
    {
        get { lock (output) return output.ToString(); }
    }

    /// <param name="shotsFolder">The folder, beside the tests, that keeps this run's screenshots.</param>
    /// <param name="arguments">More of the program's options (each a plain word, such as --test-screen).</param>
    public static WindowProgram Start(string shotsFolder = "window-journey", params string[] arguments) =>
        Start(shotsFolder, prepareData: null, arguments: arguments);

    /// <param name="prepareData">Fills the fresh data home (the XDG data folder) before the program starts.</param>
    /// <param name="namespaceSetup">
    /// Shell commands run just before the program in a mount namespace of its own (as root there), with
    /// XDG_DATA_HOME set: mounts made here are the program's alone and end with it.
    /// </param>
    /// <param name="dataDiskMegabytes">
    /// Above 0: the data home is a tmpfs of that size in the program's own mount namespace, a small disk to fill
    /// (<see cref="FillDataDisk"/>); it hides what <paramref name="prepareData"/> put there.
    /// </param>
    public static WindowProgram Start(string shotsFolder, Action<string>? prepareData, string? namespaceSetup = null,
        int dataDiskMegabytes = 0, params string[] arguments)
    {
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        Assert.False(string.IsNullOrEmpty(display), "the window journey needs an X display (run the tests under xvfb-run, as scripts/test.sh does)");
        foreach (var tool in new[] { "xdotool", "import", "unshare", "ip" })
            Assert.True(Which(tool), $"{tool} is missing: scripts/setup.sh installs it");

        var home = Directory.CreateTempSubdirectory("hwatu-window-journey-").FullName;
        var statePath = Path.Combine(home, "state.txt");
        var shots = Path.Combine(AppContext.BaseDirectory, shotsFolder);
        if (Directory.Exists(shots)) Directory.Delete(shots, recursive: true);
        Directory.CreateDirectory(shots);

        var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll");
        // Root may make a network namespace directly; anyone else through a user namespace mapped to root.
        var dataHome = Path.Combine(home, "data");
        var ownMounts = namespaceSetup is not null || dataDiskMegabytes > 0;
        var unshare = (Environment.UserName == "root" ? "unshare -n" : "unshare -rn") + (ownMounts ? "m" : "");
        var setup = (dataDiskMegabytes > 0 ? $"mkdir -p \"$2\" && mount -t tmpfs -o size={dataDiskMegabytes}m,mode=0700 tmpfs \"$2\" && " : "")
            + (namespaceSetup is null ? "" : namespaceSetup + " && ");
        prepareData?.Invoke(dataHome);
        var start = new ProcessStartInfo("bash")
        {
            ArgumentList = { "-c", $"{unshare} bash -c 'ip link set lo up && {setup}exec dotnet \"$0\" --state-file \"$1\" {string.Join(' ', arguments)}' \"{program}\" \"{statePath}\" \"{dataHome}\"" },
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // A fresh data folder (no stored member token, a new member store) and no desktop keyring.
        start.Environment["HOME"] = home;
        start.Environment["XDG_DATA_HOME"] = Path.Combine(home, "data");
        start.Environment["XDG_CONFIG_HOME"] = Path.Combine(home, "config");
        start.Environment.Remove("DBUS_SESSION_BUS_ADDRESS");
        start.Environment["ALSOFT_DRIVERS"] = "null";
        start.Environment["DOTNET_CLI_HOME"] = home;
        var process = Process.Start(start)!;
        var run = new WindowProgram(process, home, statePath, shots);
        process.OutputDataReceived += (_, e) => run.Keep(e.Data);
        process.ErrorDataReceived += (_, e) => run.Keep(e.Data);
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        run.FindAndFocusWindow();
        return run;
    }

    private void Keep(string? line)
    {
        if (line is null) return;
        lock (output) output.AppendLine(line);
    }

    /// <summary>The program's latest state line (none before its first frame).</summary>
    public WindowState State
    {
        get
        {
            try
            {
                return File.Exists(statePath) ? WindowState.Parse(File.ReadAllText(statePath)) : WindowState.None;
            }
            catch (IOException)
            {
                return WindowState.None;
            }
        }
    }

    /// <summary>Polls the state line until <paramref name="condition"/> holds; generous for a loaded machine, but bounded.</summary>
    public void WaitFor(Func<WindowState, bool> condition, string what, TimeSpan? wait = null)
    {
        var limit = wait ?? TimeSpan.FromSeconds(40);
        var clock = Stopwatch.StartNew();
        while (!condition(State))
        {
            if (process.HasExited) Fail($"the program ended (exit code {process.ExitCode}) while waiting for {what}");
            if (clock.Elapsed > limit) Fail($"no {what} within {limit.TotalSeconds:0} s");
            Thread.Sleep(30);
        }
    }

    /// <summary>From the start to the lobby by keys: the demo member's first login, its nickname kept.</summary>
    public void LogInToLobbyAsDemo()
    {
        WaitFor(s => s.Scene == "Login" && s.FocusIs("Email"), "the login form");
        Shoot("login");

        LogInForTheFirstTime("demo@hwatu.local", "Hwatu2024!");
        Shoot("lobby");
    }

    /// <summary>From the lobby to a single-play table by keys.</summary>
    public void SitDownToSinglePlay()
    {
        SitDownToSinglePlayOrRefused();
        WaitFor(s => s.Scene == "InGame", "the table");
    }

    /// <summary>Presses the lobby's single-play button by keys, whatever the answer.</summary>
    public void SitDownToSinglePlayOrRefused()
    {
        for (var i = 0; i < 8 && !State.FocusIs("Single play"); i++) Tap("Down");
        WaitFor(s => s.FocusIs("Single play"), "the single-play button", TimeSpan.FromSeconds(2));
        Tap("Return");
    }

    /// <summary>Fills the program's own data disk (see Start) to its last byte; <paramref name="free"/> empties it again.</summary>
    public void FillDataDisk(bool free = false)
    {
        // The tmpfs is mounted in the program's namespace only: reached through its root as the program sees it.
        var filler = $"/proc/{ProgramId()}/root{Path.Combine(home, "data", "filler")}";
        if (free)
        {
            File.Delete(filler);
            return;
        }
        using var file = new FileStream(filler, FileMode.Create, FileAccess.Write);
        var block = new byte[64 * 1024];
        try
        {
            while (true) file.Write(block);
        }
        catch (IOException)
        {
            // ENOSPC: the disk is full.
        }
        Assert.True(file.Length > 0, "nothing could be written to the data disk");
    }

    /// <summary>The member store of this run's data folder.</summary>
    public string StorePath => Path.Combine(home, "data", "hwatu", "hwatu.db");

    /// <summary>Sends a signal (TERM, INT) to the program itself, not the shells around it.</summary>
    public void Signal(string signal)
    {
        var pid = ProgramId() ?? throw new Xunit.Sdk.XunitException("the program's process was not found");
        Assert.Equal("", Run("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)]));
    }

    /// <summary>The exit code once the program has ended, or null while it still runs after <paramref name="wait"/>.</summary>
    public int? WaitForExit(TimeSpan wait)
    {
        if (!process.WaitForExit(wait)) return null;
        process.WaitForExit();
        return process.ExitCode;
    }

    private int? ProgramId()
    {
        var pending = new Queue<int>([process.Id]);
        while (pending.TryDequeue(out var pid))
        {
            var words = ReadProc($"/proc/{pid}/cmdline").Split('\0');
            if (Path.GetFileName(words[0]) == "dotnet" && words.Any(w => w.EndsWith("Hwatu.Desktop.dll", StringComparison.Ordinal))) return pid;
            var tasks = Directory.Exists($"/proc/{pid}/task") ? Directory.GetDirectories($"/proc/{pid}/task") : [];
            foreach (var child in tasks.SelectMany(task => ReadProc(Path.Combine(task, "children")).Split(' ', StringSplitOptions.RemoveEmptyEntries)))
                pending.Enqueue(int.Parse(child, System.Globalization.CultureInfo.InvariantCulture));
        }
        return null;
    }

    private static string ReadProc(string path)
    {
        try
        {
            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return "";
        }
    }

    /// <summary>Types both fields of the login form by keys (Enter opens and closes each entry), leaving the focus on the login button.</summary>
    public void FillInLoginForm(string email, string password)
    {
        Tap("Return");
        TypeText(email);
        Tap("Return");
        WaitFor(s => s.FocusIs("Password"), "the password field");
        Tap("Return");
        TypeText(password);
        Tap("Return");
        WaitFor(s => s.FocusIs("LoginButton"), "the login button");
    }

    /// <summary>From the login form to the lobby for a member's first login: the form, then the nickname kept and its confirmation.</summary>
    public void LogInForTheFirstTime(string email, string password)
    {
        FillInLoginForm(email, password);
        Tap("Return");
        WaitFor(s => s.FocusIs("Nickname"), "the first-login screen");
        Tap("Down");
        WaitFor(s => s.FocusIs("Submit"), "the nickname's submit button");
        Tap("Return");
        WaitFor(s => s.FocusIs("Ok"), "the nickname confirmation");
        Tap("Return");
        WaitFor(s => s.Scene == "Main" && s.Focus != "-" && !s.Overlay, "the lobby");
    }

    /// <summary>One short tap: press and release sent together, as a remote's quick press.</summary>
    public void Tap(string key)
    {
        Xdotool("key", "--clearmodifiers", key);
        // A player's pace between two presses.
        Thread.Sleep(250);
    }

    /// <summary>Several taps sent <paramref name="delayMs"/> apart, quicker than a frame: no pause after them.</summary>
    public void TapQuickly(int delayMs, params string[] keys) => Xdotool(["key", "--clearmodifiers", "--delay", delayMs.ToString(System.Globalization.CultureInfo.InvariantCulture), .. keys]);

    /// <summary>A primary-button click (press and release at once) at a place of the window, in window pixels.</summary>
    public void Click(int x, int y) => Xdotool("mousemove", "--window", windowId!, x.ToString(System.Globalization.CultureInfo.InvariantCulture), y.ToString(System.Globalization.CultureInfo.InvariantCulture), "click", "1");

    /// <summary>Text typed as keyboard characters, one every few tens of milliseconds.</summary>
    public void TypeText(string text)
    {
        Thread.Sleep(300);
        Xdotool("type", "--delay", "60", "--clearmodifiers", text);
        Thread.Sleep(300);
    }

    /// <summary>A screenshot of the whole screen into the kept folder, numbered in order.</summary>
    public void Shoot(string name)
    {
        var file = Path.Combine(shots, $"{++shotCount:00}-{name}.png");
        Run("import", ["-window", "root", file]);
    }

    /// <summary>
    /// Waits until no frame has been drawn for half a second, then captures the window itself (what the X
    /// server shows of it, not what the program keeps) into the kept folder; returns the file.
    /// </summary>
    public string ShootWindowWhenSettled(string name)
    {
        var clock = Stopwatch.StartNew();
        var drawn = State.Drawn;
        var still = Stopwatch.StartNew();
        while (still.Elapsed < TimeSpan.FromMilliseconds(500))
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(20)) Fail("the window did not stop drawing within 20 s");
            Thread.Sleep(50);
            if (State.Drawn != drawn) (drawn, still) = (State.Drawn, Stopwatch.StartNew());
        }
        var file = Path.Combine(shots, $"{++shotCount:00}-{name}.png");
        Run("import", ["-window", windowId!, file]);
        return file;
    }

    /// <summary>Hides the window and shows it again, as when another window covered it, and gives it the focus back.</summary>
    public void Uncover()
    {
        Run("xdotool", ["windowunmap", "--sync", windowId!]);
        Run("xdotool", ["windowmap", "--sync", windowId!]);
        Run("xdotool", ["windowfocus", "--sync", windowId!], allowFailure: true);
    }

    /// <summary>Resizes the window as a user or a window manager would and waits until a frame of that size is drawn.</summary>
    public void Resize(int width, int height)
    {
        Run("xdotool", ["windowsize", windowId!, width.ToString(System.Globalization.CultureInfo.InvariantCulture), height.ToString(System.Globalization.CultureInfo.InvariantCulture)]);
        WaitFor(s => s.Line.Contains($" window={width}x{height}", StringComparison.Ordinal), $"a frame drawn for {width}x{height}", TimeSpan.FromSeconds(10));
    }

    /// <summary>A picture's size in pixels (ImageMagick's identify).</summary>
    public static (int Width, int Height) SizeOf(string picture)
    {
        var size = Run("identify", ["-format", "%w %h", picture]).Split(' ');
        return (int.Parse(size[0], System.Globalization.CultureInfo.InvariantCulture), int.Parse(size[1], System.Globalization.CultureInfo.InvariantCulture));
    }

    /// <summary>How many pixels of two pictures of one size differ (ImageMagick's compare).</summary>
    public static int DifferingPixels(string first, string second)
    {
        // compare writes its count to standard error and exits 1 when the pictures differ.
        var start = new ProcessStartInfo("compare") { ArgumentList = { "-metric", "AE", first, second, "null:" }, RedirectStandardError = true, UseShellExecute = false };
        using var tool = Process.Start(start)!;
        var count = tool.StandardError.ReadToEnd().Trim();
        tool.WaitForExit();
        Assert.True(tool.ExitCode is 0 or 1 && double.TryParse(count, System.Globalization.CultureInfo.InvariantCulture, out _), $"compare failed ({tool.ExitCode}): {count}");
        return (int)double.Parse(count, System.Globalization.CultureInfo.InvariantCulture);
    }

    [System.Diagnostics.CodeAnalysis.DoesNotReturn]
    public void Fail(string what)
    {
        Shoot("failure");
        // The client's own chatter about every message it receives says nothing here.
        var log = ServerLog.Split('\n').Where(l => !l.Contains("Receive message", StringComparison.Ordinal));
        throw new Xunit.Sdk.XunitException($"{what}.\n  state: {State.Line}\n  screenshots: {shots}\n  program output (last lines):\n    "
            + string.Join("\n    ", log.TakeLast(30)));
    }

    private void FindAndFocusWindow()
    {
        var clock = Stopwatch.StartNew();
        while (windowId is null)
        {
            if (process.HasExited) Fail($"the program ended (exit code {process.ExitCode}) before its window opened");
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) Fail("the program's window did not open within 60 s");
            // Searched by any name and matched here: xdotool's own name pattern does not match Hangul.
            foreach (var id in Run("xdotool", ["search", "--onlyvisible", "--name", "."], allowFailure: true).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                if (Run("xdotool", ["getwindowname", id.Trim()], allowFailure: true).Trim() == Title) windowId = id.Trim();
            if (windowId is null) Thread.Sleep(200);
        }
        // No window manager under Xvfb: the window gets the keyboard focus by being told so.
        Run("xdotool", ["windowfocus", "--sync", windowId], allowFailure: true);
    }

    private void Xdotool(params string[] arguments)
    {
        if (windowId is not null) Run("xdotool", ["windowfocus", "--sync", windowId], allowFailure: true);
        Run("xdotool", arguments);
    }

    private static string Run(string file, string[] arguments, bool allowFailure = false)
    {
        var start = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        using var tool = Process.Start(start)!;
        var stdout = tool.StandardOutput.ReadToEndAsync();
        var stderr = tool.StandardError.ReadToEndAsync();
        if (!tool.WaitForExit(TimeSpan.FromSeconds(20))) tool.Kill(entireProcessTree: true);
        if (tool.ExitCode != 0 && !allowFailure)
            throw new Xunit.Sdk.XunitException($"{file} {string.Join(' ', arguments)} failed ({tool.ExitCode}): {stderr.Result}");
        return stdout.Result;
    }

    private static bool Which(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':').Any(dir => File.Exists(Path.Combine(dir, tool)));

    public void Dispose()
    {
        if (!process.HasExited)
        {
            process.Kill(entireProcessTree: true);
            process.WaitForExit(10_000);
        }
        process.Dispose();
        try
        {
            Directory.Delete(home, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
