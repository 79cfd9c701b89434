using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.Hwato;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// The impatient player's second OK, tapped a third of a second after the first, at the moments where the table
/// puts a new choice under the focus by itself: it acts on nothing the player had not seen focused.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class QuickSecondOkJourneyTests
{
    private static readonly TimeSpan DoubleTapGap = TimeSpan.FromMilliseconds(350);

    [Theory]
    [InlineData(34)]
    [InlineData(7)]
    public async Task A_quick_second_OK_after_a_bonus_card_plays_no_card_of_the_replacement_turn(int shuffleSeed)
    {
        await using var journey = await Journey.StartAsync(shuffleSeed);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();
        var round = new TableRound(me);

        // Up to the own turn with a bonus card in hand, answering whatever comes first.
        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(150);
        while (!(round.IsOwnTurn() && round.OpenPrompt() is null && round.HandCards().Any(IsBonus)))
        {
            if (round.Result is not null || DateTime.UtcNow > deadline) me.Fail("no own turn with a bonus card in hand");
            if (!round.IsOwnTurn() || round.OpenPrompt() is not null) { if (!round.Act()) me.Idle(TimeSpan.FromMilliseconds(20)); continue; }
            round.Act();
        }
        round.ReachHand();
        for (var i = 0; i < 10 && !(round.FocusedCard() is { } c && IsBonus(c)); i++) me.Press(Key.Right);
        Assert.True(round.FocusedCard() is { } focused && IsBonus(focused), "no arrow reached the bonus card");
        var before = round.HandCards();

        // OK, and OK again a third of a second later, as one impatient double tap.
        me.Press(Key.Enter);
        me.Idle(DoubleTapGap - Player.KeyInterval);
        me.Press(Key.Enter, quick: true);
        me.WaitFor(() => round.HandCards().Count == before.Count && !round.HandCards().SequenceEqual(before) && round.IsOwnTurn(),
            "the bonus card's replacement and the own turn going on");
        me.Idle(TimeSpan.FromSeconds(1));

        Assert.True(round.IsOwnTurn(), "the second OK played a card of the replacement turn");
        Assert.Equal(before.Count, round.HandCards().Count);
    }

    [Fact]
    public async Task After_the_own_first_pick_no_further_OK_sends_a_pick_and_the_focus_rests_on_the_table()
    {
        await using var journey = await Journey.StartAsync(tune: o => o with { BotThinkTime = TimeSpan.FromMilliseconds(1500) });
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();
        me.WaitForFocus("Pick0");

        // The pick, a quick second OK, and a later third while the others still pick.
        me.Press(Key.Enter);
        me.Idle(DoubleTapGap - Player.KeyInterval);
        me.Press(Key.Enter, quick: true);
        me.Idle(TimeSpan.FromMilliseconds(600));
        me.Press(Key.Enter);
        Assert.True(me.IsFocused("HandRest"), $"after the own pick the focus is on {me.FocusedName}, not the table's resting place");

        me.WaitFor(() => Tovik.GamePlay.Scene.InGame.InGameScene.Current!.Game.OwnSeatPlaysRound, "the round to start");
        var refused = journey.Servers.Log.Lines.Where(l => l.Contains("refused command", StringComparison.Ordinal)).ToArray();
        Assert.True(refused.Length == 0, "a second pick was sent: " + string.Join(" | ", refused));
    }

    /// <summary>
    /// The player hesitates over a choice until it runs out, and presses OK twice just as it closes: the OKs were meant
    /// for the choice, so they act on nothing that came under the focus instead (the next turn's card, the exit, a result).
    /// </summary>
    [Theory]
    [InlineData(57, "Animal2JunkPopup")]
    [InlineData(57, "GoPopup")]
    [InlineData(34, "ShakePopup")]
    public async Task OK_pressed_as_a_choice_runs_out_acts_on_nothing_unseen(int shuffleSeed, string prompt)
    {
        await using var journey = await Journey.StartAsync(shuffleSeed, o => o with { PromptTimeout = TimeSpan.FromSeconds(2) });
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();
        var round = new TableRound(me);

        var deadline = DateTime.UtcNow + TimeSpan.FromSeconds(150);
        while (round.OpenPrompt() != prompt)
        {
            if (round.Result is not null || DateTime.UtcNow > deadline) me.Fail($"no {prompt} in this deal");
            if (!round.Act()) me.Idle(TimeSpan.FromMilliseconds(20));
        }
        me.WaitFor(() => round.OpenPrompt() != prompt, $"the {prompt} to run out");
        var hand = round.HandCards().Count;
        var ownTurn = round.IsOwnTurn();
        var result = round.Result;
        me.Press(Key.Enter, quick: true);
        me.Press(Key.Enter, quick: true);
        me.Idle(TimeSpan.FromSeconds(1));
        if (result is not null) Assert.True(round.Result is not null, "an OK meant for the choice left the result for the next round");

        Assert.Contains(journey.OwnSeatTimeOuts, l => l.Contains("choice run out", StringComparison.Ordinal));
        Assert.NotEqual("ExitQuestion", me.TopPopup);
        Assert.DoesNotContain(journey.Servers.Log.Lines, l => l.Contains("refused command", StringComparison.Ordinal) || l.Contains("left seat", StringComparison.Ordinal));
        if (ownTurn) Assert.True(round.IsOwnTurn() && round.HandCards().Count == hand, "an OK meant for the choice played a card");
        me.CheckFocus("after the OKs");
    }

    /// <summary>
    /// OK tapped twice quickly on a lobby button that opens a menu: the menu opens and stays, its first entry (create a
    /// room at once, the first side screen, watch an advertisement) is not taken by the second tap.
    /// </summary>
    [Theory]
    [InlineData("Private room", "Private room menu", new[] { Key.Down, Key.Right })]
    [InlineData("Menu", "Lobby menu", new[] { Key.Up, Key.Right })]
    [InlineData("Charge", "Charge popup", new[] { Key.Up, Key.Left })]
    public async Task OK_twice_quickly_on_a_lobby_button_opens_its_menu_and_takes_nothing_in_it(string button, string popup, Key[] way)
    {
        await using var journey = await Journey.StartAsync();
        var member = journey.Servers.MemberIdOf(Tovik.Client.Tests.Interop.InteropServers.SecondEmail);
        // Few enough chips that the lobby offers free chips.
        journey.Servers.Servers.GameStore.SettleRound([new RoundSettlementLine(member, -950_000, -1, 0)]);
        var me = journey.Start();
        me.LogInToLobby(Tovik.Client.Tests.Interop.InteropServers.SecondEmail, Tovik.Client.Tests.Interop.InteropServers.SecondPassword);
        me.GoTo(button, way);

        me.Press(Key.Enter);
        me.Idle(DoubleTapGap - Player.KeyInterval);
        me.Press(Key.Enter, quick: true);
        me.Idle(TimeSpan.FromSeconds(1));

        Assert.Equal(LobbyScenes.Lobby, me.SceneName);
        me.ExpectPopup(popup);
        Assert.DoesNotContain(journey.Servers.Log.Lines, l => l.Contains("took seat", StringComparison.Ordinal));
    }

    /// <summary>
    /// Escape closes a lobby menu and OK follows at once: the focus the lobby put on a stake tile by itself as the menu
    /// closed does not start a match before the player has seen it there.
    /// </summary>
    [Fact]
    public async Task OK_right_after_Escape_closes_a_lobby_menu_starts_no_match_from_the_tile_the_focus_fell_on()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.GoTo("Private room", Key.Down, Key.Right);
        me.Press(Key.Enter);
        me.ExpectPopup("Private room menu");

        me.Press(Key.Escape);
        me.Press(Key.Enter, quick: true);
        me.Idle(TimeSpan.FromSeconds(1.5));

        Assert.Equal(LobbyScenes.Lobby, me.SceneName);
        Assert.DoesNotContain(journey.Servers.Log.Lines, l => l.Contains("took seat", StringComparison.Ordinal));
    }

    private static bool IsBonus(TableRound.HandCard card) => card.Suit == Suit.Bonus && card.Index != TableRound.BombCardIndex;
}
