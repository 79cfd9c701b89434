using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>The shared look of the front screens: felt green, gold accents, panels and buttons.</summary>
internal static class SceneLook
{
    public static readonly Color Felt = new(0.07f, 0.22f, 0.14f);
    public static readonly Color FeltDark = new(0.04f, 0.14f, 0.09f);
    public static readonly Color Panel = new(0.1f, 0.11f, 0.14f, 0.94f);
    public static readonly Color PanelLine = new(0.95f, 0.78f, 0.32f, 0.9f);
    public static readonly Color Gold = new(0.98f, 0.82f, 0.36f);
    public static readonly Color SoftText = new(0.86f, 0.9f, 0.88f);
    public static readonly Color Dim = new(0f, 0f, 0f, 0.62f);
    public static readonly Color Accent = new(0.7f, 0.16f, 0.16f);

    /// <summary>A canvas over the whole screen with the felt background and the title in its top band.</summary>
    public static Canvas Screen(string name, string title)
    {
        var canvas = Ui.Canvas(name);
        Ui.Image(canvas.GameObject, "Background", Felt).RectTransform.Stretch();
        var band = Ui.Image(canvas.GameObject, "Band", FeltDark);
        band.RectTransform.Place(new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(1280f, 120f));
        Title(canvas.GameObject, title);
        return canvas;
    }

    /// <summary>A framed panel: a thin gold line around a dark box.</summary>
    public static Image Frame(GameObject parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var line = Ui.Image(parent, name, PanelLine);
        line.RectTransform.Place(anchor, position, size);
        var box = Ui.Image(line.GameObject, "Box", Panel);
        box.RectTransform.Stretch(3, 3, 3, 3);
        return box;
    }

    /// <summary>A hidden modal popup over <paramref name="parent"/> with a framed box; returns the popup and the box to fill.</summary>
    public static (GameObject Popup, GameObject Box) Popup(GameObject parent, string name, Vector2 size, int sortOrder = 100)
    {
        var popup = Ui.Canvas(name, sortOrder, parent);
        popup.Modal = true;
        Ui.Backdrop(popup.GameObject, Dim);
        var box = Frame(popup.GameObject, "Panel", new Vector2(0.5f, 0.5f), Vector2.Zero, size);
        popup.GameObject.SetActive(false);
        return (popup.GameObject, box.GameObject);
    }

    public static Label Title(GameObject parent, string text) =>
        Ui.Label(parent, "Title", text, 44f, Gold, richText: false)
            .At(new Vector2(0.5f, 1f), new Vector2(0f, -20f), new Vector2(1000f, 80f));

    public static Button Button(GameObject parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size, float fontSize = 28f)
    {
        var button = Ui.Button(parent, name, text, null, fontSize);
        button.Rect().Place(anchor, position, size);
        return FocusLooks.Button(button);
    }
}
