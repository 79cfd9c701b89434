namespace Hwatu.Engine.MonoGame.Window;

/// <summary>How the game window is opened.</summary>
public sealed record WindowHostOptions
{
    public string Title { get; init; } = "맞고 한판";
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>When set, frame <see cref="ScreenshotFrame"/> is saved to this PNG and the window closes.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>The frame (counting from 1) saved by <see cref="ScreenshotPath"/>.</summary>
    public int ScreenshotFrame { get; init; } = 1;

    /// <summary>Font file; the shipped NanumGothic when null.</summary>
    public string? FontPath { get; init; }

    /// <summary>Sees keys and text before the engine (the desktop system-keyboard stand-in); null for none.</summary>
    public IWindowInputInterceptor? InputInterceptor { get; init; }

    /// <summary>Colour of the letterbox bars and of the canvas where nothing is drawn.</summary>
    public Color ClearColor { get; init; } = Color.Black;
}
