using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// Builders for screens written in code. Each makes a scene object with a <see cref="RectTransform"/> and
/// the components of one control, and returns the main component; place it with
/// <see cref="UiPlacement.At{T}"/> or its <see cref="RectTransform"/>.
/// </summary>
public static class Ui
{
    public static Color DefaultTextColor { get; set; } = Color.White;
    public static Color DefaultButtonColor { get; set; } = new(0.22f, 0.24f, 0.3f);

    /// <summary>The tint of a focused control made by these builders: the default button colour turns gold.</summary>
    public static Color FocusTint { get; set; } = new(3.6f, 2.9f, 0.9f);

    /// <summary>A UI object (a rectangle with nothing drawn).</summary>
    public static RectTransform Object(string name, GameObject? parent)
    {
        var go = new GameObject(name, parent);
        return go.AddComponent<RectTransform>();
    }

    /// <summary>A root canvas covering the 1280×720 screen.</summary>
    public static Canvas Canvas(string name, int sortOrder = 0, GameObject? parent = null)
    {
        var rt = Object(name, parent);
        rt.Stretch();
        var canvas = rt.GameObject.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        if (parent is not null) canvas.OverrideSorting = true;
        return canvas;
    }

    /// <summary>The event system, with <paramref name="firstSelected"/> focused when it starts.</summary>
    public static EventSystem EventSystem(GameObject? firstSelected = null)
    {
        var go = new GameObject("EventSystem");
        var es = go.AddComponent<EventSystem>();
        es.FirstSelectedGameObject = firstSelected;
        return es;
    }

    public static Image Image(GameObject parent, string name, Color color, Sprite? sprite = null)
    {
        var image = Object(name, parent).GameObject.AddComponent<Image>();
        image.Color = color;
        image.Sprite = sprite;
        if (sprite is not null && !sprite.Border.IsZero) image.Type = ImageType.Sliced;
        return image;
    }

    public static RawImage RawImage(GameObject parent, string name, Texture? texture = null)
    {
        var raw = Object(name, parent).GameObject.AddComponent<RawImage>();
        raw.Texture = texture;
        return raw;
    }

    /// <param name="richText">Leave on for the game's own texts with colour tags; turn off for player or server text.</param>
    public static Label Label(GameObject parent, string name, string text, float fontSize = 24f, Color? color = null,
        TextAlignment alignment = TextAlignment.MiddleCenter, bool richText = true)
    {
        var label = Object(name, parent).GameObject.AddComponent<Label>();
        label.RichText = richText;
        label.Text = text;
        label.FontSize = fontSize;
        label.Color = color ?? DefaultTextColor;
        label.Alignment = alignment;
        return label;
    }

    /// <summary>A full-screen image that catches the pointer: put it first under a popup so nothing behind can be clicked.</summary>
    public static Image Backdrop(GameObject parent, Color color)
    {
        var image = Image(parent, "Backdrop", color);
        image.RectTransform.Stretch();
        image.RaycastTarget = true;
        return image;
    }

    /// <summary>A button with a background image and a centred label (its child "Label").</summary>
    public static Button Button(GameObject parent, string name, string text, Action? onClick = null, float fontSize = 24f, Sprite? sprite = null)
    {
        var background = Image(parent, name, sprite is null ? DefaultButtonColor : Color.White, sprite);
        var button = background.GameObject.AddComponent<Button>();
        button.TargetGraphic = background;
        button.Colors = ColorBlock.Default with
        {
            Highlighted = new Color(1.25f, 1.25f, 1.3f),
            Selected = FocusTint,
            Pressed = new Color(0.7f, 0.7f, 0.7f),
        };
        if (onClick is not null) button.OnClick.AddPersistentListener(onClick);
        var label = Label(background.GameObject, "Label", text, fontSize);
        label.RectTransform.Stretch(8, 0, 8, 0);
        return button;
    }

    /// <summary>A toggle: a box (child "Box") with a check mark (child "Box/Check") and a label (child "Label").</summary>
    public static Toggle Toggle(GameObject parent, string name, string text, bool isOn = false, ToggleGroup? group = null, float fontSize = 24f)
    {
        var root = Object(name, parent);
        var hit = root.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var box = Image(root.GameObject, "Box", DefaultButtonColor);
        box.RectTransform.Place(new Vector2(0f, 0.5f), new Vector2(4, 0), new Vector2(32, 32), new Vector2(0f, 0.5f));
        var check = Image(box.GameObject, "Check", new Color(1f, 0.8f, 0.2f));
        check.RectTransform.Stretch(6, 6, 6, 6);
        var label = Label(root.GameObject, "Label", text, fontSize, alignment: TextAlignment.MiddleLeft);
        label.RectTransform.Stretch(46, 0, 0, 0);
        var toggle = root.GameObject.AddComponent<Toggle>();
        toggle.TargetGraphic = box;
        toggle.Colors = ColorBlock.Default with { Selected = FocusTint };
        toggle.Graphic = check;
        toggle.SetIsOnWithoutNotify(isOn);
        check.Enabled = isOn;
        toggle.Group = group;
        return toggle;
    }

