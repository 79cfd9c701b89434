using System.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Hwato;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// A round at the table played as a remote-control player plays it: the own hand card under the focus is
/// played with Enter, and every prompt that opens (first pick, shake, which card, double junk, go or stop) is
/// answered by arrows and Enter on what it offers. Nothing is pressed unless the focus is on the hand or in a
/// prompt, so a focus stranded on the table's exit buttons shows as a failure instead of leaving the table.
/// An impatient player (<paramref name="impatient"/>) presses OK twice quickly on every card and answer, and once
/// in each of the others' turns.
/// </summary>
internal sealed class TableRound(Player player, bool go = false, bool impatient = false)
{
    /// <summary>The prompt popups of the table, by object name.</summary>
    public static readonly string[] Prompts = ["OpenCardSelectionPopup", "ShakePopup", "AmbiguousPopup", "Animal2JunkPopup", "GoPopup"];

    /// <summary>Arrows a player tries to bring the focus to the own hand at the own turn.</summary>
    private static readonly Key[] SearchKeys = [Key.Down, Key.Down, Key.Left, Key.Right, Key.Up];

    private bool picked;

    /// <summary>About one other player's turn: a bot's think time and its card's flight.</summary>
    private static readonly TimeSpan OtherTurn = TimeSpan.FromMilliseconds(900);

    // The impatient player's OKs since the own last card, one in each of the two others' turns.
    private int pressedWhileOthersPlay;
    private readonly Stopwatch sinceLastOk = Stopwatch.StartNew();

    public Player Player => player;

    /// <summary>What was answered, in order: "card", "card/Bomb", "GoPopup/Stop", ...</summary>
    public List<string> Answered { get; } = new();

    /// <summary>The shown result panel's name, or null while the round goes on.</summary>
    public string? Result => ShownResult(player);

    /// <summary>
    /// Plays <paramref name="rounds"/> to their results side by side (several players at one table take turns
    /// by the table's order); fails when a result does not show within <paramref name="wait"/>.
    /// </summary>
    public static void PlayToResults(TimeSpan wait, params TableRound[] rounds)
    {
        var clock = Stopwatch.StartNew();
        while (rounds.Any(r => r.Result is null))
        {
            var acted = false;
            foreach (var round in rounds.Where(r => r.Result is null)) acted |= round.Act();
            if (clock.Elapsed > wait)
                rounds.First(r => r.Result is null).Player.Fail($"no round result within {wait.TotalSeconds:0} s; answered so far: {string.Join(", ", rounds.First(r => r.Result is null).Answered)}");
            if (!acted) rounds[0].Player.Idle(TimeSpan.FromMilliseconds(20));
        }
    }

    /// <summary>Answers what is open now, if anything; returns whether a key was pressed.</summary>
    public bool Act()
    {
        var prompt = OpenPrompt();
        // The first pick stays open after the own pick, showing the others' picks.
        if (prompt == "OpenCardSelectionPopup" && picked) prompt = null;
        if (prompt is not null)
        {
            picked |= prompt == "OpenCardSelectionPopup";
            Answered.Add(Answer(prompt));
            return true;
        }
        if (!IsOwnTurn())
        {
            if (!impatient || pressedWhileOthersPlay >= 2 || sinceLastOk.Elapsed < OtherTurn || !picked || Result is not null || FirstPickShown()) return false;
            pressedWhileOthersPlay++;
            sinceLastOk.Restart();
            player.Press(Key.Enter, quick: true);
            return true;
        }
        ReachHand();
        var card = player.FocusedName;
        var hint = HintOfFocusedCard();
        var hand = HandText();
        var before = HandCards();
        var played = FocusedCard();
        bool bonus = played is { Suit: Suit.Bonus } && played.Index != BombCardIndex;
        player.Press(Key.Enter);
        if (impatient) player.Press(Key.Enter, quick: true);
        pressedWhileOthersPlay = 0;
        Answered.Add(bonus ? "card/Bonus" : hint is null ? "card" : $"card/{hint}");
        // The card is played once the hand closes or changes (a bonus card gives another turn), or the
        // card led to a prompt.
        player.WaitFor(() => !IsOwnTurn() || HandText() != hand || OpenPrompt() is not null || Result is not null,
            $"the own card {card} to be played (own hand: {hand})", TimeSpan.FromSeconds(10));
        // A bonus card is replaced from the draw pile; a bomb lays down the whole month and leaves a bomb card for
        // each card beyond the first.
        if (bonus)
            player.WaitFor(() => HandCards().Count == before.Count && IsOwnTurn(),
                $"a card drawn for the bonus card {card} and the own turn to go on (own hand before: {hand})", TimeSpan.FromSeconds(10));
        else if (hint == "Bomb" && played is { } bombed)
        {
            int month = before.Count(c => c.Suit == bombed.Suit);
            int bombCards = before.Count(c => c.Index == BombCardIndex);
            player.WaitFor(() => HandCards() is var now && now.All(c => c.Suit != bombed.Suit) && now.Count(c => c.Index == BombCardIndex) == bombCards + month - 1,
                $"the bomb of {month} cards of {bombed.Suit} to leave {month - 1} bomb cards (own hand before: {hand})", TimeSpan.FromSeconds(10));
            Bombs.Add(month);
        }
        return true;
    }

