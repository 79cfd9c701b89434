using System.Diagnostics;
using System.Diagnostics.CodeAnalysis;
using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// One player's client on its own headless engine, driven by key taps and typed text only; every wait runs
/// frames by real time (the servers are real) and is bounded. See <see cref="Journey"/> for the API in short.
/// </summary>
internal sealed class Player : IDisposable
{
    /// <summary>How long the focus may take to settle after a key before the check fails (a scene's next frame).</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(400);

    /// <summary>Real time between two keys: a quick player's pace, no faster than a remote repeats.</summary>
    public static readonly TimeSpan KeyInterval = TimeSpan.FromMilliseconds(150);

    private readonly Journey journey;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private double lastStepMs;
    private readonly List<string> keyLog = new();

    internal Player(Journey journey, string name)
    {
        this.journey = journey;
        Name = name;
        Host = new HeadlessHost();
        ClientSceneCatalog.RegisterAll(Host.Scenes);
        // The window feeds the desktop keyboard stand-in from the same key and text events.
        if (DeviceServices.Current.Keyboard is DesktopSystemKeyboard keyboard)
            Host.Runtime.AddPump(new SystemKeyboardPump(keyboard, Host.Input));
        Host.LoadScene(ClientScenes.Startup);
        // The start-up's services come up in real time; the splash's fades then play out in the client's own time.
        WaitFor(() => SceneName == Tovik.GamePlay.Scene.Splash.SplashScenes.SceneName, "the splash");
        FastForward(() => SceneName != Tovik.GamePlay.Scene.Splash.SplashScenes.SceneName, "the end of the splash", TimeSpan.FromSeconds(10));
    }

    public string Name { get; }

    /// <summary>The engine, for reading what is on screen; never for pressing anything.</summary>
    public HeadlessHost Host { get; }

    internal bool IsDisposed { get; private set; }

    public string SceneName => Host.Scenes.ActiveScene.Name;

    /// <summary>The focused object, or null.</summary>
    public GameObject? Focused => Host.Invoke(() => EventSystem.Current?.CurrentSelectedGameObject);

    public string FocusedName => Focused?.Name ?? "(nothing)";

    /// <summary>Every text on screen (shown, not faded out), top layer first.</summary>
    public IReadOnlyList<string> Texts => Host.Invoke(() => Screen.VisibleTexts(Host.Runtime));

    /// <summary>The keys pressed so far, for failure messages.</summary>
    public IReadOnlyList<string> KeyLog => keyLog;

    /// <summary>
    /// One tap (down and up in the same frame, as a quick remote press), then the focus check. OK is pressed as a player
    /// who has looked at what the focus is on: where the screen put the focus by itself on a layer that takes no OK on
    /// an unseen focus, the tap waits until it has been shown that long; <paramref name="quick"/> taps at once, as the
    /// impatient second tap of a double.
    /// </summary>
    public void Press(Key key, int times = 1, bool quick = false)
    {
        for (var i = 0; i < times; i++)
        {
            if (key == Key.Enter && !quick) WaitFor(FocusSeen, "the focus to be seen");
            keyLog.Add(key.ToString());
            Host.Input.QueueKeyDown(key);
            Host.Input.QueueKeyUp(key);
            StepRealtime();
            CheckFocus($"after {key}");
            Idle(KeyInterval);
        }
    }

    private bool FocusSeen() => EventSystem.Current is not { } es || !es.FocusCameByItself || es.CurrentSelectedGameObject is not { } focused
        || !Canvas.GuardsUnseenOkFor(focused) || Host.Time.RealTime - es.FocusArrivedAt >= EventSystem.SeeFocusSeconds;

    /// <summary>Committed text, as the window's text events give it (an open keyboard takes it).</summary>
    public void Type(string text)
    {
        keyLog.Add($"\"{text}\"");
        Host.Input.QueueText(text);
        StepRealtime();
        CheckFocus($"after typing \"{text}\"");
        Idle(KeyInterval);
    }

    /// <summary>On the login form, from the e-mail field: both fields typed through the keyboard, then the login button.</summary>
    public void LogIn(string email, string password)
    {
        WaitForFocus("Email");
        Press(Key.Enter);
        Type(email);
        Press(Key.Enter);
        // A finished field hands the focus on to the next one.
        WaitForFocus("Password");
        Press(Key.Enter);
        Type(password);
        Press(Key.Enter);
        WaitForFocus("LoginButton");
        Press(Key.Enter);
    }

    /// <summary>Backspace, <paramref name="times"/> taps.</summary>
    public void Erase(int times) => Press(Key.Backspace, times);

    /// <summary>Presses <paramref name="key"/> until the focus is on an object named <paramref name="name"/> or showing that text.</summary>
    public void PressUntilFocused(Key key, string name, int maxPresses = 12, bool failIfNot = true)
    {
        for (var i = 0; i <= maxPresses; i++)
        {
            if (IsFocused(name)) return;
            if (i < maxPresses) Press(key);
        }
        if (failIfNot) Fail($"{key} x{maxPresses} did not bring the focus to '{name}'");
    }

    /// <summary>Brings the focus to <paramref name="name"/> by pressing each of <paramref name="way"/> in turn until it is there.</summary>
    public void GoTo(string name, params Key[] way)
    {
        foreach (var key in way)
        {
            if (IsFocused(name)) return;
            PressUntilFocused(key, name, 8, failIfNot: false);
        }
        if (!IsFocused(name)) Fail($"{string.Join(", then ", way)} did not bring the focus to '{name}'");
    }

