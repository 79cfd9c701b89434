/*
 * Checks that focus moves to the hand by itself once the first pick is made and the own turn
 * begins. The test presses no arrow before that, unlike TableRound, which searches for the hand
 * with arrows.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The table by keys alone: the own hand takes the focus when the own turn comes.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class TableDeadEndTests
{
    [Fact]
    public async Task After_the_first_pick_the_own_turn_puts_the_focus_on_the_hand_and_Enter_plays_a_card()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.PressUntilFocused(Key.Down, "Single play");
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Game);

        me.WaitForFocus("Pick0");
        me.Press(Key.Enter);

        me.WaitFor(() => HintBarOpen(me), "the own turn", TimeSpan.FromSeconds(60));
        me.WaitFor(() => me.Focused?.Name.StartsWith("Use", StringComparison.Ordinal) == true, "the focus on a hand card");
        // Right may change the focused card, but the focus must stay on a "Use" control, so that
        // Enter plays a card.
        me.Press(Key.Right);
        Assert.StartsWith("Use", me.FocusedName);
        me.Press(Key.Enter);
        me.WaitFor(() => !HintBarOpen(me), "the played card ending the own turn");
        Assert.Equal(LobbyScenes.Game, me.SceneName);
        Assert.Empty(journey.OwnSeatTimeOuts);
    }

    /// <summary>
    /// False both when no UseCardPanel is found and when it is disabled; unlike
    /// TableRound.IsOwnTurn, it does not ask for a playable card.
    /// </summary>
    private static bool HintBarOpen(Player me) => me.Host.Scenes.FindFirst<UseCardPanel>() is { Enabled: true };
}
