using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.UI;

namespace Tovik.GamePlay.UI;

/// <summary>
/// How the screens' buttons show the remote's focus and a press, put on by the shared button builders so every
/// screen looks the same: the focused button grows and its label turns dark on the gold focus tint, and a
/// pressed button flashes bright and fades back.
/// </summary>
public static class FocusLooks
{
    public const float ButtonGrow = 1.06f;
    public const float LabelGrow = 1.12f;
    public const float FlashSeconds = 0.18f;

    /// <summary>The label colour on a focused (gold) button.</summary>
    public static readonly Color FocusedText = new(0.16f, 0.09f, 0.02f);

    /// <summary>The image colour at the start of a press flash; the focus tint still multiplies it.</summary>
    public static readonly Color PressFlash = new(2.4f, 2.4f, 2.4f);

    /// <summary>A button that grows while focused.</summary>
    public static T Button<T>(T button, float grow = ButtonGrow) where T : Button
    {
        GrowFromCentre(button.Rect());
        button.GameObject.AddComponent<SelectButtonMotion>().size = grow;
        RecolourLabel(button);
        Flash(button);
        return button;
    }

    /// <summary>A button with a label look of its own, packed among neighbours: only its label grows.</summary>
    public static T LabelOnly<T>(T button, float grow = LabelGrow) where T : Button
    {
        if (LabelOf(button) is { } label)
        {
            var motion = button.GameObject.AddComponent<SelectButtonTextMotion>();
            motion.size = grow;
            motion.textRect = label.RectTransform;
        }
        Flash(button);
        return button;
    }

    /// <summary>A control with a picture of its own that the gold focus tint lightens: its label turns dark while it is focused.</summary>
    public static T DarkLabelOnFocus<T>(T control) where T : Selectable
    {
        RecolourLabel(control);
        return control;
    }

    /// <summary>Moves the pivot to the middle without moving the rectangle, so growth spreads evenly on all sides.</summary>
    public static void GrowFromCentre(RectTransform rect)
    {
        var centre = new Vector2(0.5f, 0.5f);
        rect.AnchoredPosition += Vector2.Scale(centre - rect.Pivot, rect.SizeDelta);
        rect.Pivot = centre;
    }

    private static Label? LabelOf(Selectable control) => control.GameObject.GetComponentInChildren<Label>(includeInactive: true);

    private static void RecolourLabel(Selectable control)
    {
        if (LabelOf(control) is not { } label) return;
        // Taken before the component exists: it paints its (default) dehighlight colour as soon as it is enabled.
        var idle = label.Color;
        var outline = label.OutlineColor ?? Color.Clear;
        var colours = control.GameObject.AddComponent<TextColorChangeOnFocus>();
        colours.text = label;
        colours.HighlightColor = FocusedText;
        colours.DehighlightColor = idle;
        colours.HighlightOutlineColor = colours.DehighlightOutlineColor = outline;
        colours.IsSelectedOff();
    }

    private static void Flash(Button button)
    {
        if (button.TargetGraphic is not Image image || !ReferenceEquals(image.GameObject, button.GameObject)) return;
        var flash = button.GameObject.AddComponent<ClickChangeColor>();
        flash.color = PressFlash;
        button.OnClick.AddPersistentListener(() =>
        {
            flash.AbleImage();
            image.ColorTo(flash.disableColor, FlashSeconds).OnComplete(flash.DisableImage);
        });
    }
}
