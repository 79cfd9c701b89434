/*
 * Checks which stake tiles a balance opens, in the lobby and in room creation, and where the
 * remote's navigation links lead. The second number of each theory row is the count of open tiles,
 * so tiles with a lower index are open and the one at that count minus one ends the way to the
 * right. The lobby keeps its first tile usable even below its stake. Room creation can lock every
 * tile, and the focus then goes to the back control.
 */
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.SecretRoomCreate;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>The stake tiles open and lock by the balance, and the remote's way around them follows.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class StakeTileTests
{
    // Lobby stakes: 1000, 3000, 5000, 10000, 50000, 100000, 500000.
    [Theory]
    [InlineData(0, 1)]          // below the first stake: the first tile still stays usable
    [InlineData(2_999, 1)]
    [InlineData(3_000, 2)]      // a balance equal to the stake opens the tile
    [InlineData(99_999, 5)]
    [InlineData(500_000, 7)]
    public void Lobby_tiles_open_up_to_the_balance_and_navigation_stops_at_the_last_open_tile(long chips, int open)
    {
        using var fixture = new LobbyFixture(chips);
        var parts = fixture.OpenLobby();
        fixture.Host.Invoke(() => parts.Manager.SetConditions(chips));
        var tiles = parts.Tiles;

        // With 99,999 chips the 50,000 stake is covered and the 100,000 stake is not, so open is 5
        // and indexes 0 to 4 must be usable.
        for (var i = 0; i < tiles.Length; i++)
        {
            Assert.Equal(i < open, tiles[i].Interactable);
            var look = tiles[i].GetComponent<RoomColorChange>()!;
            // The look is compared from the second tile on, since the first stays usable even when
            // its stake is not covered.
            if (i > 0) Assert.Equal(i < open, look.IsEnabledLook);
        }

        var lastOpen = tiles[open - 1];
        // A missing right neighbour keeps the remote from stepping onto a locked tile; the loop
        // below checks the unbroken chain up to here.
        Assert.Null(lastOpen.Navigation.Right);
        for (var i = 0; i + 1 < open; i++) Assert.Same(tiles[i + 1], tiles[i].Navigation.Right);
        Assert.Same(lastOpen, parts.SettingButton.Navigation.Down);
        // Checked only while some tile is locked; 500,000 chips open all seven and skip it.
        if (open < tiles.Length) Assert.Same(parts.SettingButton, lastOpen.Navigation.Up);
        Assert.Same(tiles[0], parts.MenuButton.Navigation.Down);
        Assert.All(new Selectable[] { lastOpen, parts.SettingButton, parts.MenuButton }, s =>
        {
            Assert.Equal(NavigationMode.Explicit, s.Navigation.Mode);
            Assert.False(s.Navigation.WrapAround);
        });
    }

    [Fact]
    public void More_chips_reopen_tiles_and_the_remote_walks_right_to_the_new_last_tile()
    {
        using var fixture = new LobbyFixture(chips: 1_000);
        var parts = fixture.OpenLobby();
        fixture.Host.Invoke(() => parts.Manager.SetConditions(1_000));
        Assert.False(parts.Tiles[1].Interactable);

        // 10,000 covers the first four stakes, so index 3 becomes the last open tile.
        fixture.Host.Invoke(() => { fixture.User.Chips = 10_000; parts.Manager.UpdateAvailableRooms(); });
        Assert.True(parts.Tiles[3].Interactable);
        Assert.False(parts.Tiles[4].Interactable);

        fixture.Host.Invoke(() => parts.Tiles[0].Select());
        // Three presses would reach tile 3; the other three show that the focus stops there.
        for (var i = 0; i < 6; i++) fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Right);
        Assert.Same(parts.Tiles[3].GameObject, fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Up);
        Assert.Same(parts.SettingButton.GameObject, fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
    }

    // Room-creation stakes: 1000, 3000, 5000, 10000, 50000.
    [Theory]
    [InlineData(999, 0)]
    [InlineData(1_000, 1)]
    [InlineData(3_000, 2)]
    [InlineData(50_000, 5)]
    public void Room_creation_tiles_lock_the_first_tile_too(long chips, int open)
    {
        using var fixture = new LobbyFixture(chips);
        // Filled by the registered builder when the scene loads, so it must not be read before
        // that.
        SecretRoomCreateSceneBuilder.Parts parts = null!;
        fixture.Host.Scenes.Register("Create", _ => parts = SecretRoomCreateSceneBuilder.Build());
        fixture.Host.LoadScene("Create");
        fixture.Host.Step(2);

        var tiles = parts.Tiles;
        // Here the first tile follows the same rule as the rest, in its look as well: 999 chips
        // lock it.
        for (var i = 0; i < tiles.Length; i++)
        {
            Assert.Equal(i < open, tiles[i].Interactable);
            Assert.Equal(i < open, tiles[i].GetComponent<RoomColorChange>()!.IsEnabledLook);
        }
        var focused = fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject);
        if (open == 0)
        {
            // Nothing to choose: the focus rests on the back control, not on a locked tile.
            Assert.Same(parts.Back.GameObject, focused);
            // With nothing open there is no chain to check, and open - 1 below would index -1.
            return;
        }
        Assert.Same(tiles[0].GameObject, focused);
        Assert.Same(tiles[0], parts.Back.Navigation.Down);
        Assert.Same(tiles[0], parts.Back.Navigation.Right);
        // Checks each neighbouring pair in both directions, so a link repaired on one side only
        // still fails.
        for (var i = 1; i < open; i++)
        {
            Assert.Same(tiles[i - 1], tiles[i].Navigation.Left);
            Assert.Same(parts.Back, tiles[i].Navigation.Up);
            Assert.Same(tiles[i], tiles[i - 1].Navigation.Right);
        }
        Assert.Null(tiles[open - 1].Navigation.Right);
    }
}