    /// <summary>The name of the shown popup drawn on top (a modal canvas), or null.</summary>
    public string? TopPopup => Host.Invoke(() => UiSystem.Of(Host.Runtime).TopModalCanvas()?.Name);

    /// <summary>Fails unless the popup on top is <paramref name="popup"/> (null: none is open).</summary>
    public void ExpectPopup(string? popup)
    {
        if (TopPopup != popup) Fail(popup is null ? $"the popup {TopPopup} is still open" : $"the popup on top is {TopPopup ?? "none"}, not {popup}");
    }

    /// <summary>Waits until the focus is on an object named <paramref name="name"/> or showing that text.</summary>
    public void WaitForFocus(string name, TimeSpan? wait = null) => WaitFor(() => IsFocused(name), $"the focus on '{name}'", wait);

    public bool IsFocused(string name) => Host.Invoke(() => Screen.Matches(EventSystem.Current?.CurrentSelectedGameObject, name));

    public void WaitForScene(string scene, TimeSpan? wait = null) =>
        WaitFor(() => Host.Scenes.ActiveScene.Name == scene, $"scene '{scene}'", wait);

    /// <summary>Waits until a text containing <paramref name="text"/> is on screen.</summary>
    public void WaitForText(string text, TimeSpan? wait = null) => WaitFor(() => ShowsText(text), $"the text '{text}'", wait);

    public bool ShowsText(string text) => Texts.Any(t => t.Contains(text, StringComparison.Ordinal));

    /// <summary>Runs real-time frames until <paramref name="condition"/> holds; fails with the screen described.</summary>
    public void WaitFor(Func<bool> condition, string what, TimeSpan? wait = null)
    {
        var limit = wait ?? Journey.DefaultWait;
        var started = Stopwatch.StartNew();
        while (!Host.Invoke(condition))
        {
            if (started.Elapsed > limit) Fail($"no {what} within {limit.TotalSeconds:0.#} s");
            Thread.Sleep(1);
            StepRealtime();
        }
    }

    /// <summary>Waits until the first of the conditions holds and returns its index.</summary>
    public int WaitForAny(string what, TimeSpan? wait, params Func<bool>[] conditions)
    {
        var found = -1;
        WaitFor(() => (found = Array.FindIndex(conditions, c => c())) >= 0, what, wait);
        return found;
    }

    /// <summary>Lets real time pass, frames running, no key pressed.</summary>
    public void Idle(TimeSpan time)
    {
        var started = Stopwatch.StartNew();
        while (started.Elapsed < time)
        {
            Thread.Sleep(1);
            StepRealtime();
        }
    }

    /// <summary>
    /// Runs this client's clocks ahead of real time, in frames of a tenth of a second, until
    /// <paramref name="condition"/> holds; fails after <paramref name="limit"/> of the client's time. Only for
    /// waits the client times by itself (fades, countdowns): a server's answer still takes real time.
    /// </summary>
    public void FastForward(Func<bool> condition, string what, TimeSpan limit)
    {
        for (var ms = 0.0; !Host.Invoke(condition); ms += 100)
        {
            if (ms > limit.TotalMilliseconds) Fail($"no {what} within {limit.TotalSeconds:0.#} s of the client's time");
            Host.Step(1, 100);
            journey.StepOthers(this);
        }
        lastStepMs = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>
    /// Like <see cref="FastForward"/>, but bounded by real time: for a wait the client times by itself that ends in a
    /// server's answer (an advertisement's end, then its claim).
    /// </summary>
    public void FastForwardUntil(Func<bool> condition, string what, TimeSpan realLimit)
    {
        var started = Stopwatch.StartNew();
        while (!Host.Invoke(condition))
        {
            if (started.Elapsed > realLimit) Fail($"no {what} within {realLimit.TotalSeconds:0.#} s");
            Thread.Sleep(1);
            Host.Step(1, 100);
            journey.StepOthers(this);
        }
        lastStepMs = clock.Elapsed.TotalMilliseconds;
    }

    /// <summary>One frame advancing by the real time since this engine's previous frame; the other players step too.</summary>
    internal void StepRealtime()
    {
        StepOwnFrame();
        journey.StepOthers(this);
    }

    /// <summary>One frame of this engine alone, advancing by the real time since its previous frame.</summary>
    internal void StepOwnFrame()
    {
        var now = clock.Elapsed.TotalMilliseconds;
        Host.Step(1, Math.Max(now - lastStepMs, 0.01));
        lastStepMs = now;
    }

    /// <summary>Fails unless, within a few frames, the player can go on by keys (see <see cref="FocusCheck"/>).</summary>
    public void CheckFocus(string when)
    {
        var started = Stopwatch.StartNew();
        string? problem;
        while ((problem = Host.Invoke(() => FocusCheck.Problem(Host.Runtime))) is not null)
        {
            if (started.Elapsed > SettleTime) Fail($"{when}: {problem}");
            Thread.Sleep(1);
            StepRealtime();
        }
    }

    /// <summary>The scene, the focus, the open popups and the texts on screen, for failure messages.</summary>
    public string Describe() => Host.Invoke(() => Screen.Describe(Host.Runtime)) +
        $"\n  keys so far: {string.Join(" ", keyLog.TakeLast(40))}" +
        $"\n  console errors: {string.Join(" | ", Host.Console.Lines.Where(l => l.Severity == Hwatu.Engine.Diagnostics.ConsoleSeverity.Error).Select(l => l.Text).TakeLast(5))}";

    [DoesNotReturn]
    public void Fail(string what) => throw new Xunit.Sdk.XunitException($"[{Name}] {what}.\n{Describe()}");

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        Host.Dispose();
    }
}
