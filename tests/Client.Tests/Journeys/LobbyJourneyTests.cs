/*
 * Drives the lobby of a headless client through key taps alone and checks after each step which
 * popup is on top and where the focus is. One test opens the lobby's panels in turn and closes
 * each in two ways, then tries the exit question; the other opens screens from the menu and comes
 * back. Every test starts its own journey, so the chips changed in one are not carried over by a
 * shared client.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The lobby by keys alone: every panel opened by Enter and closed by Escape and by its close button, the exit question, and the menu's screens and back.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LobbyJourneyTests
{
    [Fact]
    public async Task Every_lobby_panel_opens_by_Enter_and_closes_by_Escape_or_its_close_button_leaving_the_lobby_usable()
    {
        await using var journey = await Journey.StartAsync();
        // Few enough chips that the lobby offers free chips.
        var member = journey.Servers.MemberIdOf(InteropServers.SecondEmail);
        journey.Servers.Servers.GameStore.SettleRound([new RoundSettlementLine(member, -950_000, -1, 0)]);
        var me = journey.Start();
        me.LogInToLobby(InteropServers.SecondEmail, InteropServers.SecondPassword);

        // Each way lists keys tried in order, up to eight taps of one before the next. For
        // "Charge", Up is tapped until the focus arrives or eight taps are spent, then Left.
        foreach (var (opener, panel, way) in new[]
                 {
                     ("Menu", "Lobby menu", new[] { Key.Up }),
                     ("Charge", "Charge popup", new[] { Key.Up, Key.Left }),
                     ("Private room", "Private room menu", new[] { Key.Down, Key.Right }),
                 })
        {
            me.GoTo(opener, way);
            me.Press(Key.Enter);
            // ExpectPopup compares at once without waiting; the 150 ms that Press idles after the
            // tap is the time the panel has to open.
            me.ExpectPopup(panel);
            me.Press(Key.Escape);
            me.ExpectPopup(null);
            me.CheckFocus($"after {panel} closed by Escape");

            me.GoTo(opener, way);
            me.Press(Key.Enter);
            me.ExpectPopup(panel);
            me.GoTo("Close", Key.Down, Key.Right);
            me.Press(Key.Enter);
            me.ExpectPopup(null);
            me.CheckFocus($"after {panel} closed by its close button");
        }

        // With nothing open the back key asks whether to leave; staying closes the question.
        me.Press(Key.Escape);
        me.ExpectPopup("Exit menu");
        me.WaitForFocus("Stay");
        me.Press(Key.Enter);
        me.ExpectPopup(null);
        me.Press(Key.Escape);
        me.ExpectPopup("Exit menu");
        me.Press(Key.Escape);
        me.ExpectPopup(null);
        Assert.Equal(LobbyScenes.Lobby, me.SceneName);
    }

    [Theory]
    [InlineData("Ranking", LobbyScenes.Ranking)]
    [InlineData("Statistics", LobbyScenes.Statistics)]
    [InlineData("Notice", LobbyScenes.Notice)]
    [InlineData("FAQ", LobbyScenes.Faq)]
    [InlineData("Terms", LobbyScenes.Terms)]
    public async Task A_screen_of_the_menu_opens_by_Enter_and_the_back_key_returns_to_the_lobby(string row, string scene)
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.GoTo("Menu", Key.Up);
        me.Press(Key.Enter);
        // The focus is tested before the first tap, so a row that already holds it costs no Down.
        me.PressUntilFocused(Key.Down, row, 8);
        me.Press(Key.Enter);
        me.WaitForScene(scene);
        // The scene's name can match while the loading overlay is still up, and the focus check
        // passes whenever the overlay is up. Without this wait the next check could succeed
        // without looking at the screen's focus.
        me.WaitFor(() => !Tovik.GamePlay.UI.LoadingCanvas.IsOverlayUp, $"the {scene} screen at rest");
        me.CheckFocus($"on the {scene} screen");
        me.Press(Key.Escape);
        me.WaitForLobby();
    }
}
