using Hwatu.Engine.MonoGame.Text;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;
using EngineColor = Hwatu.Engine.Color;
using EngineRect = Hwatu.Engine.Rect;
using XnaColor = Microsoft.Xna.Framework.Color;
using XnaVector2 = Microsoft.Xna.Framework.Vector2;

namespace Hwatu.Engine.MonoGame.Rendering;

/// <summary>
/// Draws canvases with one SpriteBatch pass each, scaled and letterboxed from the 1280×720 canvas to the
/// back buffer. Text is rasterised at its on-screen pixel size so it stays sharp at any window size.
/// </summary>
public sealed class MonoGameUiRenderer : IUiRenderer, IDisposable
{
    private static readonly BlendState StraightAlpha = BlendState.NonPremultiplied;

    // Adds the source, weighted by its alpha, to what is drawn: the part of a tint above 1 that one pass cannot carry.
    private static readonly BlendState AddStraightAlpha = new()
    {
        Name = "AddStraightAlpha",
        ColorSourceBlend = Blend.SourceAlpha,
        ColorDestinationBlend = Blend.One,
        AlphaSourceBlend = Blend.Zero,
        AlphaDestinationBlend = Blend.One,
    };
    private static readonly XnaVector2[] OutlineDirections =
    [
        new(-1, 0), new(1, 0), new(0, -1), new(0, 1),
        new(-0.7071f, -0.7071f), new(0.7071f, -0.7071f), new(-0.7071f, 0.7071f), new(0.7071f, 0.7071f),
    ];

    private readonly GraphicsDevice device;
    private readonly SpriteBatch spriteBatch;
    private readonly ClippedSpriteBatch batch;
    private readonly GlyphQuadRenderer glyphs;
    private readonly FontLibrary fonts;
    private readonly Texture2D white;
    private readonly Stack<RectangleF> clips = new();
    private readonly List<XnaColor> glyphColors = new();
    private static readonly RasterizerState ScissoredCullNone = new() { CullMode = CullMode.None, ScissorTestEnable = true };

    // Linear within and between mip levels, leaning half a level towards the larger one: a mipmapped picture
    // (a card face) drawn at a third of its size stays as sharp as a box filter leaves it, not a level softer.
    private static readonly SamplerState LinearMipClamp = new()
    {
        Name = "LinearMipClamp",
        Filter = TextureFilter.Linear,
        AddressU = TextureAddressMode.Clamp,
        AddressV = TextureAddressMode.Clamp,
        AddressW = TextureAddressMode.Clamp,
        MipMapLevelOfDetailBias = -0.5f,
    };
    private float scale = 1f;
    private XnaVector2 offset;

    /// <summary>When set, drawing reaches only these target pixels (a partial redraw); null draws everywhere.</summary>
    public Rectangle? Scissor { get; set; }
    private Matrix transform = Matrix.Identity;

    public MonoGameUiRenderer(GraphicsDevice device, FontLibrary fonts)
    {
        this.device = device;
        this.fonts = fonts;
        spriteBatch = new SpriteBatch(device);
        batch = new ClippedSpriteBatch(spriteBatch);
        glyphs = new GlyphQuadRenderer(batch, device);
        white = new Texture2D(device, 1, 1);
        white.SetData([XnaColor.White]);
    }

    /// <summary>Quads drawn since the last <see cref="ResetStatistics"/> (glyphs included).</summary>
    public int QuadCount => batch.QuadCount;

    /// <summary>Sprite batch passes since the last <see cref="ResetStatistics"/>.</summary>
    public int BatchCount { get; private set; }

    public void ResetStatistics()
    {
        batch.ResetCount();
        BatchCount = 0;
    }

    /// <summary>The target pixels that cover <paramref name="canvasArea"/> (canvas units) under the current letterbox, within the target.</summary>
    public Rectangle ToTargetPixels(EngineRect canvasArea, int targetWidth, int targetHeight)
    {
        var x0 = Math.Clamp((int)MathF.Floor(canvasArea.X * scale + offset.X) - 1, 0, targetWidth);
        var y0 = Math.Clamp((int)MathF.Floor(canvasArea.Y * scale + offset.Y) - 1, 0, targetHeight);
        var x1 = Math.Clamp((int)MathF.Ceiling(canvasArea.XMax * scale + offset.X) + 1, 0, targetWidth);
        var y1 = Math.Clamp((int)MathF.Ceiling(canvasArea.YMax * scale + offset.Y) + 1, 0, targetHeight);
        return new Rectangle(x0, y0, x1 - x0, y1 - y0);
    }

