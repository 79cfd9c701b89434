namespace Hwatu.Engine.UI;

/// <summary>
/// A region of a texture, optionally with borders for nine-slice drawing. Rectangles and borders are in
/// texture pixels; the rectangle is y-down from the texture's top-left.
/// </summary>
public sealed class Sprite
{
    public Sprite(Texture texture, Rect? region = null, SpriteBorder border = default, string? name = null)
    {
        Texture = texture ?? throw new ArgumentNullException(nameof(texture));
        Region = region ?? new Rect(0, 0, texture.Width, texture.Height);
        Border = border;
        Name = name ?? texture.Name;
    }

    public Texture Texture { get; }
    public Rect Region { get; }
    public SpriteBorder Border { get; }
    public string? Name { get; }

    public float Width => Region.Width;
    public float Height => Region.Height;

    /// <summary>A sub-rectangle of <see cref="Region"/> (pixels relative to the region) in 0..1 texture space.</summary>
    internal Rect Uv(float x, float y, float w, float h) => new(
        (Region.X + x) / Texture.Width, (Region.Y + y) / Texture.Height, w / Texture.Width, h / Texture.Height);

    public override string ToString() => $"Sprite({Name} {Region})";
}

/// <summary>Nine-slice borders in pixels: the parts that keep their size when the sprite is stretched.</summary>
public readonly record struct SpriteBorder(float Left, float Bottom, float Right, float Top)
{
    public static SpriteBorder All(float size) => new(size, size, size, size);
    public bool IsZero => Left == 0 && Bottom == 0 && Right == 0 && Top == 0;
}
