namespace Hwatu.Engine.Device;

public enum ScreenOrientation
{
    LandscapeLeft,
    LandscapeRight,
    Portrait,
    PortraitUpsideDown,
}

/// <summary>
/// The logical screen orientation. A desktop does not rotate: the window host reads the
/// orientation and lays the logical canvas out in landscape (wider) or portrait (taller).
/// </summary>
public interface IScreenOrientation
{
    ScreenOrientation Orientation { get; set; }

    bool IsPortrait { get; }

    event Action<ScreenOrientation>? Changed;
}

public sealed class LogicalScreenOrientation : IScreenOrientation
{
    private ScreenOrientation orientation;

    public LogicalScreenOrientation(ScreenOrientation initial = ScreenOrientation.LandscapeLeft)
    {
        orientation = initial;
    }

    public event Action<ScreenOrientation>? Changed;

    public ScreenOrientation Orientation
    {
        get => orientation;
        set
        {
            if (orientation == value) return;
            orientation = value;
            Changed?.Invoke(value);
        }
    }

    public bool IsPortrait => orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown;

    /// <summary>The logical canvas for an orientation, from the landscape size (e.g. 1920 x 1080).</summary>
    public static (int Width, int Height) CanvasSize(ScreenOrientation orientation, int landscapeWidth, int landscapeHeight)
    {
        var wide = Math.Max(landscapeWidth, landscapeHeight);
        var narrow = Math.Min(landscapeWidth, landscapeHeight);
        return orientation is ScreenOrientation.Portrait or ScreenOrientation.PortraitUpsideDown ? (narrow, wide) : (wide, narrow);
    }
}