    /// <summary>Target pixels back to the canvas units they cover, through the letterbox.</summary>
    public EngineRect ToCanvasUnits(Rectangle pixels) =>
        new((pixels.X - offset.X) / scale, (pixels.Y - offset.Y) / scale, pixels.Width / scale, pixels.Height / scale);

    /// <summary>Sets the letterbox for the current back buffer; call once per frame before drawing.</summary>
    public void SetViewport(int width, int height)
    {
        scale = MathF.Min(width / UiCanvasSpace.Width, height / UiCanvasSpace.Height);
        if (scale <= 0) scale = 1f;
        offset = new XnaVector2((width - UiCanvasSpace.Width * scale) / 2f, (height - UiCanvasSpace.Height * scale) / 2f);
    }

    public void Begin(Canvas canvas)
    {
        clips.Clear();
        batch.Clip = new RectangleF(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);
        transform = Matrix.CreateScale(scale, scale, 1f) * Matrix.CreateTranslation(offset.X, offset.Y, 0f);
        BeginBatch(StraightAlpha);
    }

    private void BeginBatch(BlendState blend)
    {
        if (Scissor is { } scissor) device.ScissorRectangle = scissor;
        spriteBatch.Begin(SpriteSortMode.Deferred, blend, LinearMipClamp, null, Scissor is null ? RasterizerState.CullNone : ScissoredCullNone, null, transform);
        BatchCount++;
    }

    public void End() => spriteBatch.End();

    public void PushClip(EngineRect clip)
    {
        var current = batch.Clip ?? new RectangleF(0, 0, UiCanvasSpace.Width, UiCanvasSpace.Height);
        clips.Push(current);
        var x = MathF.Max(current.X, clip.X);
        var y = MathF.Max(current.Y, clip.Y);
        var r = MathF.Min(current.Right, clip.XMax);
        var b = MathF.Min(current.Bottom, clip.YMax);
        batch.Clip = new RectangleF(x, y, MathF.Max(0, r - x), MathF.Max(0, b - y));
    }

    public void PopClip()
    {
        if (clips.Count > 0) batch.Clip = clips.Pop();
    }

    public void DrawQuad(UI.Texture? texture, EngineRect dest, EngineRect uv, EngineColor color)
    {
        Texture2D tex;
        RectangleF source;
        if (texture is null)
        {
            // Solid rectangles come from the white block of the glyph atlas when there is one: no texture switch next to text.
            tex = fonts.SharedAtlas ?? white;
            var w = FontLibrary.WhiteTexel;
            source = fonts.SharedAtlas is null ? new RectangleF(0, 0, 1, 1) : new RectangleF(w.X, w.Y, w.Width, w.Height);
        }
        else
        {
            // A texture made before the window existed lives in memory only and cannot be drawn.
            if (texture.Handle is not Texture2D gpu) return;
            tex = gpu;
            source = new RectangleF(uv.X * tex.Width, uv.Y * tex.Height, uv.Width * tex.Width, uv.Height * tex.Height);
        }
        var target = new RectangleF(dest.X, dest.Y, dest.Width, dest.Height);
        var passes = TintPasses.Split(color);
        batch.Draw(tex, target, source, ToXna(passes[0]));
        // A solid rectangle's colour is already the product; a picture under a tint above 1 (a focused tab) is
        // brightened by adding the rest, since one pass can only multiply the picture by at most 1.
        if (passes.Length == 1 || texture is null) return;
        spriteBatch.End();
        BeginBatch(AddStraightAlpha);
        for (var i = 1; i < passes.Length; i++) batch.Draw(tex, target, source, ToXna(passes[i]));
        spriteBatch.End();
        BeginBatch(StraightAlpha);
    }

