using System.Diagnostics;
using System.Text;
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// The remote in a child's hands: from the login screen, keys drawn from a seeded random source (arrows, OK,
/// back, erase, now and then a typed text) at a child's uneven pace, against the real servers. Before every key
/// the focus must be on a control a player can see and use (<see cref="RemoteRules.FocusProblem"/>); after it,
/// nothing the player cannot undo (<see cref="RemoteDeed"/>) may have happened unless the control that does it
/// was focused and usable at an OK shortly before, and no exception may reach a log. A violation is kept with
/// every key since the client's login screen and the keys go on; a fresh client takes over after a quit, and from
/// a screen whose focus stays wrong.
/// </summary>
internal sealed class RandomRemote
{
    /// <summary>How long a state may take to settle after a key before it counts (a scene's next frames).</summary>
    private static readonly TimeSpan SettleTime = TimeSpan.FromMilliseconds(400);

    private readonly Journey journey;
    private readonly Random random;
    private readonly RemoteReport report;
    private readonly Stopwatch clock = Stopwatch.StartNew();
    private readonly Dictionary<RemoteDeed, TimeSpan> allowedUntil = new();
    private readonly List<string> keys = new();
    private Player me = null!;
    private int serverLinesSeen;
    private int consoleLinesSeen;
    private long demoChips;
    private string? serverException;
    private string lastField = "";
    private readonly HashSet<string> ownTables = new();

    public RandomRemote(Journey journey, int seed)
    {
        this.journey = journey;
        random = new Random(seed);
        report = new RemoteReport(seed);
    }

    /// <summary>Presses <paramref name="count"/> keys, starting clients as needed, and says what happened.</summary>
    public RemoteReport Run(int count)
    {
        StartClient();
        var stuck = 0;
        for (var i = 0; i < count; i++)
        {
            // A child presses on whatever the screen shows: a wrong focus is kept once, and the keys go on until it
            // mends (a new one is then kept again), or a fresh client takes over from a screen that stays wrong.
            var problem = stuck > 0 ? me.Host.Invoke(() => RemoteRules.FocusProblem(me.Host.Runtime)) : SettledFocusProblem();
            if (problem is null) stuck = 0;
            else if (stuck++ == 0) Violation("the focus: " + problem);
            else if (stuck > 50) StartClient();
            Visit();
            var key = Press(usable: problem is null);
            Pause();
            if ((Deeds(key) ?? Exception()) is { } wrong) Violation(wrong);
            if (me.Host.Runtime.QuitRequested) StartClient();
        }
        report.Keys = count;
        me.Dispose();
        return report;
    }

    private void StartClient()
    {
        if (me is not null) me.Dispose();
        keys.Clear();
        allowedUntil.Clear();
        ownTables.Clear();
        me = journey.Start("child");
        me.WaitForScene(ClientScenes.Login);
        report.Clients++;
        serverLinesSeen = journey.Servers.Log.Lines.Count;
        consoleLinesSeen = me.Host.Console.Lines.Count;
        demoChips = DemoChips() ?? 0;
    }

    private void Violation(string what)
    {
        var server = string.Join("\n  ", journey.Servers.Log.Lines.TakeLast(8));
        report.Violations.Add(new RemoteViolation(what, string.Join(" ", keys), me.Host.Invoke(() => Screen.Describe(me.Host.Runtime)) + "\n  server log: " + server));
    }

    private void Visit()
    {
        var screen = me.Host.Invoke(() => me.SceneName + (UiSystem.Of(me.Host.Runtime).TopModalCanvas() is { } top ? " / " + top.Name : ""));
        report.Screens[screen] = report.Screens.GetValueOrDefault(screen) + 1;
    }

    /// <summary>Null once the focus is usable, waiting a little for a scene's own next frames; else what is wrong.</summary>
    private string? SettledFocusProblem()
    {
        var started = Stopwatch.StartNew();
        string? problem;
        while ((problem = me.Host.Invoke(() => RemoteRules.FocusProblem(me.Host.Runtime))) is not null && started.Elapsed < SettleTime)
        {
            Thread.Sleep(1);
            me.StepRealtime();
        }
        return problem;
    }