    internal const int BombCardIndex = 55;

    /// <summary>How many own cards each bomb laid down, in order.</summary>
    public List<int> Bombs { get; } = new();

    /// <summary>The shown result panel's name, or null.</summary>
    public static string? ShownResult(Player player) => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<BaseResultPanel>().FirstOrDefault(p => Screen.IsVisible(p.GameObject) && p.GameObject.GetComponent<Canvas>() is { Enabled: true })?.Name);

    private bool FirstPickShown() => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<OpenCardSelectionPopup>().Any(p => p.IsActiveAndEnabled && Screen.IsVisible(p.GameObject)));

    /// <summary>The prompt popup holding the focus, or null.</summary>
    internal string? OpenPrompt() => player.Host.Invoke(() =>
    {
        var focused = EventSystem.Current?.CurrentSelectedGameObject;
        if (focused is null || !Screen.IsVisible(focused) || focused.GetComponent<Selectable>()?.IsInteractable() != true) return null;
        for (var o = focused; o is not null; o = o.Parent)
            if (Prompts.Contains(o.Name)) return o.Name;
        return null;
    });

    /// <summary>The own hint bar is open with at least one card to play.</summary>
    internal bool IsOwnTurn() => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<UseCardPanel>().Any(bar => bar.IsActiveAndEnabled && bar.buttons.Any(b => b.IsInteractable())));

    private bool FocusIsOnHand() => player.Host.Invoke(() =>
        EventSystem.Current?.CurrentSelectedGameObject is { } focused && focused.Parent?.GetComponent<UseCardPanel>() is { } bar
        && bar.IsActiveAndEnabled && focused.GetComponent<Selectable>()?.IsInteractable() == true);

    internal void ReachHand()
    {
        foreach (var key in SearchKeys)
        {
            if (FocusIsOnHand()) return;
            player.Press(key);
        }
        if (!FocusIsOnHand()) player.Fail("at the own turn no arrow brings the focus to the own hand");
    }

    /// <summary>The hint mark over the focused hand card ("Bomb", "Shake"), or null for another or none.</summary>
    private string? HintOfFocusedCard() => player.Host.Invoke(() =>
    {
        if (EventSystem.Current?.CurrentSelectedGameObject is not { } focused || focused.Parent?.GetComponent<UseCardPanel>() is not { } bar) return null;
        var index = bar.buttons.FindIndex(b => b.GameObject == focused);
        if (index < 0 || index >= bar.indicators.Count || !bar.indicators[index].GameObject.ActiveSelf) return null;
        var sprite = bar.indicators[index].Sprite;
        return sprite == bar.bombSprite ? "Bomb" : sprite == bar.shakeSprite ? "Shake" : null;
    });

    /// <summary>The own hand by position.</summary>
    private string HandText() => player.Host.Invoke(() =>
        string.Join(" ", player.Host.Scenes.FindAll<LocalPlayerSlot>().Where(s => s.UseCardPanel.IsAlive())
            .Select(s => s.Hand).OfType<LocalStack_PlayerHand>()
            .Select(h => string.Join(",", Enumerable.Range(0, h.Capacity).Select(i => h.CardAt(i) is { } c ? $"{c.Define?.Suit}{c.Entity?.Index}" : "-")))));

    internal sealed record HandCard(Suit? Suit, int? Index);

    internal List<HandCard> HandCards() => player.Host.Invoke(() =>
        player.Host.Scenes.FindAll<LocalPlayerSlot>().Where(s => s.UseCardPanel.IsAlive())
            .Select(s => s.Hand).OfType<LocalStack_PlayerHand>()
            .SelectMany(h => Enumerable.Range(0, h.Capacity).Select(h.CardAt).OfType<LocalCard>())
            .Select(c => new HandCard(c.Define?.Suit, c.Entity?.Index)).ToList());

    /// <summary>The own hand card under the focus, or null.</summary>
    internal HandCard? FocusedCard() => player.Host.Invoke(() =>
    {
        if (EventSystem.Current?.CurrentSelectedGameObject is not { } focused || focused.Parent?.GetComponent<UseCardPanel>() is not { } bar) return null;
        var index = bar.buttons.FindIndex(b => b.GameObject == focused);
        var hand = player.Host.Scenes.FindAll<LocalPlayerSlot>().FirstOrDefault(s => s.UseCardPanel == bar)?.Hand as LocalStack_PlayerHand;
        return index >= 0 && hand?.CardAt(index) is { } c ? new HandCard(c.Define?.Suit, c.Entity?.Index) : null;
    });

    private string Answer(string prompt)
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
            if (player.FocusedName == first) player.Fail($"in {prompt} Right did not reach the other choice");
            player.Press(Key.Left);
            if (player.FocusedName != first) player.Fail($"in {prompt} Right then Left did not come back to {first}");
        }
        var choice = player.FocusedName;
        player.Press(Key.Enter);
        if (impatient) player.Press(Key.Enter, quick: true);
        player.WaitFor(() => OpenPrompt() != prompt || player.FocusedName != choice,
            $"{prompt} to take the answer {choice}", TimeSpan.FromSeconds(10));
        return $"{prompt}/{choice}";
    }
}
