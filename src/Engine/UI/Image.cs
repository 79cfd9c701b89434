namespace Hwatu.Engine.UI;

public enum ImageType { Simple, Sliced, Filled }

public enum FillMethod { Horizontal, Vertical }

/// <summary>
/// A sprite (or a plain colour when it has none) tinted by <see cref="Graphic.Color"/>. Sliced images keep
/// their sprite's borders at pixel size; filled images show only <see cref="FillAmount"/> of themselves (gauges).
/// </summary>
public sealed class Image : Graphic
{
    private float fillAmount = 1f;

    public Sprite? Sprite { get; set; }

    public ImageType Type { get; set; } = ImageType.Simple;

    public FillMethod FillMethod { get; set; } = FillMethod.Horizontal;

    /// <summary>0 fills from the left (or bottom), 1 from the right (or top).</summary>
    public int FillOrigin { get; set; }

    public float FillAmount { get => fillAmount; set => fillAmount = Math.Clamp(value, 0f, 1f); }

    /// <summary>Fits the sprite inside the rectangle without stretching it.</summary>
    public bool PreserveAspect { get; set; }

    /// <summary>Sets the rectangle's size to the sprite's pixel size.</summary>
    public void SetNativeSize()
    {
        if (Sprite is null) return;
        RectTransform.Size = new Vector2(Sprite.Width, Sprite.Height);
    }

    protected internal override void Draw(IUiRenderer renderer, Rect rect, float groupAlpha)
    {
        var color = EffectiveColor(groupAlpha);
        if (color.A <= 0f || rect.Width <= 0 || rect.Height <= 0) return;
        var sprite = Sprite;
        if (sprite is not null && sprite.Texture.IsDisposed) return;
        switch (Type)
        {
            case ImageType.Sliced when sprite is not null && !sprite.Border.IsZero:
                DrawSliced(renderer, sprite, rect, color);
                break;
            case ImageType.Filled:
                DrawFilled(renderer, sprite, rect, color);
                break;
            default:
                if (PreserveAspect && sprite is not null) rect = FitAspect(rect, sprite.Width / sprite.Height);
                renderer.DrawQuad(sprite?.Texture, rect, FullUv(sprite), color);
                break;
        }
    }

    private static Rect FullUv(Sprite? sprite) => sprite?.Uv(0, 0, sprite.Width, sprite.Height) ?? new Rect(0, 0, 1, 1);

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Width / rect.Height > aspect)
        {
            var w = rect.Height * aspect;
            return new Rect(rect.X + (rect.Width - w) / 2, rect.Y, w, rect.Height);
        }
        var h = rect.Width / aspect;
        return new Rect(rect.X, rect.Y + (rect.Height - h) / 2, rect.Width, h);
    }

    private void DrawFilled(IUiRenderer renderer, Sprite? sprite, Rect rect, Color color)
    {
        if (fillAmount <= 0f) return;
        var sw = sprite?.Width ?? 1f;
        var sh = sprite?.Height ?? 1f;
        Rect dest, src;
        if (FillMethod == FillMethod.Horizontal)
        {
            var w = rect.Width * fillAmount;
            var srcW = sw * fillAmount;
            var fromRight = FillOrigin == 1;
            dest = new Rect(fromRight ? rect.XMax - w : rect.X, rect.Y, w, rect.Height);
            src = new Rect(fromRight ? sw - srcW : 0, 0, srcW, sh);
        }
        else
        {
            // Drawing is y-down: filling from the bottom keeps the lower part.
            var h = rect.Height * fillAmount;
            var srcH = sh * fillAmount;
            var fromTop = FillOrigin == 1;
            dest = new Rect(rect.X, fromTop ? rect.Y : rect.YMax - h, rect.Width, h);
            src = new Rect(0, fromTop ? 0 : sh - srcH, sw, srcH);
        }
        var uv = sprite?.Uv(src.X, src.Y, src.Width, src.Height) ?? new Rect(0, 0, 1, 1);
        renderer.DrawQuad(sprite?.Texture, dest, uv, color);
    }

    private static void DrawSliced(IUiRenderer renderer, Sprite sprite, Rect rect, Color color)
    {
        var b = sprite.Border;
        // Borders shrink evenly when the rectangle is smaller than both borders together.
        var kx = MathF.Min(1f, rect.Width / MathF.Max(1e-3f, b.Left + b.Right));
        var ky = MathF.Min(1f, rect.Height / MathF.Max(1e-3f, b.Top + b.Bottom));
        float[] dx = [rect.X, rect.X + b.Left * kx, rect.XMax - b.Right * kx, rect.XMax];
        float[] dy = [rect.Y, rect.Y + b.Top * ky, rect.YMax - b.Bottom * ky, rect.YMax];
        float[] sx = [0, b.Left, sprite.Width - b.Right, sprite.Width];
        float[] sy = [0, b.Top, sprite.Height - b.Bottom, sprite.Height];
        for (var row = 0; row < 3; row++)
            for (var col = 0; col < 3; col++)
            {
                var dest = new Rect(dx[col], dy[row], dx[col + 1] - dx[col], dy[row + 1] - dy[row]);
                if (dest.Width <= 0 || dest.Height <= 0) continue;
                renderer.DrawQuad(sprite.Texture, dest, sprite.Uv(sx[col], sy[row], sx[col + 1] - sx[col], sy[row + 1] - sy[row]), color);
            }
    }
}

/// <summary>A whole texture (or a part of it given by <see cref="UvRect"/>): video frames, downloaded pictures.</summary>
public sealed class RawImage : Graphic
{
    public Texture? Texture { get; set; }

    /// <summary>The part of the texture shown, in 0..1 texture space (y down).</summary>
    public Rect UvRect { get; set; } = new(0, 0, 1, 1);

    protected internal override void Draw(IUiRenderer renderer, Rect rect, float groupAlpha)
    {
        var color = EffectiveColor(groupAlpha);
        if (color.A <= 0f || Texture is { IsDisposed: true }) return;
        renderer.DrawQuad(Texture, rect, UvRect, color);
    }
}
