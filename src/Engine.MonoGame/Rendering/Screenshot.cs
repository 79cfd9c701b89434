using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Rendering;

// Inside the namespace, so it wins over the engine's own Color.
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>Saves what was drawn as a PNG.</summary>
public static class Screenshot
{
    /// <summary>Reads the back buffer (call after drawing, before the frame is presented) and writes it as an opaque PNG.</summary>
    public static void SaveBackBuffer(GraphicsDevice device, string path)
    {
        var pp = device.PresentationParameters;
        var pixels = new XnaColor[pp.BackBufferWidth * pp.BackBufferHeight];
        device.GetBackBufferData(pixels);
        Save(device, pixels, pp.BackBufferWidth, pp.BackBufferHeight, path);
    }

    /// <summary>Writes a render target as an opaque PNG.</summary>
    public static void SaveRenderTarget(RenderTarget2D target, string path)
    {
        var pixels = new XnaColor[target.Width * target.Height];
        target.GetData(pixels);
        Save(target.GraphicsDevice, pixels, target.Width, target.Height, path);
    }

    private static void Save(GraphicsDevice device, XnaColor[] pixels, int width, int height, string path)
    {
        // Blending leaves partial alpha in the frame; the picture on screen is opaque.
        for (var i = 0; i < pixels.Length; i++) pixels[i].A = 255;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        using var texture = new Texture2D(device, width, height, false, SurfaceFormat.Color);
        texture.SetData(pixels);
        using var file = File.Create(path);
        texture.SaveAsPng(file, width, height);
    }
}
