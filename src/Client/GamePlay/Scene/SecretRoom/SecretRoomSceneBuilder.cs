/*
 * Lays out the join screen at fixed coordinates and wires its keys to one PrivateRoomInput. Build
 * works in a set order: the cells come first because the input writes to them, then the input
 * because the keys call it, then the pad and side buttons, and only then the focus links, which
 * need all the buttons. It returns a Parts object with the controls it made. KeyButton makes the
 * digit keys; their label colour follows the focus through InnerTextColorChanger.
 */
using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using static Tovik.GamePlay.Scene.LobbyScene.LobbyLook;

namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>The join screen, 1280×720: five code cells, a digit pad, delete and clear keys, enter and back.</summary>
public static class SecretRoomSceneBuilder
{
    /// <summary>The characters of the room codes the servers hand out.</summary>
    public const string KeyCharacters = "1234567890";

    /// <summary>
    /// The fields hold null or empty values until Build has filled them, so use them only on the
    /// object it returns.
    /// </summary>
    public sealed class Parts
    {
        public PrivateRoomInput Input = null!;
        public Label[] Cells = [];
        /// <summary>
        /// Holds the ten digit keys by their character; delete and clear have fields of their own.
        /// </summary>
        public Dictionary<string, Button> Keys = new();
        public Button Delete = null!, Clear = null!, Confirm = null!, Back = null!;
        public LoginCheckPopup Popup = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        var events = Ui.EventSystem();
        var canvas = Ui.Canvas("Room join");
        var root = canvas.GameObject;
        Ui.Image(root, "Background", Felt).Rect().Stretch();
        Text(root, "Title", Phrase("room_join_title"), 36f, 0, 30, 1280, 60, Gold, TextAlignment.MiddleCenter, bold: true);

        var codeArea = Ui.Object("Code", root);
        codeArea.GameObject.AddComponent<SecretRoomCode>();
        codeArea.AtTopLeft(0, 120, 1280, 120);
        var cells = new List<Label>();
        const float cell = 100f, gap = 16f;
        // Centres the cells: 5 × 100 plus 4 × 16 is 564, so the first starts at 358 and the last
        // ends at 922.
        var x0 = (1280f - (PrivateRoomInput.CodeLength * cell + (PrivateRoomInput.CodeLength - 1) * gap)) / 2f;
        for (var i = 0; i < PrivateRoomInput.CodeLength; i++)
        {
            var box = Ui.Image(codeArea.GameObject, "Cell " + i, Panel);
            box.AtTopLeft(x0 + i * (cell + gap), 0, cell, 110);
            cells.Add(Text(box.GameObject, "Text", string.Empty, 56f, 0, 0, cell, 110, Gold, TextAlignment.MiddleCenter, bold: true));
        }
        parts.Cells = cells.ToArray();

        var input = new GameObject("[PrivateRoomInput]").AddComponent<PrivateRoomInput>();
        // The order is left to right, so the first character typed lands in the leftmost cell.
        input._codes = parts.Cells;
        input.requireRoomCodePhrase = new LocalizedString("room_require_code");
        input.invalidRoomCodePhrase = new LocalizedString("room_invalid_code");
        input.failToJoinPhrase = new LocalizedString("room_fail_to_join");
        parts.Input = input;