    /// <param name="usable">Whether the focus is usable at this key: only then may an OK allow what its control does.</param>
    private Key? Press(bool usable)
    {
        // An empty field mostly gets OK, then a text while it is edited, then OK to end it.
        var (editing, empty) = me.Host.Invoke(EditedText);
        var roll = (editing || empty) && random.Next(10) < 7 ? (editing && empty ? 99 : 60) : random.Next(100);
        Key? key = roll switch
        {
            < 14 => Key.Up,
            < 28 => Key.Down,
            < 42 => Key.Left,
            < 56 => Key.Right,
            < 80 => Key.Enter,
            < 90 => Key.Escape,
            < 93 => Key.Backspace,
            _ => null,
        };
        if (key is { } k)
        {
            if (k == Key.Enter && usable) AllowWhatTheFocusDoes();
            keys.Add(k.ToString());
            me.Host.Input.QueueKeyDown(k);
            me.Host.Input.QueueKeyUp(k);
        }
        else
        {
            var text = TextFor(lastField);
            keys.Add($"\"{text}\"");
            me.Host.Input.QueueText(text);
        }
        me.StepRealtime();
        return key;
    }

    /// <summary>Whether a text is being edited (a field, or the system keyboard's entry), and whether the focused field or that entry is empty.</summary>
    private (bool Editing, bool Empty) EditedText()
    {
        var focused = EventSystem.Current?.CurrentSelectedGameObject;
        if (focused?.GetComponent<InputField>() is { } field)
        {
            lastField = focused.Name;
            return (field.IsFocused, field.Text.Length == 0);
        }
        if (Hwatu.Engine.Device.DeviceServices.Current.Keyboard.Current is { Active: true } entry) return (true, entry.Text.Length == 0);
        if (focused is null) return (false, false);
        lastField = focused.Name;
        // The login's two fields are buttons that open the system keyboard.
        return (false, focused.Name is "Email" or "Password");
    }

    /// <summary>Mostly the login's own texts where they belong, so the walk gets past the login screen.</summary>
    private string TextFor(string field)
    {
        if (field == "Email" && random.Next(10) < 7) return DemoMemberSettings.DefaultEmail;
        if (field == "Password" && random.Next(10) < 7) return DemoMemberSettings.DefaultPassword;
        string[] texts = ["홍길동", "19900101", "01012345678", "a@b", "Remote#2026", "12345", "강남구", " ", "!"];
        return texts[random.Next(texts.Length)];
    }

    /// <summary>A child's pace: mostly at once, sometimes a breath, now and then long enough for a server's answer.</summary>
    private void Pause()
    {
        var roll = random.Next(200);
        var ms = roll switch { < 170 => 0, < 195 => random.Next(10, 40), < 199 => random.Next(60, 200), _ => random.Next(600, 1200) };
        if (ms > 0) keys.Add($"({ms}ms)");
        var started = Stopwatch.StartNew();
        do
        {
            Thread.Sleep(1);
            me.StepRealtime();
        }
        while (started.ElapsedMilliseconds < ms);
    }

    /// <summary>An OK on a usable control allows for a while what that control does.</summary>
    private void AllowWhatTheFocusDoes()
    {
        var (scene, focus) = me.Host.Invoke(() => (me.SceneName, EventSystem.Current?.CurrentSelectedGameObject));
        if (focus is null) return;
        foreach (var deed in RemoteRules.DeedsOf(scene, focus))
            allowedUntil[deed] = clock.Elapsed + RemoteRules.TimeToHappen(deed);
    }

    /// <summary>What the servers and the store say happened since the last key, each checked against what an OK allowed.</summary>
    private string? Deeds(Key? key)
    {
        var lines = journey.Servers.Log.Lines;
        var done = new List<(RemoteDeed Deed, string Evidence)>();
        for (var i = serverLinesSeen; i < lines.Count; i++)
        {
            if (RemoteRules.IsServerException(lines[i])) serverException ??= lines[i];
            if (RemoteRules.DeedIn(lines, i, ownTables) is { } deed) done.Add((deed, lines[i]));
        }
        serverLinesSeen = lines.Count;
        if (me.Host.Runtime.QuitRequested) done.Add((RemoteDeed.Quit, "the program quit"));
        if (DemoChips() is not { } chips)
        {
            done.Add((RemoteDeed.DeleteAccount, "the demo member is gone from the store"));
            RestoreDemoMember();
        }
        else
        {
            // The reward is paid only at or under its threshold; a round won never pays exactly the reward from there.
            var reward = new Hwatu.Servers.Web.WebApiSettings();
            if (demoChips <= reward.FreeChipsThreshold && chips == demoChips + reward.FreeChipsAmount) done.Add((RemoteDeed.ClaimChips, $"chips {demoChips} → {chips}"));
            demoChips = chips;
        }
        foreach (var (deed, evidence) in done)
        {
            report.Deeds[deed] = report.Deeds.GetValueOrDefault(deed) + 1;
            if (allowedUntil.TryGetValue(deed, out var until) && clock.Elapsed <= until) continue;
            var last = allowedUntil.TryGetValue(deed, out var lapsed) ? $", its last OK {(clock.Elapsed - lapsed + RemoteRules.TimeToHappen(deed)).TotalSeconds:0.0} s before" : "";
            return $"{RemoteRules.Describe(deed)} with no OK on its control just before ({evidence}{last}), last key {key?.ToString() ?? "text"}";
        }
        return null;
    }

