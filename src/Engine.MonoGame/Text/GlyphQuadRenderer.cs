using FontStashSharp.Interfaces;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using Hwatu.Engine.MonoGame.Rendering;

namespace Hwatu.Engine.MonoGame.Text;

// Inside the namespace, so they win over the engine's own Color and Vector2.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Receives FontStashSharp's glyph quads (one call per visible glyph, in text order) and forwards them
/// to the clipping batch, adding a per-glyph vertical offset and scaling from the rasterised size down
/// to canvas units.
/// </summary>
internal sealed class GlyphQuadRenderer : IFontStashRenderer
{
    private readonly ClippedSpriteBatch _target;

    public GlyphQuadRenderer(ClippedSpriteBatch target, GraphicsDevice device)
    {
        _target = target;
        GraphicsDevice = device;
    }

    public GraphicsDevice GraphicsDevice { get; }

    /// <summary>Vertical offsets in canvas units, indexed by visible glyph; null for none.</summary>
    public IReadOnlyList<float>? GlyphOffsets { get; set; }

    /// <summary>A shift applied to every glyph (outline passes use it).</summary>
    public Vector2 Shift { get; set; }

    /// <summary>Colours by visible glyph (after <see cref="ColorOverride"/>); null keeps FontStashSharp's colour.</summary>
    public IReadOnlyList<Color>? GlyphColors { get; set; }

    /// <summary>When set, every glyph takes this colour instead of its own (outline passes).</summary>
    public Color? ColorOverride { get; set; }

    /// <summary>Canvas units per rasterised pixel (fonts are rasterised at the on-screen size).</summary>
    public float UnitScale { get; set; } = 1f;

    /// <summary>Where text position zero lies in canvas units.</summary>
    public Vector2 Origin { get; set; }

    public int GlyphIndex { get; private set; }

    public void BeginText() => GlyphIndex = 0;

    public void Draw(Texture2D texture, Vector2 pos, Rectangle? src, Color color, float rotation, Vector2 scale, float depth)
    {
        var source = src ?? new Rectangle(0, 0, texture.Width, texture.Height);
        var offset = GlyphOffsets is { } offsets && GlyphIndex < offsets.Count ? offsets[GlyphIndex] : 0f;
        if (ColorOverride is null && GlyphColors is { } colors && GlyphIndex < colors.Count) color = colors[GlyphIndex];
        GlyphIndex++;
        var x = Origin.X + pos.X * UnitScale + Shift.X;
        var y = Origin.Y + pos.Y * UnitScale + Shift.Y + offset;
        var dest = new RectangleF(x, y, source.Width * scale.X * UnitScale, source.Height * scale.Y * UnitScale);
        _target.Draw(texture, dest, new RectangleF(source.X, source.Y, source.Width, source.Height), ColorOverride ?? color);
    }
}
