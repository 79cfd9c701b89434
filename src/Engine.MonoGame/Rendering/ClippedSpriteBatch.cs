using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Rendering;

// Inside the namespace, so they win over the engine's own Color and Vector2.
using Color = Microsoft.Xna.Framework.Color;
using Vector2 = Microsoft.Xna.Framework.Vector2;

/// <summary>
/// Draws axis-aligned quads into one SpriteBatch, clipping them on the CPU against the current clip
/// rectangle, so scroll views need no scissor state and a canvas stays one batch.
/// </summary>
internal sealed class ClippedSpriteBatch
{
    private readonly SpriteBatch _batch;

    public ClippedSpriteBatch(SpriteBatch batch) => _batch = batch;

    public SpriteBatch Batch => _batch;

    /// <summary>Clip rectangle in canvas units; null draws everything.</summary>
    public RectangleF? Clip { get; set; }

    public int QuadCount { get; private set; }

    public void ResetCount() => QuadCount = 0;

    /// <summary>Draws <paramref name="source"/> (texel rectangle) of the texture stretched over <paramref name="dest"/>.</summary>
    public void Draw(Texture2D texture, RectangleF dest, RectangleF source, Color color)
    {
        if (dest.Width <= 0 || dest.Height <= 0 || color.A == 0) return;
        if (Clip is { } clip && !ClipQuad(ref dest, ref source, clip)) return;

        // SpriteBatch takes an integer source rectangle; a fractional one is expressed through origin and scale.
        var src = new Rectangle((int)MathF.Floor(source.X), (int)MathF.Floor(source.Y),
            Math.Max(1, (int)MathF.Ceiling(source.Right) - (int)MathF.Floor(source.X)),
            Math.Max(1, (int)MathF.Ceiling(source.Bottom) - (int)MathF.Floor(source.Y)));
        var scale = new Vector2(dest.Width / source.Width, dest.Height / source.Height);
        var origin = new Vector2(source.X - src.X, source.Y - src.Y);
        _batch.Draw(texture, new Vector2(dest.X, dest.Y), src, color, 0f, origin, scale, SpriteEffects.None, 0f);
        QuadCount++;
    }

    /// <summary>
    /// Cuts a quad to the clip rectangle, cutting its texel rectangle in proportion; false when nothing is left.
    /// </summary>
    internal static bool ClipQuad(ref RectangleF dest, ref RectangleF source, RectangleF clip)
    {
        var left = MathF.Max(dest.X, clip.X);
        var top = MathF.Max(dest.Y, clip.Y);
        var right = MathF.Min(dest.Right, clip.Right);
        var bottom = MathF.Min(dest.Bottom, clip.Bottom);
        if (right <= left || bottom <= top) return false;
        if (left == dest.X && top == dest.Y && right == dest.Right && bottom == dest.Bottom) return true;
        var sx = source.Width / dest.Width;
        var sy = source.Height / dest.Height;
        source = new RectangleF(
            source.X + (left - dest.X) * sx, source.Y + (top - dest.Y) * sy,
            (right - left) * sx, (bottom - top) * sy);
        dest = new RectangleF(left, top, right - left, bottom - top);
        return true;
    }
}

/// <summary>A float rectangle (MonoGame has only the integer one).</summary>
internal readonly record struct RectangleF(float X, float Y, float Width, float Height)
{
    public float Right => X + Width;
    public float Bottom => Y + Height;
}
