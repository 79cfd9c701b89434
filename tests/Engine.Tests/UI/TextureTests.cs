using Hwatu.Engine.Device.Images;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

public class TextureTests
{
    [Fact]
    public void Video_frames_reuse_their_texture_until_the_size_changes()
    {
        var frame = new RgbaImage(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        var texture = frame.Upload(null);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], MemoryTextureBackend.PixelsOf(texture).ToArray());

        var next = new RgbaImage(2, 1, [9, 9, 9, 9, 0, 0, 0, 0]);
        Assert.Same(texture, next.Upload(texture));
        Assert.Equal([9, 9, 9, 9, 0, 0, 0, 0], MemoryTextureBackend.PixelsOf(texture).ToArray());

        var bigger = new RgbaImage(1, 2, [1, 1, 1, 1, 2, 2, 2, 2]);
        var replaced = bigger.Upload(texture);
        Assert.NotSame(texture, replaced);
        Assert.True(texture.IsDisposed);
        Assert.Equal((1, 2), (replaced.Width, replaced.Height));
    }

    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 1 })]
    public void Bytes_that_are_not_a_usable_png_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(bytes));

    [Fact]
    public void Pixel_updates_must_match_the_size_and_a_disposed_texture_takes_none()
    {
        var texture = Texture.Create(2, 2);
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[15]));
        texture.Dispose();
        Assert.Throws<ObjectDisposedException>(() => texture.SetPixels(new byte[16]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Create(0, 5));
    }
}
