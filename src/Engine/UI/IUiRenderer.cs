namespace Hwatu.Engine.UI;

/// <summary>
/// What canvases draw into. Coordinates are canvas units with the origin at the canvas's top-left and
/// y growing downwards (the layout itself works y-up; the canvas converts). One canvas is one batch:
/// <see cref="Begin"/> and <see cref="End"/> bracket it.
/// </summary>
public interface IUiRenderer
{
    void Begin(Canvas canvas);

    /// <summary>A textured quad; a null texture draws a solid rectangle. <paramref name="uv"/> is in 0..1 texture space, y down.</summary>
    void DrawQuad(Texture? texture, Rect dest, Rect uv, Color color);

    void DrawText(in TextDrawRequest request);

    /// <summary>Restricts drawing to the intersection of the current clip and <paramref name="clip"/>.</summary>
    void PushClip(Rect clip);

    void PopClip();

    void End();
}

/// <summary>One label's laid-out text with its style, ready to draw.</summary>
public readonly record struct TextDrawRequest(
    FormattedText Text,
    TextLayout Layout,
    Vector2 Origin,
    float FontSize,
    Color Color,
    Color? OutlineColor,
    float OutlineWidth,
    IReadOnlyList<float>? GlyphOffsets,
    bool Bold = false);
