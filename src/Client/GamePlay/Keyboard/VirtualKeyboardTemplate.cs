/*
 * Builds the keyboard overlay in code, as an object tree with its references and click handlers
 * already wired. Create only wraps Build in a template; Build lays out the entry panel and key
 * pad, and hands the VirtualKeyBoard component the parts it works with. BuildKeys turns the rows
 * of KeyPadLayout into buttons, using BuildKey for the look and legends and Bind for the click
 * action. LinkNavigation has to come last, because it works out the arrow-key neighbours from the
 * positions the keys were given.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// The keyboard overlay's look on the 1280×720 canvas: a dimmed screen that keeps the pointer from what is
/// behind, a panel with the header and the display line, and below it the key pad. The copy starts hidden;
/// the keyboard shows it once it is filled.
/// </summary>
public static class VirtualKeyboardTemplate
{
    public const int SortOrder = 900;
    public const string DefaultHeader = "텍스트 입력";
    public const string SystemKeyboardHint = "입력을 마치려면 Enter(확인), 닫으려면 Esc(뒤로)를 누르세요";
    public const string KeypadHint = "방향키로 글자를 고르고 확인을 누르세요";

    /// <summary>
    /// Canvas units, like the key sizes below. The entry panel and the key pad share PanelX and
    /// PanelWidth, so their edges line up.
    /// </summary>
    private const float PanelX = 100f, PanelWidth = 1080f, Padding = 24f;
    /// <summary>
    /// Ten one-unit keys with nine gaps take 10 * 96 + 9 * 8 = 1032, exactly PanelWidth less the
    /// padding on both sides. Changing one of these numbers means checking the widest row against
    /// the panel again.
    /// </summary>
    private const float KeyUnit = 96f, KeyGap = 8f, KeyHeight = 64f, RowGap = 10f;

    /// <summary>A template whose key pad starts in <paramref name="startMode"/> (Korean by default).</summary>
    public static ObjectTemplate Create(VirtualKeyBoard.InputState startMode = VirtualKeyBoard.InputState.KR) =>
        new("[VirtualKeyboard]", root => Build(root, startMode));

    private static void Build(GameObject root, VirtualKeyBoard.InputState startMode)
    {
        // Comes first, so that the components and children below are added under a root that is
        // already inactive.
        root.SetActive(false);
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // The overlay owns the remote while it is up: nothing behind it is focused, pressed or sent back.
        canvas.Modal = true;
        var keyboard = root.AddComponent<VirtualKeyBoard>();
        keyboard.inputState = startMode;
        Ui.Backdrop(root, KeyboardLook.Dim);

        var sprites = KeyboardLook.Sprites;
        var entry = Ui.Image(root, "Entry", KeyboardLook.PanelColor, sprites.Rounded);
        entry.AtTopLeft(PanelX, 70f, PanelWidth, 210f);

        var header = Ui.Label(entry.GameObject, "Header", DefaultHeader, 26f, KeyboardLook.HintColor, TextAlignment.MiddleLeft, richText: false);
        header.AtTopLeft(Padding + 8f, 16f, PanelWidth - 2 * Padding, 40f);
        header.Bold = true;
        keyboard.headerText = header;

        var display = BuildDisplay(entry.GameObject, sprites);
        keyboard.DisplayInputField = display;
        // Focus starts on the display line, not on a key; pressing down from there enters the pad.
        keyboard.FirstFocus = display;
        // The submitted value is ignored: submitting the display line simply runs the keyboard's
        // Enter.
        display.onSubmit.AddPersistentListener(_ => keyboard.Enter());

        var hint = Ui.Label(entry.GameObject, "SystemKeyboardHint", SystemKeyboardHint, 22f, KeyboardLook.HintColor, TextAlignment.MiddleCenter, richText: false);
        hint.AtTopLeft(Padding, 150f, PanelWidth - 2 * Padding, 40f);
        keyboard._systemKeyboardHint = hint.GameObject;

        var rows = KeyPadLayout.Rows;
        // N rows have N - 1 gaps between them, plus padding above and below. Four rows, for
        // instance, give 4 * 64 + 3 * 10 + 48 = 334, which ends at 296 + 334 = 630 on the 720-high
        // canvas.
        var padHeight = rows.Count * KeyHeight + (rows.Count - 1) * RowGap + 2 * Padding;
        // The key pad and its own hint line come and go together.
        var group = Ui.Object("KeypadGroup", root).Stretch();
        var padHint = Ui.Label(group.GameObject, "KeypadHint", KeypadHint, 22f, KeyboardLook.HintColor, TextAlignment.MiddleCenter, richText: false);
        // The group fills the screen, so the entry panel's offset (PanelX, 70) is added by hand.
        // That puts this hint on the same spot as the system keyboard hint, which is placed
        // relative to the panel; move both together.
        padHint.AtTopLeft(PanelX + Padding, 70f + 150f, PanelWidth - 2 * Padding, 40f);
        var pad = Ui.Image(group.GameObject, "Keypad", KeyboardLook.PanelColor, sprites.Rounded);
        pad.AtTopLeft(PanelX, 296f, PanelWidth, padHeight);
        // The keyboard is given the group and not the pad panel, so switching it also covers the
        // hint.
        keyboard._keypad = group.GameObject;
        var keys = BuildKeys(pad.GameObject, keyboard, sprites);
        // Flattened row by row, left to right; the nested lists are still needed for the
        // navigation links.
        keyboard.virtualKeyButtons = keys.SelectMany(row => row).ToArray();
        LinkNavigation(display, keys);
    }

    /// <summary>
    /// Creates the display line as a box holding two overlapping labels, and puts the input
    /// component on the box itself so that the box is also its target graphic.
    /// </summary>
    private static VirtualKeyInputDisplay BuildDisplay(GameObject parent, KeyboardLook.KeySprites sprites)
    {
        var box = Ui.Image(parent, "Display", KeyboardLook.FieldColor, sprites.Rounded);
        box.AtTopLeft(Padding, 64f, PanelWidth - 2 * Padding, 76f);
        var text = Ui.Label(box.GameObject, "Text", string.Empty, 34f, KeyboardLook.TextColor, TextAlignment.MiddleLeft);
        text.RectTransform.Stretch(24, 0, 24, 0);
        text.WordWrap = false;
        var placeholder = Ui.Label(box.GameObject, "Placeholder", string.Empty, 34f, KeyboardLook.PlaceholderColor, TextAlignment.MiddleLeft, richText: false);
        // Same insets as the typed text, so the placeholder begins exactly where the text will.
        placeholder.RectTransform.Stretch(24, 0, 24, 0);
        placeholder.WordWrap = false;

        var display = box.GameObject.AddComponent<VirtualKeyInputDisplay>();
        display.TargetGraphic = box;
        // The focus rests here while the system keyboard types: a plain outline-free look, no gold tint.
        display.Colors = ColorBlock.Default with { Selected = Color.White, Highlighted = Color.White };
        display.displayText = text;
        display.placeholder = placeholder;
        return display;
    }

    /// <summary>
    /// Walks the layout with a running x and y measured from the pad's top left corner, and returns
    /// the buttons grouped by row, in layout order, as LinkNavigation expects them.
    /// </summary>
    private static List<List<VirtualKeyButton>> BuildKeys(GameObject pad, VirtualKeyBoard keyboard, KeyboardLook.KeySprites sprites)
    {
        var rows = new List<List<VirtualKeyButton>>();
        var y = Padding;
        foreach (var row in KeyPadLayout.Rows)
        {
            var keys = new List<VirtualKeyButton>();
            var x = Padding;
            foreach (var padKey in row)
            {
                // A wide key also covers the gaps it spans: one unit is 96 wide, two units are 2 *
                // 104 - 8 = 200. The x step below keeps the trailing gap, so columns stay aligned
                // between rows with different key widths.
                var width = padKey.Units * (KeyUnit + KeyGap) - KeyGap;
                var key = BuildKey(pad, padKey, sprites);
                key.AtTopLeft(x, y, width, KeyHeight);
                Bind(key, padKey.Action);
                keys.Add(key);
                x += padKey.Units * (KeyUnit + KeyGap);
            }
            rows.Add(keys);
            y += KeyHeight + RowGap;
        }
        return rows;
    }

    /// <summary>
    /// Makes one key without position or click action; BuildKeys adds both.
    /// </summary>
    private static VirtualKeyButton BuildKey(GameObject pad, PadKey padKey, KeyboardLook.KeySprites sprites)
    {
        // Keys without a fixed label are named after their action, so several character keys can
        // share one name. Don't rely on the name to find a particular key.
        var name = "Key " + (padKey.Fixed.Length > 0 ? padKey.Fixed : padKey.Action.ToString());
        var isShift = padKey.Action == KeyAction.Shift;
        var color = isShift ? Color.White
            : padKey.Action == KeyAction.Enter ? KeyboardLook.DoneKeyColor
            : padKey.Action == KeyAction.Character ? KeyboardLook.KeyColor
            : KeyboardLook.FunctionKeyColor;
        var image = Ui.Image(pad, name, color, isShift ? sprites.ShiftOff : sprites.Rounded);
        // Declared as the base type so that the shared wiring after the branch serves the shift
        // key too, whose own component swaps between two sprites.
        VirtualKeyButton key;
        if (isShift)
        {
            var shift = image.GameObject.AddComponent<VirtualKeyFixedAddStateButton>();
            shift._defaultSprite = sprites.ShiftOff;
            shift._selectedSprite = sprites.ShiftOn;
            shift._addState = VirtualKeyBoard.InputAddState.Shift;
            shift.TargetImage = image;
            key = shift;
        }
        else
        {
            key = image.GameObject.AddComponent<VirtualKeyButton>();
        }
        key.TargetGraphic = image;
        key.Colors = KeyboardLook.KeyColors;
        key.m_TColors = KeyboardLook.KeyLabelColors;
        var fontSize = padKey.Action == KeyAction.Character ? 36f : 24f;
        var label = Ui.Label(image.GameObject, "Label", padKey.Fixed, fontSize, Color.White, richText: false);
        label.RectTransform.Stretch(4, 0, 4, 0);
        key.keyText = label;
        // The legends for each input mode are stored on the key; the label itself starts with only
        // the fixed text, which may be empty.
        key.ENG_Key = padKey.Eng;
        key.ENG_Shift_Key = padKey.EngShift;
        key.KR_Key = padKey.Kr;
        key.KR_Shift_Key = padKey.KrShift;
        key.Symbol_Key = padKey.Symbol;
        return key;
    }

    /// <summary>
    /// Picks the handler by the key's role in the layout, not by its component type. The last arm
    /// takes whatever is not listed, so a new KeyAction without an arm of its own would act as
    /// shift.
    /// </summary>
    private static void Bind(VirtualKeyButton key, KeyAction action)
    {
        Action run = action switch
        {
            KeyAction.Character => key.InputKey,
            KeyAction.WholeLabel => key.InputStringKey,
            KeyAction.Space => key.Space,
            KeyAction.Backspace => key.Backspace,
            KeyAction.AllRemove => key.AllRemove,
            KeyAction.Enter => key.Enter,
            KeyAction.Lang => key.LangKey,
            KeyAction.Symbol => key.SymbolKey,
            _ => key.ShiftKey,
        };
        key.OnClick.AddPersistentListener(run);
    }

    // Arrow keys stay inside the overlay: along each row, and up or down to the key nearest in x.
    private static void LinkNavigation(VirtualKeyInputDisplay display, List<List<VirtualKeyButton>> rows)
    {
        // Takes the anchored x as the key's left edge, which is how BuildKeys placed it. A
        // one-unit key at x 24 has its centre at 72, a two-unit key there at 124.
        float CenterX(VirtualKeyButton key) => key.Rect().AnchoredPosition.X + key.Rect().SizeDelta.X / 2f;
        // On a tie the key further left wins, since MinBy keeps the first minimum: from centre
        // 124, keys centred at 72 and 176 are both 52 away, and 72 is chosen.
        VirtualKeyButton Nearest(List<VirtualKeyButton> row, float x) => row.MinBy(k => MathF.Abs(CenterX(k) - x))!;

        for (var r = 0; r < rows.Count; r++)
        {
            var row = rows[r];
            for (var i = 0; i < row.Count; i++)
            {
                var key = row[i];
                var x = CenterX(key);
                // The top row leads up to the display line; the bottom row and the row ends get
                // null, so focus does not wrap around.
                key.Navigation = Navigation.Explicit(
                    up: r > 0 ? Nearest(rows[r - 1], x) : display,
                    down: r + 1 < rows.Count ? Nearest(rows[r + 1], x) : null,
                    left: i > 0 ? row[i - 1] : null,
                    right: i + 1 < row.Count ? row[i + 1] : null);
            }
        }
        // Down always enters at the first key of the first row, whichever key the focus came up
        // from. The first row must therefore hold at least one key.
        display.Navigation = Navigation.Explicit(down: rows.Count > 0 ? rows[0][0] : null);
    }
}