    private string? Exception()
    {
        var lines = me.Host.Console.Lines;
        string? found = null;
        for (var i = consoleLinesSeen; i < lines.Count && found is null; i++)
            if (lines[i].Severity == ConsoleSeverity.Error && lines[i].Text.Contains("Exception", StringComparison.Ordinal)) found = "an exception in the client's log: " + lines[i].Text;
        consoleLinesSeen = lines.Count;
        if (found is null && serverException is { } server) found = "an exception in the servers' log: " + server;
        serverException = null;
        return found;
    }

    private long? DemoChips()
    {
        var store = journey.Servers.Servers;
        return store.MemberStore.FindAccountByEmail(DemoMemberSettings.DefaultEmail) is { } account ? store.MemberStore.GetProfile(account.MemberId)?.Chips : null;
    }

    /// <summary>Set-up only: a deleted demo member is made again, so later clients can still log in.</summary>
    private void RestoreDemoMember()
    {
        var store = journey.Servers.Servers.MemberStore;
        store.CreateMember(new NewMember(DemoMemberSettings.DefaultEmail, PasswordHasher.Hash(DemoMemberSettings.DefaultPassword, 1_000), "데모",
            new DateOnly(1990, 1, 1), "", 0, "", "", "", false, false, false, false));
        demoChips = DemoChips() ?? 0;
    }
}

/// <summary>What a player cannot take back with the next key.</summary>
internal enum RemoteDeed { TakeSeat, LeaveSeat, DeleteAccount, ClaimChips, Quit }

/// <summary>The rules the random remote checks. Call the focus rule on the engine's flow.</summary>
internal static class RemoteRules
{
    /// <summary>
    /// Null when the focus is where a player can act on it: shown, usable, on the topmost open popup (see
    /// <see cref="FocusCheck"/>), inside the window and its scroll view, and with nothing of another layer drawn
    /// over its middle. Also null while the game goes on by itself (loading overlay, keyboard, countdown).
    /// </summary>
    public static string? FocusProblem(EngineRuntime runtime)
    {
        if (FocusCheck.Problem(runtime) is { } problem) return problem;
        if (EventSystem.Of(runtime)?.CurrentSelectedGameObject is not { } focused || focused.GetComponent<RectTransform>() is not { } rect) return null;
        var middle = rect.WorldRect.Center;
        if (!new Rect(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height).Contains(middle)) return $"the focus ({Screen.PathOf(focused)}) is outside the window";
        for (var o = focused.Parent; o is not null; o = o.Parent)
            if (o.GetComponent<RectMask>() is not null && o.GetComponent<RectTransform>() is { } view && !view.WorldRect.Contains(middle))
                return $"the focus ({Screen.PathOf(focused)}) is scrolled out of its view";
        if (UiRaycaster.Raycast(UiSystem.Of(runtime), UiCanvasSpace.ToScreen(middle)) is { } top
            && !Screen.IsUnder(top, focused) && !Screen.IsUnder(focused, top)
            && Screen.SortingCanvas(top) is { } over && !ReferenceEquals(over, Screen.SortingCanvas(focused)))
            return $"the focus ({Screen.PathOf(focused)}) is covered by {Screen.PathOf(top)}";
        return null;
    }

    /// <summary>The deeds an OK on <paramref name="control"/> of <paramref name="scene"/> may lead to.</summary>
    public static IEnumerable<RemoteDeed> DeedsOf(string scene, GameObject control)
    {
        var name = control.Name;
        if (scene == LobbyScenes.Lobby && (name is "Single play" or "Create now" || name.StartsWith("Tile ", StringComparison.Ordinal))) yield return RemoteDeed.TakeSeat;
        // The private-room screens exist to make or join a room.
        if (scene is LobbyScenes.SecretRoomCreate or LobbyScenes.SecretRoom) yield return RemoteDeed.TakeSeat;
        if (scene == LobbyScenes.Game && name is "Exit" or "ReserveExit" or "Leave") yield return RemoteDeed.LeaveSeat;
        if (scene == LobbyScenes.Game && name == "Continue") yield return RemoteDeed.TakeSeat;
        if (name == "Confirm" && scene == Tovik.GamePlay.Scene.Setting.SettingScenes.SceneName) yield return RemoteDeed.DeleteAccount;
        if (name == "Watch") yield return RemoteDeed.ClaimChips;
        if (name == "Quit" || (scene == LobbyScenes.Lobby && name == "Exit")) yield return RemoteDeed.Quit;
    }

