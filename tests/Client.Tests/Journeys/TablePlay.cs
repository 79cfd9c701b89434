using System.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// A round at the table played as a remote-control player plays it: the own hand card under the focus is
/// played with Enter, and every prompt that opens (first pick, shake, which card, double junk, go or stop) is
/// answered by arrows and Enter on what it offers. Nothing is pressed unless the focus is on the hand or in a
/// prompt, so a focus stranded on the table's exit buttons shows as a failure instead of leaving the table.
/// </summary>
internal static class TablePlay
{
    /// <summary>The prompt popups of the table, by object name.</summary>
    public static readonly string[] Prompts = ["OpenCardSelectionPopup", "ShakePopup", "AmbiguousPopup", "Animal2JunkPopup", "GoPopup"];

    /// <summary>The round's result panels, by object name.</summary>
    public static readonly string[] Results = ["WinPanel", "LosePopup", "DrawPanel"];

    /// <summary>Arrows a player tries to bring the focus to the own hand at the own turn.</summary>
    private static readonly Key[] SearchKeys = [Key.Down, Key.Down, Key.Left, Key.Right, Key.Up];

    /// <summary>
    /// Plays until a round's result panel shows, answering go-or-stop with <paramref name="go"/>; returns what
    /// was answered, in order ("card", "GoPopup/Stop", ...).
    /// </summary>
    public static List<string> PlayRound(this Player player, bool go = false, TimeSpan? wait = null)
    {
        var answered = new List<string>();
        var picked = false;
        var limit = wait ?? TimeSpan.FromSeconds(150);
        var started = Stopwatch.StartNew();
        while (ShownResult(player) is null)
        {
            if (started.Elapsed > limit) player.Fail($"no round result within {limit.TotalSeconds:0} s; answered so far: {string.Join(", ", answered)}");
            var prompt = OpenPrompt(player);
            // The first pick stays open after the own pick, showing the others' picks.
            if (prompt == "OpenCardSelectionPopup" && picked) prompt = null;
            if (prompt is not null)
            {
                picked |= prompt == "OpenCardSelectionPopup";
                answered.Add(Answer(player, prompt, go));
                continue;
            }
            if (IsOwnTurn(player))
            {
                ReachHand(player);
                var card = player.FocusedName;
                var hint = HintOf(player);
                var hand = HandText(player);
                player.Press(Key.Enter);
                answered.Add(hint is null ? "card" : $"card/{hint}");
                // The card is played once the hand closes or changes (a bonus card gives another turn at once),
                // or the card led to a prompt.
                player.WaitFor(() => !IsOwnTurn(player) || HandText(player) != hand || OpenPrompt(player) is not null || ShownResult(player) is not null,
                    $"the end of the own turn after playing {card} (own hand: {HandText(player)})", TimeSpan.FromSeconds(25));
                continue;
            }
            player.Idle(TimeSpan.FromMilliseconds(20));
        }
        return answered;
    }

    /// <summary>The hint mark over the focused hand card ("Bomb", "Shake", ...), or null for none.</summary>
    private static string? HintOf(Player player) => player.Host.Invoke(() =>
    {
        if (EventSystem.Current?.CurrentSelectedGameObject is not { } focused || focused.Parent?.GetComponent<UseCardPanel>() is not { } bar) return null;
        var index = bar.buttons.FindIndex(b => b.GameObject == focused);
        if (index < 0 || index >= bar.indicators.Count || !bar.indicators[index].GameObject.ActiveSelf) return null;
        var sprite = bar.indicators[index].Sprite;
        return sprite == bar.bombSprite ? "Bomb" : sprite == bar.shakeSprite ? "Shake" : null;
    });

    /// <summary>The own hand by position, for failure messages.</summary>
    public static string HandText(Player player) => player.Host.Invoke(() =>
        string.Join(" ", player.Host.Scenes.FindAll<Tovik.GamePlay.Entities.LocalPlayerSlot>()
            .Select(s => s.Hand).OfType<Tovik.GamePlay.Entities.Components.LocalStack_PlayerHand>()
            .Select(h => string.Join(",", Enumerable.Range(0, h.Capacity).Select(i => h.CardAt(i) is { } c ? $"{c.Define?.Suit}{c.Entity?.Index}" : "-")))));

    /// <summary>The shown result panel's name, or null.</summary>
    public static string? ShownResult(Player player) => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<BaseResultPanel>().FirstOrDefault(p => Screen.IsVisible(p.GameObject) && p.GameObject.GetComponent<Canvas>() is { Enabled: true })?.Name);

    /// <summary>The prompt popup holding the focus, or null.</summary>
    private static string? OpenPrompt(Player player) => player.Host.Invoke(() =>
    {
        var focused = EventSystem.Current?.CurrentSelectedGameObject;
        if (focused is null || !Screen.IsVisible(focused) || focused.GetComponent<Selectable>()?.IsInteractable() != true) return null;
        for (var o = focused; o is not null; o = o.Parent)
            if (Prompts.Contains(o.Name)) return o.Name;
        return null;
    });

    /// <summary>The own hint bar is open with at least one card to play.</summary>
    public static bool IsOwnTurn(Player player) => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<UseCardPanel>().Any(bar => bar.IsActiveAndEnabled && bar.buttons.Any(b => b.IsInteractable())));

    private static bool FocusIsOnHand(Player player) => player.Host.Invoke(() =>
        EventSystem.Current?.CurrentSelectedGameObject is { } focused && focused.Name.StartsWith("Use", StringComparison.Ordinal)
        && focused.Parent?.GetComponent<UseCardPanel>() is { } bar && bar.IsActiveAndEnabled && focused.GetComponent<Selectable>()!.IsInteractable());

    private static void ReachHand(Player player)
    {
        foreach (var key in SearchKeys)
        {
            if (FocusIsOnHand(player)) return;
            player.Press(key);
        }
        if (!FocusIsOnHand(player)) player.Fail("at the own turn no arrow brings the focus to the own hand");
    }

    private static string Answer(Player player, string prompt, bool go)
    {
        // Go or stop: the wanted side; elsewhere the offered default (the first choice) is taken, after the
        // arrows have shown that the other choice is reachable and back.
        if (prompt == "GoPopup")
        {
            player.PressUntilFocused(go ? Key.Left : Key.Right, go ? "Go" : "Stop", 3);
        }
        else if (prompt != "OpenCardSelectionPopup")
        {
            var first = player.FocusedName;
            player.Press(Key.Right);
            player.Press(Key.Left);
            if (player.FocusedName != first) player.Fail($"in {prompt} Right then Left did not come back to {first}");
        }
        var choice = player.FocusedName;
        player.Press(Key.Enter);
        player.WaitFor(() => OpenPrompt(player) != prompt || player.FocusedName != choice,
            $"{prompt} to take the answer {choice}", TimeSpan.FromSeconds(10));
        return $"{prompt}/{choice}";
    }
}