        // Phone-style pad: 1 2 3 / 4 5 6 / 7 8 9 / delete 0 clear.
        const float keyW = 150f, keyH = 72f, keyGap = 14f, padX = 260f, padY = 290f;
        var grid = new Button[4, 3];
        for (var i = 0; i < 9; i++)
        {
            // Declared inside the loop, so each key's action keeps its own character.
            var key = KeyCharacters[i].ToString();
            // Division gives the row and the remainder the column: i = 5 is key "6" in row 1,
            // column 2, at x 588 and y 376.
            grid[i / 3, i % 3] = KeyButton(root, key, padX + i % 3 * (keyW + keyGap), padY + i / 3 * (keyH + keyGap), keyW, keyH, () => input.InputKey(key));
            parts.Keys[key] = grid[i / 3, i % 3];
        }
        parts.Delete = grid[3, 0] = Button(root, "Delete", "room_join_delete", padX, padY + 3 * (keyH + keyGap), keyW, keyH, input.BackSpace, 22f);
        // The loop stops after nine keys, so 0 is placed by hand between delete and clear.
        grid[3, 1] = KeyButton(root, "0", padX + keyW + keyGap, padY + 3 * (keyH + keyGap), keyW, keyH, () => input.InputKey("0"));
        parts.Keys["0"] = grid[3, 1];
        parts.Clear = grid[3, 2] = Button(root, "Clear", "room_join_reset", padX + 2 * (keyW + keyGap), padY + 3 * (keyH + keyGap), keyW, keyH, input.ResetInput, 22f);

        // Two rows high with the gap between them, 158: confirm spans 290 to 448 and back 462 to
        // 620, level with the bottom of the pad.
        parts.Confirm = Button(root, "Confirm", "room_join_confirm", 780, padY, 240, 2 * keyH + keyGap, input.MoveScene, 30f);
        // Created without an action, because the component that changes the scene is added to this
        // button afterwards.
        parts.Back = Button(root, "Back", "room_back", 780, padY + 2 * (keyH + keyGap), 240, 2 * keyH + keyGap, null, 30f);
        var toLobby = parts.Back.GameObject.AddComponent<Move2UIScene>();
        toLobby._targetScene = LobbyScenes.Lobby;
        parts.Back.OnClick.AddPersistentListener(toLobby.Move2Scene);
        input.confirmButton = parts.Confirm;

        // Right from the last column leads to confirm in the upper two rows and to back in the
        // lower two. The other outer edges have no link.
        for (var r = 0; r < 4; r++)
            for (var c = 0; c < 3; c++)
                grid[r, c].Navigation = Navigation.Explicit(
                    up: r > 0 ? grid[r - 1, c] : null,
                    down: r < 3 ? grid[r + 1, c] : null,
                    left: c > 0 ? grid[r, c - 1] : null,
                    right: c < 2 ? grid[r, c + 1] : r < 2 ? parts.Confirm : parts.Back);
        // Left returns to the top row of the two beside each button: "3" for confirm, "9" for
        // back.
        parts.Confirm.Navigation = Navigation.Explicit(left: grid[0, 2], down: parts.Back);
        parts.Back.Navigation = Navigation.Explicit(left: grid[2, 2], up: parts.Confirm);

        var backKey = new GameObject("[Back key]").AddComponent<GotoSceneWithBackButton>();
        // The same target as the back button; change both together.
        backKey.NextScene = LobbyScenes.Lobby;
        backKey.UseLoading = true;
        Text(root, "Key hint", Phrase("lobby_key_hint_sub"), 18f, 30, 680, 1220, 30, Muted);

        parts.Popup = LoginCheckPopupTemplate.Place();
        // Without this popup ShowMessage shows nothing, so a short code or a failed join would go
        // unexplained.
        input._loginCheckPopup = parts.Popup;
        events.FirstSelectedGameObject = grid[0, 0].GameObject;
        return parts;
    }

    private static Button KeyButton(GameObject root, string key, float x, float y, float w, float h, Action press)
    {
        var button = Ui.Button(root, "Key " + key, key, press, 34f);
        button.AtTopLeft(x, y, w, h);
        var look = button.GameObject.AddComponent<InnerTextColorChanger>();
        // If no child has this name, the changer has nothing to colour and the key still works.
        look.selectedColor = button.GameObject.Find("Label")?.GetComponent<Label>();
        // Only the focused colour is given; the idle one is read from the label when the changer
        // starts.
        look.HighlightColor = new Color(0.2f, 0.1f, 0.02f);
        return FocusLooks.LabelOnly(button);
    }
}
