using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.MonoGame.Rendering;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Window;

// Inside the namespace, so it wins over the engine's own Color.
using XnaColor = Microsoft.Xna.Framework.Color;

/// <summary>
/// Where the window's frames are drawn and how they reach the screen. A frame may redraw only part of the
/// picture, so the target must still hold the last frame's pixels when the next one starts.
/// </summary>
internal abstract class FrameTarget : IDisposable
{
    /// <summary>
    /// The back buffer itself when the driver keeps its pixels and can show part of it (software GL under
    /// X); otherwise a kept picture copied to the back buffer every frame drawn.
    /// </summary>
    public static FrameTarget Choose(GraphicsDevice device)
    {
        var renderer = GlxBackBuffer.RendererName();
        // A GPU pays little for a whole present, and may pace frames by its swaps; the software rasterisers
        // pay for every pixel presented.
        if (renderer is null || !IsSoftware(renderer))
            return new KeptPictureTarget(device);
        var copy = GlxBackBuffer.TryCreate(out var failure);
        if (copy is null)
        {
            EngineConsole.Info($"Frames are kept in a picture of their own ({failure}).");
            return new KeptPictureTarget(device);
        }
        return new BackBufferTarget(device, copy);
    }

    private static bool IsSoftware(string renderer) =>
        renderer.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("softpipe", StringComparison.OrdinalIgnoreCase) ||
        renderer.Contains("swrast", StringComparison.OrdinalIgnoreCase);

    /// <summary>True when the target no longer holds the last frame's pixels, so the next frame is drawn whole.</summary>
    public abstract bool LostPicture(int width, int height);

    /// <summary>True when what the window shows may not be the last frame drawn, so the next frame is drawn even if nothing changed.</summary>
    public virtual bool ShowsStalePicture => false;

    /// <summary>Makes the target the one drawn into, for a window of this size.</summary>
    public abstract void Begin(int width, int height);

    /// <summary>Ends a frame that redrew <paramref name="areas"/> (none when nothing).</summary>
    public abstract void End(IReadOnlyList<Rectangle> areas);

    /// <summary>Puts the frame on screen; <paramref name="swap"/> is the window's own present.</summary>
    public abstract void Present(Action swap);

    /// <summary>Saves what the window shows, when the target holds a picture of that size; false otherwise.</summary>
    public abstract bool TrySave(string path, int width, int height);

    public virtual void Dispose() { }
}

/// <summary>Frames drawn into a render target that keeps its pixels, then copied whole to the back buffer.</summary>
internal sealed class KeptPictureTarget(GraphicsDevice device) : FrameTarget
{
    private RenderTarget2D? picture;
    private SpriteBatch? copy;

    public override bool LostPicture(int width, int height) => picture is null || picture.Width != width || picture.Height != height;

    public override void Begin(int width, int height)
    {
        if (LostPicture(width, height))
        {
            picture?.Dispose();
            picture = new RenderTarget2D(device, width, height, false, SurfaceFormat.Color, DepthFormat.None, 0, RenderTargetUsage.PreserveContents);
        }
        device.SetRenderTarget(picture);
    }

    public override void End(IReadOnlyList<Rectangle> areas)
    {
        device.SetRenderTarget(null);
        var (w, h) = (picture!.Width, picture.Height);
        // Some video drivers (offscreen among them) keep the first window size's viewport after a resize.
        device.Viewport = new Viewport(0, 0, w, h);
        copy ??= new SpriteBatch(device);
        copy.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone);
        copy.Draw(picture, Microsoft.Xna.Framework.Vector2.Zero, XnaColor.White);
        copy.End();
    }

    public override void Present(Action swap) => swap();

    public override bool TrySave(string path, int width, int height)
    {
        if (picture is null || picture.Width != width || picture.Height != height) return false;
        Screenshot.SaveRenderTarget(picture, path);
        return true;
    }

    public override void Dispose()
    {
        picture?.Dispose();
        copy?.Dispose();
    }
}

/// <summary>
/// Frames drawn straight into the back buffer and shown by copying their area to the window with no swap,
/// which leaves the back buffer as it is: neither a whole-window copy nor a whole present is paid for a
/// frame that changed a little.
/// </summary>
internal sealed class BackBufferTarget(GraphicsDevice device, GlxBackBuffer backBuffer) : FrameTarget
{
    // MonoGame frees released GL objects only in its present, so frames still swap now and then while some
    // wait. A swap leaves the back buffer undefined (the software driver hands back a blank one), so the
    // frame after it is drawn whole: a swap with nothing to free would redraw the window for nothing.
    private static readonly long SwapEvery = 2 * System.Diagnostics.Stopwatch.Frequency;
    private long lastSwap;
    private bool lost = true;
    private bool stale;
    private IReadOnlyList<Rectangle> areas = [];
    private (int Width, int Height) size, swappedSize;

    public override bool LostPicture(int width, int height) => lost;

    // The frame for a new window size was drawn while the driver still had the old size (it learns the new one
    // at the swap that showed it), so it sits shifted and cut off in the window until drawn again.
    public override bool ShowsStalePicture => stale;

    public override void Begin(int width, int height)
    {
        size = (width, height);
        device.SetRenderTarget(null);
        device.Viewport = new Viewport(0, 0, width, height);
    }

    public override void End(IReadOnlyList<Rectangle> areas)
    {
        this.areas = areas;
        lost = false;
        stale = false;
    }

    public override void Present(Action swap)
    {
        var now = System.Diagnostics.Stopwatch.GetTimestamp();
        // The driver learns a new window size at a swap; a copy before that would use the old one.
        if ((now - lastSwap >= SwapEvery && ReleasedGlObjects.Waiting(device)) || size != swappedSize)
        {
            Swap(swap, now);
            return;
        }
        foreach (var area in areas)
        {
            if (backBuffer.Show(area, size.Width, size.Height)) continue;
            EngineConsole.Warning($"The window refused a copy of {area}; the frame is presented whole.");
            Swap(swap, now);
            return;
        }
    }

    private void Swap(Action swap, long now)
    {
        stale = size != swappedSize;
        swap();
        lastSwap = now;
        swappedSize = size;
        lost = true;
    }

    public override bool TrySave(string path, int width, int height)
    {
        var pp = device.PresentationParameters;
        if (lost || pp.BackBufferWidth != width || pp.BackBufferHeight != height) return false;
        Screenshot.SaveBackBuffer(device, path);
        return true;
    }
}
