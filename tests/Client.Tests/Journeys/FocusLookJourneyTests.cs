using Hwatu.Engine;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.TimeLimit;

namespace Tovik.Client.Tests.Journeys;

/// <summary>What the focus looks like on screens reached by keys: a grown control stays clear of its neighbours, panels hold their buttons, and the focused control can be told apart and read.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class FocusLookJourneyTests
{
    /// <summary>Long enough for a focus growth (0.2 s) to finish.</summary>
    private static readonly TimeSpan Settle = TimeSpan.FromMilliseconds(400);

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
        me.Idle(Settle);
        Assert.Equal(["Day1"], me.Host.Invoke(() => DaysInTheChosenColour(me.Host.Runtime)));
    }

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

        var luminance = me.Host.Invoke(() => Luminance(EventSystem.Current!.CurrentSelectedGameObject!.GetComponentInChildren<Label>()!.Color));
        Assert.True(luminance < 0.3f, $"the focused tab's label has luminance {luminance:0.00} on a bright yellow face");
    }

    /// <summary>The other visible, usable controls of the focused control's canvas that its rectangle overlaps.</summary>
    private static List<string> CoveredBy(EngineRuntime runtime, GameObject? focused)
    {
        if (focused?.GetComponent<RectTransform>() is not { } rect) return [];
        var canvas = Screen.SortingCanvas(focused);
        return UiSystem.Of(runtime).AllSelectables
            .Where(s => s.IsInteractable() && Screen.IsVisible(s.GameObject) && Screen.SortingCanvas(s.GameObject) == canvas)
            .Where(s => !Screen.IsUnder(s.GameObject, focused) && !Screen.IsUnder(focused, s.GameObject))
            .Where(s => s.GetComponent<RectTransform>() is { } other && other.WorldRect.Overlaps(rect.WorldRect))
            .Select(s => Screen.PathOf(s.GameObject))
            .ToList();
    }

    private static List<string> ButtonsOutsideTheirBox(EngineRuntime runtime, string popup)
    {
        var canvas = UiSystem.Of(runtime).TopModalCanvas()!;
        Assert.Equal(popup, canvas.Name);
        var box = canvas.GameObject.GetComponentsInChildren<Image>().First(i => i.GameObject.Name == "Box").RectTransform.WorldRect;
        return canvas.GameObject.GetComponentsInChildren<Button>()
            .Where(b => Screen.IsVisible(b.GameObject))
            .Select(b => (b, rect: b.GetComponent<RectTransform>()!.WorldRect))
            .Where(p => p.rect.X < box.X || p.rect.Y < box.Y || p.rect.XMax > box.XMax || p.rect.YMax > box.YMax)
            .Select(p => $"{p.b.GameObject.Name} {p.rect} in {box}")
            .ToList();
    }

    private static string[] FramedDays(EngineRuntime runtime) =>
        UiSystem.Of(runtime).AllSelectables
            .Where(s => s.GameObject.Name.StartsWith("Day", StringComparison.Ordinal))
            .Where(s => s.GameObject.GetComponentsInChildren<Image>().Any(i => i.GameObject.Parent?.Name == "Focus frame" && Screen.IsVisible(i.GameObject)))
            .Select(s => s.GameObject.Name)
            .ToArray();

    private static string[] DaysInTheChosenColour(EngineRuntime runtime)
    {
        var chosen = runtime.Scenes.FindFirst<SetTimeLimit>()!.selectedColor;
        return UiSystem.Of(runtime).AllSelectables
            .Where(s => s.GameObject.Name.StartsWith("Day", StringComparison.Ordinal) && s.TargetGraphic is Image image && image.Color == chosen)
            .Select(s => s.GameObject.Name)
            .ToArray();
    }

    private static float Luminance(Color c) => 0.2126f * c.R + 0.7152f * c.G + 0.0722f * c.B;
}
