using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.UI;

/// <summary>
/// Base of everything a canvas draws. A graphic with <see cref="RaycastTarget"/> set catches the pointer
/// over its rectangle, so an opaque panel or a full-screen backdrop keeps clicks from the controls beneath.
/// </summary>
public abstract class Graphic : Component, IColorTarget
{
    private RectTransform? rectTransform;

    public Color Color { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform RectTransform => rectTransform.IsAlive() ? rectTransform : rectTransform = GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>A multiplier on <see cref="Color"/> set by a control's state transition, so the graphic's own colour stays.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Colour, tint and group opacity together: what is drawn.</summary>
    protected Color EffectiveColor(float groupAlpha)
    {
        var c = Color * Tint;
        return c.WithAlpha(c.A * groupAlpha);
    }

    /// <summary>Sets the alpha of <see cref="Color"/>.</summary>
    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    /// <summary>Draws into <paramref name="screenRect"/> (canvas units, y down) with the groups' opacity.</summary>
    protected internal abstract void Draw(IUiRenderer renderer, Rect screenRect, float groupAlpha);
}