    /// <summary>
    /// A scroll view: a masked viewport (child "Viewport") over a content rectangle (child "Viewport/Content")
    /// whose children are lined up by a layout group. Add rows under <see cref="ScrollRect.Content"/>.
    /// </summary>
    /// <param name="scrollbar">Adds a vertical bar (child "Scrollbar") along the right edge, kept in step with the list.</param>
    public static ScrollRect ScrollView(GameObject parent, string name, bool vertical = true, float spacing = 8f, bool scrollbar = false)
    {
        var root = Object(name, parent);
        var scroll = root.GameObject.AddComponent<ScrollRect>();
        var viewport = Object("Viewport", root.GameObject).Stretch(0, 0, scrollbar && vertical ? 16 : 0, 0);
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        viewport.GameObject.AddComponent<RectMask>();
        var content = Object("Content", viewport.GameObject);
        LayoutGroup layout;
        if (vertical)
        {
            content.AnchorMin = new Vector2(0f, 1f);
            content.AnchorMax = new Vector2(1f, 1f);
            content.Pivot = new Vector2(0f, 1f);
            content.SizeDelta = new Vector2(0f, 0f);
            layout = content.GameObject.AddComponent<VerticalLayoutGroup>();
        }
        else
        {
            content.AnchorMin = new Vector2(0f, 0f);
            content.AnchorMax = new Vector2(0f, 1f);
            content.Pivot = new Vector2(0f, 1f);
            content.SizeDelta = new Vector2(0f, 0f);
            layout = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        }
        layout.Spacing = spacing;
        scroll.Content = content;
        scroll.Viewport = viewport;
        scroll.Vertical = vertical;
        scroll.Horizontal = !vertical;
        if (scrollbar && vertical)
        {
            var bar = Scrollbar(root.GameObject, "Scrollbar");
            var rt = bar.Rect();
            rt.AnchorMin = new Vector2(1f, 0f);
            rt.AnchorMax = Vector2.One;
            rt.Pivot = new Vector2(1f, 0.5f);
            rt.SizeDelta = new Vector2(10f, 0f);
            rt.AnchoredPosition = Vector2.Zero;
            scroll.VerticalScrollbar = bar;
        }
        return scroll;
    }

    /// <summary>A bar (its own image) with a handle (child "Handle").</summary>
    public static Scrollbar Scrollbar(GameObject parent, string name, ScrollbarDirection direction = ScrollbarDirection.BottomToTop)
    {
        var track = Image(parent, name, new Color(0f, 0f, 0f, 0.4f));
        var handle = Image(track.GameObject, "Handle", new Color(0.8f, 0.8f, 0.85f));
        var bar = track.GameObject.AddComponent<Scrollbar>();
        bar.TargetGraphic = handle;
        bar.Colors = ColorBlock.Default with { Selected = FocusTint };
        bar.Direction = direction;
        bar.HandleRect = handle.Rect();
        bar.Size = 0.2f;
        return bar;
    }

    /// <summary>A text box with a literal label (child "Text") and a placeholder (child "Placeholder").</summary>
    public static InputField InputField(GameObject parent, string name, string placeholder = "", bool password = false, float fontSize = 24f)
    {
        var background = Image(parent, name, new Color(0.1f, 0.1f, 0.12f));
        var text = Label(background.GameObject, "Text", string.Empty, fontSize, alignment: TextAlignment.MiddleLeft, richText: false);
        text.RectTransform.Stretch(12, 0, 12, 0);
        text.WordWrap = false;
        var hint = Label(background.GameObject, "Placeholder", placeholder, fontSize, new Color(0.6f, 0.6f, 0.6f), TextAlignment.MiddleLeft, richText: false);
        hint.RectTransform.Stretch(12, 0, 12, 0);
        var field = background.GameObject.AddComponent<InputField>();
        field.TargetGraphic = background;
        field.Colors = ColorBlock.Default with { Selected = FocusTint };
        field.ContentType = password ? InputContentType.Password : InputContentType.Standard;
        field.Placeholder = hint;
        field.TextComponent = text;
        return field;
    }

    /// <summary>A dropdown with its caption label (child "Label").</summary>
    public static Dropdown Dropdown(GameObject parent, string name, IEnumerable<string> options, float fontSize = 24f)
    {
        var background = Image(parent, name, DefaultButtonColor);
        var caption = Label(background.GameObject, "Label", string.Empty, fontSize, alignment: TextAlignment.MiddleLeft, richText: false);
        caption.RectTransform.Stretch(12, 0, 12, 0);
        var dropdown = background.GameObject.AddComponent<Dropdown>();
        dropdown.TargetGraphic = background;
        dropdown.Colors = ColorBlock.Default with { Selected = FocusTint };
        dropdown.FontSize = fontSize;
        dropdown.CaptionText = caption;
        dropdown.SetOptions(options);
        return dropdown;
    }
}

public static class UiPlacement
{
    /// <summary>Places a control's rectangle: anchored at <paramref name="anchor"/> (0..1 of the parent, y up) with the pivot there too.</summary>
    public static T At<T>(this T component, Vector2 anchor, Vector2 position, Vector2 size) where T : Component
    {
        var rt = component.GameObject.GetComponent<RectTransform>() ?? component.GameObject.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        return component;
    }

    /// <summary>Places a control by its top-left corner, in canvas-style coordinates measured from the parent's top-left (y down).</summary>
    public static T AtTopLeft<T>(this T component, float x, float y, float width, float height) where T : Component
    {
        var rt = component.GameObject.GetComponent<RectTransform>() ?? component.GameObject.AddComponent<RectTransform>();
        rt.Place(new Vector2(0f, 1f), new Vector2(x, -y), new Vector2(width, height));
        return component;
    }

    public static RectTransform Rect(this Component component) =>
        component.GameObject.GetComponent<RectTransform>() ?? component.GameObject.AddComponent<RectTransform>();
}