    public void DrawText(in TextDrawRequest request)
    {
        var pixelSize = request.FontSize * scale;
        var font = fonts.Get(pixelSize, request.Bold);
        // Glyphs come rasterised at a whole pixel size; this maps them back to the label's size in canvas units.
        var unit = request.FontSize / MathF.Max(1f, MathF.Round(pixelSize));
        glyphs.UnitScale = unit;

        var plain = request.Text.Plain;
        var offsets = request.GlyphOffsets is null ? null : NegatedOffsets(request.GlyphOffsets);
        var baseColor = ToXna(request.Color);

        if (request.OutlineColor is { } outline && request.OutlineWidth > 0)
        {
            glyphs.ColorOverride = ToXna(outline);
            foreach (var dir in OutlineDirections)
            {
                glyphs.Shift = dir * request.OutlineWidth;
                DrawLines(request, font, plain, offsets, baseColor, colored: false);
            }
            glyphs.ColorOverride = null;
            glyphs.Shift = XnaVector2.Zero;
        }
        DrawLines(request, font, plain, offsets, baseColor, colored: request.Text.HasColors);
        glyphs.GlyphOffsets = null;
    }

    private void DrawLines(in TextDrawRequest request, FontStashSharp.DynamicSpriteFont font, string plain, IReadOnlyList<float>? offsets, XnaColor baseColor, bool colored)
    {
        glyphs.GlyphOffsets = null;
        var glyphIndex = 0;
        foreach (var line in request.Layout.Lines)
        {
            if (line.Length == 0) continue;
            var segment = new FontStashSharp.StringSegment(plain, line.Start, line.Length);
            glyphs.Origin = SnapToPixel(new XnaVector2(request.Origin.X + line.Offset.X, request.Origin.Y + line.Offset.Y));
            glyphs.GlyphOffsets = offsets is null ? null : new OffsetWindow(offsets, glyphIndex);
            glyphs.BeginText();
            if (colored)
            {
                // FontStashSharp draws one quad per visible glyph; colour them by the characters they come from.
                var colors = glyphColors;
                colors.Clear();
                for (var i = 0; i < segment.Length; i++)
                {
                    if (!IsDrawnCharacter(plain[line.Start + i])) continue;
                    var tag = request.Text.Colors[line.Start + i];
                    colors.Add(tag is { } c ? ToXna(new EngineColor(c.R, c.G, c.B, c.A * request.Color.A)) : baseColor);
                }
                glyphs.GlyphColors = colors;
            }
            font.DrawText(glyphs, segment, XnaVector2.Zero, glyphs.ColorOverride ?? baseColor);
            glyphs.GlyphColors = null;
            glyphIndex += glyphs.GlyphIndex;
        }
    }

    // Glyphs starting on whole window pixels stay sharp under linear filtering.
    private XnaVector2 SnapToPixel(XnaVector2 canvasPoint) => new(
        (MathF.Round(canvasPoint.X * scale + offset.X) - offset.X) / scale,
        (MathF.Round(canvasPoint.Y * scale + offset.Y) - offset.Y) / scale);

    private static bool IsDrawnCharacter(char c) => !char.IsWhiteSpace(c) && !char.IsLowSurrogate(c) && !char.IsControl(c);

    // Offsets are given y-up; drawing is y-down.
    private static float[] NegatedOffsets(IReadOnlyList<float> offsets)
    {
        var result = new float[offsets.Count];
        for (var i = 0; i < result.Length; i++) result[i] = -offsets[i];
        return result;
    }

    private static XnaColor ToXna(EngineColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.R * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.G * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.B * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.A * 255f), 0, 255));

    public void Dispose()
    {
        white.Dispose();
        spriteBatch.Dispose();
    }

    /// <summary>The offsets of one line's glyphs: a view into the label's list starting at the line's first glyph.</summary>
    private sealed class OffsetWindow(IReadOnlyList<float> all, int start) : IReadOnlyList<float>
    {
        public float this[int index] => start + index < all.Count ? all[start + index] : 0f;
        public int Count => Math.Max(0, all.Count - start);
        public IEnumerator<float> GetEnumerator() { for (var i = 0; i < Count; i++) yield return this[i]; }
        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }
}
