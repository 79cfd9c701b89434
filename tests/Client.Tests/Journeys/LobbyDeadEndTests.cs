using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Journeys;

/// <summary>The lobby's back key with a panel open: it closes that panel, and only the bare lobby asks whether to leave.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LobbyDeadEndTests
{
    private static readonly string FirstTile = "Tile " + LobbyScenes.Stakes[0];

    [Fact]
    public async Task The_back_key_closes_the_open_panel_back_to_the_lobby_and_then_asks_whether_to_leave()
    {
        await using var journey = await Journey.StartAsync();
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.WaitForFocus(FirstTile);

        // Each panel (the menu, the private-room menu): the keys that reach its control from the first tile, and
        // the control it opens on. The banner's video panel is walked in the banner's own tests.
        var panels = new (Key[] Way, string Opens)[]
        {
            ([Key.Up], "Ranking"),
            ([Key.Down, Key.Right], "Create now"),
        };
        foreach (var (way, opens) in panels)
        {
            foreach (var key in way) me.Press(key);
            me.Press(Key.Enter);
            me.WaitForFocus(opens);
            me.Press(Key.Escape);
            me.WaitForFocus(FirstTile);
            Assert.False(me.IsFocused("Stay"), $"the exit question opened over the panel of '{opens}'");
            Assert.Null(me.Host.Invoke(() => BackKeyCloses.TopOpen(me.Host.Runtime)));
        }

        me.Press(Key.Escape);
        me.WaitForFocus("Stay");
        me.Press(Key.Escape);
        me.WaitForFocus(FirstTile);
        me.Press(Key.Enter);
        me.WaitForScene(LobbyScenes.Game);
    }
}
