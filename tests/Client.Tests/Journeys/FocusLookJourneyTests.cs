using Hwatu.Engine;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.TimeLimit;
using Tovik.UI;

namespace Tovik.Client.Tests.Journeys;

/// <summary>What the focus looks like on screens reached by keys: a grown control stays clear of its neighbours, panels hold their buttons, and the focused control can be told apart and read.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class FocusLookJourneyTests
{
    /// <summary>Long enough for a focus growth (0.2 s) to finish.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);

    /// <summary>
    /// The overlap check runs after each key and stops at the first stop that covers something,
    /// naming the focused control and the covered ones.
    /// </summary>
    [Fact]
    public async Task A_lobby_control_grown_by_the_focus_covers_none_of_its_neighbours_and_the_menu_holds_all_its_buttons()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);

        // Every stop of a walk round the lobby: tiles, banner, the two big buttons and the header.
        foreach (var key in new[] { Key.Right, Key.Right, Key.Right, Key.Left, Key.Left, Key.Left, Key.Left, Key.Down, Key.Right, Key.Up, Key.Up, Key.Right })
        {
            me.Press(key);
            me.Idle(Settle);
            var covered = me.Host.Invoke(() => CoveredBy(me.Host.Runtime, EventSystem.Current?.CurrentSelectedGameObject));
            if (covered.Count > 0) me.Fail($"the focused {me.FocusedName} covers {string.Join(", ", covered)}");
        }

        // Up from the banner with more chips than free chips are offered for: the usable menu, not the disabled charge control.
        me.PressUntilFocused(Key.Left, "Menu");
        // The walk above does not assert where it ends, so Menu serves as a known start. Down
        // leaves it and Left reaches the Banner, which makes the next Up the step under test.
        me.Press(Key.Down);
        me.PressUntilFocused(Key.Left, "Banner");
        me.Press(Key.Up);
        me.WaitForFocus("Menu");
        me.Press(Key.Enter);
        me.ExpectPopup("Lobby menu");
        me.Idle(Settle);
        var outside = me.Host.Invoke(() => ButtonsOutsideTheirBox(me.Host.Runtime, "Lobby menu"));
        Assert.True(outside.Count == 0, $"buttons reaching out of the menu's box: {string.Join(", ", outside)}");
    }

    [Fact]
    public async Task On_the_first_login_screen_neither_the_nickname_field_nor_the_grown_submit_button_covers_the_other()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToFirstLogin();

        foreach (var (key, focused) in new[] { (Key.Down, "Submit"), (Key.Up, "Nickname"), (Key.Down, "Submit") })
        {
            me.Press(key);
            me.WaitForFocus(focused);
            me.Idle(Settle);
            var covered = me.Host.Invoke(() => CoveredBy(me.Host.Runtime, EventSystem.Current?.CurrentSelectedGameObject));
            Assert.True(covered.Count == 0, $"the focused {focused} covers {string.Join(", ", covered)}");
        }
    }

    /// <summary>
    /// Keeps focus and choice apart by choosing Day1 with Enter and then moving away. The frame
    /// must follow to Day0 and vanish on Save, while the chosen colour must stay on Day1.
    /// </summary>
    [Fact]
    public async Task On_the_play_limit_only_the_focused_day_is_framed_so_it_is_not_mistaken_for_the_chosen_one()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.OpenFromMenu("Play limit", TimeLimitScenes.SceneName);
        me.WaitForFocus("Day0");

        // Day 7 chosen, then the focus back on day 1: the frame follows the focus, not the choice.
        foreach (var (key, focused) in new[] { (Key.Right, "Day1"), (Key.Enter, "Day1"), (Key.Left, "Day0"), (Key.Down, "Save") })
        {
            me.Press(key);
            me.WaitForFocus(focused);
            Assert.Equal(focused == "Save" ? [] : new[] { focused }, me.Host.Invoke(() => FramedDays(me.Host.Runtime)));
        }
        // Focus is on Save by now, so Day1 is seen in its unfocused look. The colour is compared
        // for exact equality, hence the wait before reading it.
        me.Idle(Settle);
        Assert.Equal(["Day1"], me.Host.Invoke(() => DaysInTheChosenColour(me.Host.Runtime)));
    }

    /// <summary>
    /// Each case gives the scene, the menu row that opens it and the tab expected to hold the focus
    /// on arrival. Enter then chooses that tab, so it is both chosen and focused when its label is
    /// read.
    /// </summary>
    [Theory]
    [InlineData(LobbyScenes.Ranking, "Ranking", "Tab0")]
    [InlineData(LobbyScenes.Terms, "Terms", "ServiceButton")]
    public async Task The_chosen_tab_under_the_focus_has_a_dark_label_that_reads_on_its_bright_tint(string scene, string row, string tab)
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.OpenFromMenu(row, scene);
        me.WaitForFocus(tab);
        me.Press(Key.Enter);
        me.Idle(Settle);

        // Only the label's colour is measured, not the face behind it. Black gives 0 and white 1,
        // so the 0.3 limit admits only dark text.
        var luminance = me.Host.Invoke(() => Luminance(EventSystem.Current!.CurrentSelectedGameObject!.GetComponentInChildren<Label>()!.Color));
        Assert.True(luminance < 0.3f, $"the focused tab's label has luminance {luminance:0.00} on a bright yellow face");
    }

    [Fact]
    public async Task A_lobby_focus_move_redraws_only_the_two_controls_it_moves_between_in_a_few_frames()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.Idle(Settle);
        var redraws = new RedrawWatch(me.Host.Runtime);
        me.Idle(Settle);

        // Down to the start buttons and back up, round the tiles, the banner and the header, as a player walks the lobby.
        foreach (var key in new[] { Key.Down, Key.Up, Key.Down, Key.Left, Key.Left, Key.Right, Key.Up, Key.Down })
        {
            // Both where they are while focused, grown, with room for their texts' glyphs and outlines.
            var from = me.Focused!.GetComponent<RectTransform>()!;
            var fromPlace = me.Host.Invoke(() => Around(from));
            redraws.Clear();
            me.Press(key);
            me.Idle(Settle);
            var to = me.Focused!.GetComponent<RectTransform>()!;
            var places = new[] { fromPlace, me.Host.Invoke(() => Around(to)) };

            var stray = redraws.Areas.Where(a => !places.Any(p => Contains(p, a))).ToList();
            Assert.True(stray.Count == 0, $"{key} from {from.GameObject.Name} to {to.GameObject.Name} redrew {string.Join(", ", stray)} outside {string.Join(" and ", places)}");
            // The growth shows in a few steps, each redrawing both controls; the frame that moves the focus may be one more.
            Assert.True(redraws.Frames <= FocusGrowth.Steps + 1,
                $"{key} from {from.GameObject.Name} to {to.GameObject.Name} redrew {redraws.Pixels / (UiCanvasSpace.Width * UiCanvasSpace.Height):0.00} windows of pixels in {redraws.Frames} frames");
        }
    }

    // A control's place on screen with 24 units round it for its texts' reach beyond their boxes.
    private static Rect Around(RectTransform rect)
    {
        var r = rect.ScreenRect;
        return new Rect(r.X - 24, r.Y - 24, r.Width + 48, r.Height + 48);
    }

    private static bool Contains(Rect outer, Rect inner) => inner.X >= outer.X && inner.Y >= outer.Y && inner.XMax <= outer.XMax && inner.YMax <= outer.YMax;

    /// <summary>
    /// What the window would redraw after each frame: the engine's frames recorded as the window records them, and
    /// the changed areas between each one and the last.
    /// </summary>
    private sealed class RedrawWatch : IDrawHook
    {
        private readonly IDrawHook? inner;
        private DrawRecording shown = new(), pending = new();

        public RedrawWatch(EngineRuntime runtime)
        {
            inner = runtime.DrawHook;
            runtime.DrawHook = this;
        }

        public List<Rect> Areas { get; } = new();
        public float Pixels { get; private set; }
        public int Frames { get; private set; }

        public void Clear()
        {
            Areas.Clear();
            (Pixels, Frames) = (0, 0);
        }

        public void Draw(EngineRuntime runtime)
        {
            inner?.Draw(runtime);
            pending.Record(runtime);
            if (pending.ChangedAreas(shown, 4) is { } areas)
            {
                Frames++;
                foreach (var area in areas)
                {
                    // What lies outside the window is not drawn.
                    var (x, y) = (Math.Max(area.X, 0), Math.Max(area.Y, 0));
                    var visible = new Rect(x, y, Math.Max(0, Math.Min(area.XMax, UiCanvasSpace.Width) - x), Math.Max(0, Math.Min(area.YMax, UiCanvasSpace.Height) - y));
                    Areas.Add(visible);
                    Pixels += visible.Width * visible.Height;
                }
            }
            (shown, pending) = (pending, shown);
        }
    }

    /// <summary>The other visible, usable controls of the focused control's canvas that its rectangle overlaps.</summary>
    private static List<string> CoveredBy(EngineRuntime runtime, GameObject? focused)
    {
        // With no focus, or a focused object without a rectangle, there is nothing to compare and
        // the list is empty.
        if (focused?.GetComponent<RectTransform>() is not { } rect) return [];
        var canvas = Screen.SortingCanvas(focused);
        // Controls on another sorting canvas are left out, since they belong to a different layer.
        // So are controls nested in the focused one or around it, whose rectangles overlap by
        // design.
        return UiSystem.Of(runtime).AllSelectables
            .Where(s => s.IsInteractable() && Screen.IsVisible(s.GameObject) && Screen.SortingCanvas(s.GameObject) == canvas)
            .Where(s => !Screen.IsUnder(s.GameObject, focused) && !Screen.IsUnder(focused, s.GameObject))
            .Where(s => s.GetComponent<RectTransform>() is { } other && other.WorldRect.Overlaps(rect.WorldRect))
            .Select(s => Screen.PathOf(s.GameObject))
            .ToList();
    }

    /// <summary>
    /// Needs the named popup to be the top modal canvas and asserts that first, so another popup
    /// cannot be measured by mistake. An Image named "Box" must exist inside it, or First throws.
    /// </summary>
    private static List<string> ButtonsOutsideTheirBox(EngineRuntime runtime, string popup)
    {
        var canvas = UiSystem.Of(runtime).TopModalCanvas()!;
        Assert.Equal(popup, canvas.Name);
        var box = canvas.GameObject.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Box").RectTransform.WorldRect;
        // Touching the edge is allowed because the comparisons are strict. In a box from X 100 to
        // 500, a button ending at 500 passes and one ending at 510 is listed.
        return canvas.GameObject.GetComponentsInChildren<Button>()
            .Where(b => Screen.IsVisible(b.GameObject))
            .Select(b => (b, rect: b.GetComponent<RectTransform>()!.WorldRect))
            .Where(p => p.rect.X < box.X || p.rect.Y < box.Y || p.rect.XMax > box.XMax || p.rect.YMax > box.YMax)
            .Select(p => $"{p.b.GameObject.Name} {p.rect} in {box}")
            .ToList();
    }

    /// <summary>
    /// A day counts as framed when an Image below it has a parent named "Focus frame" and is
    /// visible, so a frame that exists but is hidden does not count.
    /// </summary>
    private static string[] FramedDays(EngineRuntime runtime) =>
        UiSystem.Of(runtime).AllSelectables
            .Where(s => s.GameObject.Name.StartsWith("Day", StringComparison.Ordinal))
            .Where(s => s.GameObject.GetComponentsInChildren<Image>().Any(i => i.GameObject.Parent?.Name == "Focus frame" && Screen.IsVisible(i.GameObject)))
            .Select(s => s.GameObject.Name)
            .ToArray();

    /// <summary>
    /// Takes the colour from the SetTimeLimit component in the scene, so a restyled screen needs no
    /// change here. The component must be loaded, and days whose target graphic is not an Image are
    /// skipped.
    /// </summary>
    private static string[] DaysInTheChosenColour(EngineRuntime runtime)
    {
        var chosen = runtime.Scenes.FindFirst<SetTimeLimit>()!.selectedColor;
        return UiSystem.Of(runtime).AllSelectables
            .Where(s => s.GameObject.Name.StartsWith("Day", StringComparison.Ordinal) && s.TargetGraphic is Image image && image.Color == chosen)
            .Select(s => s.GameObject.Name)
            .ToArray();
    }

    /// <summary>
    /// The weights add up to 1 and green counts most: pure yellow (1, 1, 0) gives about 0.93, pure
    /// blue only 0.07.
    /// </summary>
    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
