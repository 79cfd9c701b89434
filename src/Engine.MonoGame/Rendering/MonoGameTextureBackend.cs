using Hwatu.Engine.Device.Images;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework.Graphics;
using XnaColor = Microsoft.Xna.Framework.Color;

namespace Hwatu.Engine.MonoGame.Rendering;

/// <summary>GPU textures for the UI's <see cref="Texture"/>. Pixels stay in straight (not premultiplied) alpha.</summary>
internal sealed class MonoGameTextureBackend : ITextureBackend
{
    private readonly GraphicsDevice _device;

    public MonoGameTextureBackend(GraphicsDevice device) => _device = device;

    public object CreateFromPng(ReadOnlySpan<byte> png, out int width, out int height) => Decode(png, out width, out height);

    /// <summary>
    /// The decoded picture copied into a texture with every smaller level filled (<see cref="MipChain"/>). The
    /// renderer's linear sampler then blends the two levels nearest the drawn size.
    /// </summary>
    public object CreateMipmappedFromPng(ReadOnlySpan<byte> png, out int width, out int height)
    {
        MemoryTextureBackend.ReadPngSize(png);
        var image = ImageDecoder.Decode(png.ToArray(), MaxMipmappedSide, MaxMipmappedSide);
        var texture = new Texture2D(_device, image.Width, image.Height, true, SurfaceFormat.Color);
        var level = image.Pixels;
        int w = image.Width, h = image.Height;
        for (var i = 0; i < texture.LevelCount; i++)
        {
            if (i > 0) level = MipChain.Half(level, w, h, out w, out h);
            texture.SetData(i, null, level, 0, level.Length);
        }
        width = image.Width;
        height = image.Height;
        return texture;
    }

    private const int MaxMipmappedSide = 4096;

    private Texture2D Decode(ReadOnlySpan<byte> png, out int width, out int height)
    {
        // Check the header first: the decoder's own errors on random bytes are unhelpful.
        MemoryTextureBackend.ReadPngSize(png);
        Texture2D texture;
        try
        {
            using var stream = new MemoryStream(png.ToArray(), writable: false);
            texture = Texture2D.FromStream(_device, stream);
        }
        catch (Exception e) when (e is not InvalidDataException)
        {
            throw new InvalidDataException("unreadable PNG image: " + e.Message, e);
        }
        width = texture.Width;
        height = texture.Height;
        return texture;
    }

    public object Create(int width, int height)
    {
        var texture = new Texture2D(_device, width, height, false, SurfaceFormat.Color);
        texture.SetData(new XnaColor[width * height]);
        return texture;
    }

    public void SetPixels(object handle, ReadOnlySpan<byte> rgba, int width, int height)
    {
        // SurfaceFormat.Color is RGBA byte order, so the bytes go up as they are.
        var buffer = rgba.ToArray();
        ((Texture2D)handle).SetData(buffer);
    }

    public void Release(object handle) => ((Texture2D)handle).Dispose();
}