    /// <summary>
    /// How long after its OK a deed may show: a game start waits up to 5 s for the lobby's move, loads the table and
    /// waits up to 30 s for the game server's login before it asks for a seat; a reserved exit waits for the round's
    /// end; an ad plays to its end.
    /// </summary>
    public static TimeSpan TimeToHappen(RemoteDeed deed) => deed switch
    {
        RemoteDeed.TakeSeat => TimeSpan.FromSeconds(45),
        RemoteDeed.LeaveSeat => TimeSpan.FromMinutes(2),
        RemoteDeed.ClaimChips => TimeSpan.FromMinutes(1),
        RemoteDeed.Quit => TimeSpan.FromSeconds(1),
        _ => TimeSpan.FromSeconds(10),
    };

    private static readonly System.Text.RegularExpressions.Regex TableTag = new(@"\[Table \d+\]");

    /// <summary>The table a server log line is about ("[Table 3]"), or null.</summary>
    public static string? TableOf(string line) => TableTag.Match(line) is { Success: true } m ? m.Value : null;

    /// <summary>
    /// The deed a server log line tells of, at a table the client sat at: a seat taken, or a seat left while its
    /// table was still open (a table that closed by itself, idle or short of chips, frees its seats with no key).
    /// </summary>
    public static RemoteDeed? DeedIn(IReadOnlyList<string> lines, int index, ISet<string> ownTables)
    {
        var line = lines[index];
        if (TableOf(line) is not { } table) return null;
        if (line.Contains(" took seat ", StringComparison.Ordinal))
        {
            ownTables.Add(table);
            return RemoteDeed.TakeSeat;
        }
        if (!line.Contains(" left seat ", StringComparison.Ordinal) || !ownTables.Contains(table)) return null;
        for (var i = index - 1; i >= 0; i--)
            if (lines[i].Contains(table + " closed", StringComparison.Ordinal) || lines[i].Contains(table, StringComparison.Ordinal) && lines[i].EndsWith("; closing", StringComparison.Ordinal))
                return null;
        return RemoteDeed.LeaveSeat;
    }

    public static bool IsServerException(string line) =>
        (line.StartsWith("Error", StringComparison.Ordinal) || line.StartsWith("Critical", StringComparison.Ordinal)) && line.Contains("Exception", StringComparison.Ordinal);

    public static string Describe(RemoteDeed deed) => deed switch
    {
        RemoteDeed.TakeSeat => "a match joined or a room created",
        RemoteDeed.LeaveSeat => "the table left",
        RemoteDeed.DeleteAccount => "the account deleted",
        RemoteDeed.ClaimChips => "free chips claimed",
        _ => "the program quit",
    };
}

internal sealed record RemoteViolation(string What, string Keys, string Screen);

/// <summary>What one seeded walk saw: the screens with how many keys each took, the deeds done, and what went wrong.</summary>
internal sealed class RemoteReport(int seed)
{
    public int Seed { get; } = seed;
    public int Keys { get; set; }
    public int Clients { get; set; }
    public Dictionary<string, int> Screens { get; } = new();
    public Dictionary<RemoteDeed, int> Deeds { get; } = new();
    public List<RemoteViolation> Violations { get; } = new();

    public override string ToString()
    {
        var text = new StringBuilder();
        text.AppendLine($"seed {Seed}: {Keys} keys, {Clients} clients, {Violations.Count} violations");
        text.AppendLine("  screens (keys pressed on each): " + string.Join(", ", Screens.OrderByDescending(s => s.Value).Select(s => $"{s.Key} {s.Value}")));
        text.AppendLine("  deeds: " + (Deeds.Count == 0 ? "none" : string.Join(", ", Deeds.Select(d => $"{RemoteRules.Describe(d.Key)} {d.Value}"))));
        foreach (var v in Violations)
        {
            text.AppendLine($"  VIOLATION: {v.What}");
            text.AppendLine($"    keys from the login screen: {v.Keys}");
            text.AppendLine(v.Screen.Replace("\n", "\n    ", StringComparison.Ordinal).Insert(0, "    "));
        }
        return text.ToString();
    }
}
