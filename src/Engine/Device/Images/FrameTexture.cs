using Hwatu.Engine.UI;

namespace Hwatu.Engine.Device.Images;

/// <summary>
/// Keeps one engine texture showing the newest decoded picture, re-creating it when the picture
/// size changes. Main loop only, like every texture.
/// </summary>
public sealed class FrameTexture : IDisposable
{
    private readonly string name;

    public FrameTexture(string name) => this.name = name;

    public Texture? Texture { get; private set; }

    public void Upload(RgbaImage image)
    {
        ArgumentNullException.ThrowIfNull(image);
        if (Texture == null || Texture.IsDisposed || Texture.Width != image.Width || Texture.Height != image.Height)
        {
            Texture?.Dispose();
            Texture = Texture.Create(image.Width, image.Height, name);
        }
        Texture.SetPixels(image.Pixels);
    }

    public void Dispose()
    {
        Texture?.Dispose();
        Texture = null;
    }
}
