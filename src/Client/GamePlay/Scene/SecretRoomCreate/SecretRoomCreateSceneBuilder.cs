/*
 * Creates the screen's objects in code, lays out one button per entry of Stakes and wires them to
 * a SecretRoomCreateManager. Layout, navigation, conditions and click handlers go by the same
 * index, so tile i stands for Stakes[i] throughout. The manager later locks tiles by balance and
 * rewrites navigation set here. Build returns the main controls in Parts.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using static Tovik.GamePlay.Scene.LobbyScene.LobbyLook;

namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>The room-creation screen, 1280×720: a back control and one stake tile per stake a room can have.</summary>
public static class SecretRoomCreateSceneBuilder
{
    /// <summary>
    /// Kept in rising order: the manager cuts the link from a tile to a locked right neighbour,
    /// which suits a row whose open tiles come first. Build needs at least one entry.
    /// </summary>
    public static readonly long[] Stakes = [1_000, 3_000, 5_000, 10_000, 50_000];

    public const float TileWidth = 216f;
    public const float TileHeight = 360f;

    public sealed class Parts
    {
        public SecretRoomCreateManager Manager = null!;
        public Button Back = null!;
        public Button[] Tiles = [];
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var events = Ui.EventSystem();
        var canvas = Ui.Canvas("Room creation");
        var root = canvas.GameObject;
        Ui.Image(root, "Background", Felt).Rect().Stretch();
        Text(root, "Title", Phrase("room_create_title"), 36f, 0, 30, 1280, 60, Gold, TextAlignment.MiddleCenter, bold: true);
        Text(root, "Hint", Phrase("room_create_hint"), 22f, 0, 100, 1280, 40, Muted, TextAlignment.MiddleCenter);

        var back = Button(root, "Back", "room_back", 40, 30, 160, 60);
        var toLobby = back.GameObject.AddComponent<Move2UIScene>();
        toLobby._targetScene = LobbyScenes.Lobby;
        back.OnClick.AddPersistentListener(toLobby.Move2Scene);
        var backKey = new GameObject("[Back key]").AddComponent<GotoSceneWithBackButton>();
        backKey.NextScene = LobbyScenes.Lobby;
        backKey.UseLoading = true;
        parts.Back = back;

        var row = Ui.Object("Stakes", root);
        row.AtTopLeft(0, 180, 1280, TileHeight);
        var tiles = new List<Button>();
        // Centres the row: 5 tiles of 216 and 4 gaps of 20 take 1160, so x0 is 60 and the tiles
        // start at 60, 296, 532, 768 and 1004. A sixth would need 1396, more than the screen.
        var x0 = (1280f - (Stakes.Length * TileWidth + (Stakes.Length - 1) * 20f)) / 2f;
        for (var i = 0; i < Stakes.Length; i++)
        {
            var (button, _) = StakeTile(row.GameObject, Stakes[i], TileWidth, TileHeight);
            button.AtTopLeft(x0 + i * (TileWidth + 20f), 0, TileWidth, TileHeight);
            tiles.Add(button);
        }
        parts.Tiles = tiles.ToArray();
        for (var i = 0; i < tiles.Count; i++)
            tiles[i].Navigation = Navigation.Explicit(up: back, left: i > 0 ? tiles[i - 1] : null, right: i + 1 < tiles.Count ? tiles[i + 1] : null);
        back.Navigation = Navigation.Explicit(down: tiles[0], right: tiles[0]);
        Text(root, "Key hint", Phrase("lobby_key_hint_sub"), 18f, 30, 680, 1220, 30, Muted);

        var manager = new GameObject("[SecretRoomCreateManager]").AddComponent<SecretRoomCreateManager>();
        manager.backButton = back;
        manager.messages = Tovik.GamePlay.Scene.Login.LoginCheckPopupTemplate.Place(root);
        manager.gameEnterConditions = tiles.Select((tile, i) => new GameEnterCondition
        {
            betAmount = Stakes[i],
            room = tile,
            selectable = tile,
            roomColorChange = tile.GetComponent<RoomColorChange>(),
        }).ToArray();
        for (var i = 0; i < tiles.Count; i++)
        {
            // A copy per pass: the lambda would otherwise share i, which has gone past the last
            // tile by the time of a click.
            var stake = Stakes[i];
            tiles[i].OnClick.AddPersistentListener(() => manager.CreatePrivate(stake));
        }
        parts.Manager = manager;

        new GameObject("[FocusBtn]").AddComponent<FocusBtn>().MainFocusBtn = tiles[0];
        // If the balance locks this tile, the manager's Start selects the back button instead.
        events.FirstSelectedGameObject = tiles[0].GameObject;
        return parts;
    }
}
