/*
 * Gives the lobby-side screens one palette and a set of factories that build labels, buttons,
 * popups and stake tiles from the Ui helpers. StakeTile ties them together: Phrase and Chips
 * supply its words, Text its labels and Solid its sprites, and it hands the finished pieces to a
 * RoomColorChange. LobbyManager.SetConditions later calls that component to switch a tile between
 * its open and locked look. Words are looked up while a control is being built, so the language
 * data must be ready before these methods run. The class holds no state beyond its fixed colours.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.SecretRoomCreate;
using Tovik.GamePlay.UI;
using Tovik.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>The colours, phrases and stake tiles that the lobby-side screens share.</summary>
public static class LobbyLook
{
    public static readonly Color Felt = new(0.07f, 0.22f, 0.15f);
    public static readonly Color Bar = new(0.04f, 0.12f, 0.09f, 0.92f);
    public static readonly Color Panel = new(0.1f, 0.1f, 0.13f, 0.96f);
    public static readonly Color Gold = new(1f, 0.84f, 0.35f);
    public static readonly Color Muted = new(0.72f, 0.76f, 0.74f);
    public static readonly Color OpenTile = new(0.62f, 0.14f, 0.16f);
    public static readonly Color LockedTile = new(0.26f, 0.27f, 0.3f);
    public static readonly Color OpenStrip = new(0.38f, 0.06f, 0.08f);
    public static readonly Color LockedStrip = new(0.18f, 0.18f, 0.2f);
    public static readonly Color OpenButton = new(0.95f, 0.74f, 0.22f);
    public static readonly Color LockedButton = new(0.35f, 0.35f, 0.38f);

    /// <summary>
    /// Scale of a focused tile. The lobby's 190-wide tile grows by 7.6 units, which fits inside the
    /// 14 units between neighbours; a larger factor needs more spacing in the list.
    /// </summary>
    public const float TileGrow = 1.04f;

    /// <summary>
    /// A key without a phrase gives an empty string, so callers can pass the result to a label or
    /// join it to other text without a null check.
    /// </summary>
    public static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? string.Empty;

    /// <summary>
    /// Uses the phrase key of the player's balance, so a stake and the balance are written in the
    /// same form.
    /// </summary>
    public static string Chips(long amount) => LocalizationStorage.Instance.GetPhrase(amount, LobbyPlayerChipInfo.ChipPhraseKey);

    /// <summary>A one-colour sprite, for looks that swap sprites.</summary>
    public static Sprite Solid(Color colour, string name)
    {
        // Each call makes a new texture, and StakeTile makes six for each tile: tile, strip and
        // button, each open and locked.
        var texture = Texture.Create(2, 2, name);
        // Four pixels of four bytes each, in the order red, green, blue, alpha.
        var pixels = new byte[16];
        for (var i = 0; i < 4; i++)
        {
            pixels[i * 4] = ToByte(colour.R);
            pixels[i * 4 + 1] = ToByte(colour.G);
            pixels[i * 4 + 2] = ToByte(colour.B);
            pixels[i * 4 + 3] = ToByte(colour.A);
        }
        texture.SetPixels(pixels);
        return new Sprite(texture, name: name);
    }

    /// <summary>
    /// Rounds first and then clamps, so a component outside 0 to 1 cannot wrap round in the byte:
    /// 0.62 gives 158, and 1.5 gives 255 instead of 126.
    /// </summary>
    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    public static Label Text(GameObject parent, string name, string text, float size, float x, float y, float w, float h,
        Color? colour = null, TextAlignment alignment = TextAlignment.MiddleLeft, bool bold = false)
    {
        // Rich text is off, so any markup in the text is not interpreted. A null colour means
        // white.
        var label = Ui.Label(parent, name, text, size, colour ?? Color.White, alignment, richText: false);
        label.AtTopLeft(x, y, w, h);
        label.Bold = bold;
        return label;
    }

    public static Button Button(GameObject parent, string name, string phraseKey, float x, float y, float w, float h, Action? onClick = null, float size = 26f)
    {
        var button = Ui.Button(parent, name, Phrase(phraseKey), onClick, size);
        button.AtTopLeft(x, y, w, h);
        // Starts with no neighbours, so the direction keys lead nowhere from this button until the
        // caller sets its links.
        button.Navigation = Navigation.Explicit();
        return FocusLooks.Button(button);
    }

    /// <summary>A modal panel of its own canvas, hidden until opened, with a dimmed backdrop and a centred box.</summary>
    public static (Canvas canvas, Image box) Popup(string name, float width, float height, int sortOrder = 20)
    {
        // Nothing here hides the canvas: the caller deactivates it, as LobbySceneBuilder does in
        // MenuPanel and BuildExitMenu.
        var canvas = Ui.Canvas(name, sortOrder);
        canvas.Modal = true;
        // Opened by an OK with an acting entry focused (create a room, watch an advertisement): a double tap's second OK
        // must not take it unseen.
        canvas.GuardsUnseenOk = true;
        Ui.Backdrop(canvas.GameObject, new Color(0f, 0f, 0f, 0.6f));
        var box = Ui.Image(canvas.GameObject, "Box", Panel);
        box.At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(width, height));
        return (canvas, box);
    }

    /// <summary>
    /// One stake tile: a button showing the stake, what it takes to enter and an enter strip; its look
    /// swaps between open and locked.
    /// </summary>
    public static (Button button, RoomColorChange look) StakeTile(GameObject parent, long stake, float width, float height)
    {
        var background = Ui.Image(parent, "Tile " + stake, Color.White, Solid(OpenTile, "tile-open"));
        background.Rect().SizeDelta = new Vector2(width, height);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = ColorBlock.Default with { Selected = new Color(1.5f, 1.35f, 0.9f), Highlighted = new Color(1.2f, 1.2f, 1.2f) };
        button.Navigation = Navigation.Explicit();

        var caption = Text(background.GameObject, "Caption", Phrase("lobby_stake_caption"), 20f, 0, 24, width, 30, Muted, TextAlignment.MiddleCenter);
        // Replaces the Muted colour passed just above. The caption is not handed to
        // RoomColorChange below, so that component is given no locked colour for it.
        caption.Color = new Color(1f, 0.9f, 0.85f);
        var title = Text(background.GameObject, "Title", Chips(stake), 30f, 0, 62, width, 48, Color.White, TextAlignment.MiddleCenter, bold: true);
        title.OutlineColor = Color.Black;

        var strip = Ui.Image(background.GameObject, "Description", Color.White, Solid(OpenStrip, "strip-open"));
        strip.AtTopLeft(12, 130, width - 24, 80);
        var description = Text(strip.GameObject, "Text", Phrase("lobby_stake_minimum") + "\n" + Chips(stake), 18f, 0, 0, width - 24, 80,
            Color.White, TextAlignment.MiddleCenter);
        description.WordWrap = true;

        var enter = Ui.Image(background.GameObject, "Enter", Color.White, Solid(OpenButton, "enter-open"));
        // Placed from the bottom edge, so it follows the tile's height: at 330 it runs from 246 to
        // 302.
        enter.AtTopLeft(24, height - 84, width - 48, 56);
        var enterText = Text(enter.GameObject, "Label", Phrase("lobby_stake_enter"), 24f, 0, 0, width - 48, 56,
            new Color(0.2f, 0.08f, 0.05f), TextAlignment.MiddleCenter, bold: true);

        // Has the same rectangle as the enter strip and is made after it, to cover it when the
        // tile is locked. It starts hidden because a new tile starts with its open look.
        var padlock = Ui.Image(background.GameObject, "Lock", new Color(0f, 0f, 0f, 0.55f));
        padlock.AtTopLeft(24, height - 84, width - 48, 56);
        Text(padlock.GameObject, "Label", Phrase("lobby_stake_locked"), 22f, 0, 0, width - 48, 56, Muted, TextAlignment.MiddleCenter);
        padlock.GameObject.SetActive(false);

        FocusFrame.AddTo(button, Gold);
        // Tiles sit close together in their row: a small growth keeps them clear of each other.
        button.GameObject.AddComponent<SelectButtonMotion>().size = TileGrow;

        // The open sprites are read back from the images, so this must come after they are made;
        // the locked ones are created here and stay unused until the look changes.
        var look = background.GameObject.AddComponent<RoomColorChange>();
        look.backgroundSpriteEnable = background.Sprite;
        look.backgroundSpriteDisable = Solid(LockedTile, "tile-locked");
        look.descriptionSpriteEnable = strip.Sprite;
        look.descriptionSpriteDisable = Solid(LockedStrip, "strip-locked");
        look.buttonSpriteEnable = enter.Sprite;
        look.buttonSpriteDisable = Solid(LockedButton, "enter-locked");
        look.titleTextEnable = Color.White;
        look.titleTextDisable = Muted;
        look.titleTextOutlineEnable = Color.Black;
        look.titleTextOutlineDisable = new Color(0.1f, 0.1f, 0.1f);
        look.backgroundSprite = background;
        look.descriptionSprite = strip;
        look.buttonSprite = enter;
        look.lockSprite = padlock;
        look.titleText = title;
        look.descriptionText = description;
        look.buttonText = enterText;
        look.selectable = button;
        return (button, look);
    }
}
