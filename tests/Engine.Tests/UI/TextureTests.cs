/*
 * Checks the life of textures: uploading video frames, refusing bad input, and pictures that are
 * decoded only when shown. Such a picture reads its size from the file's header at once, reads the
 * file again when EnsureDecoded is called, and can give its pixels back and repeat this later. The
 * tests write small header-only PNG files and count decodes and releases through a backend put in
 * place of the process-wide one, which they restore at the end. A second class covers files that
 * are bad from the start or change before they are decoded.
 */
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Tests.Device;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>With the console tests: pictures decoded when shown are given back process-wide.</summary>
[Collection(ConsoleCollection.Name)]
public class TextureTests
{
    [Fact]
    public void Video_frames_reuse_their_texture_until_the_size_changes()
    {
        var frame = new RgbaImage(2, 1, [1, 2, 3, 4, 5, 6, 7, 8]);
        var texture = frame.Upload(null);
        Assert.Equal([1, 2, 3, 4, 5, 6, 7, 8], MemoryTextureBackend.PixelsOf(texture).ToArray());

        var next = new RgbaImage(2, 1, [9, 9, 9, 9, 0, 0, 0, 0]);
        // Upload returns the texture to use from then on. With an equal size that is the one
        // passed in, with its pixels overwritten.
        Assert.Same(texture, next.Upload(texture));
        Assert.Equal([9, 9, 9, 9, 0, 0, 0, 0], MemoryTextureBackend.PixelsOf(texture).ToArray());

        // 1x2 holds the same 8 bytes as 2x1, so comparing byte counts would wrongly reuse the
        // texture. Width and height must both match.
        var bigger = new RgbaImage(1, 2, [1, 1, 1, 1, 2, 2, 2, 2]);
        var replaced = bigger.Upload(texture);
        Assert.NotSame(texture, replaced);
        // Upload disposes the texture it replaces, so a caller must go on with the returned one.
        Assert.True(texture.IsDisposed);
        Assert.Equal((1, 2), (replaced.Width, replaced.Height));
    }

    /// <summary>
    /// The first row is too short to be a PNG. The second has a proper signature and header start
    /// but a width of 0 and a height of 1.
    /// </summary>
    [Theory]
    [InlineData(new byte[] { 1, 2, 3 })]
    [InlineData(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 0, 0, 0, 0, 1 })]
    public void Bytes_that_are_not_a_usable_png_are_refused(byte[] bytes) =>
        Assert.Throws<InvalidDataException>(() => Texture.FromPng(bytes));

    [Fact]
    public void Pixel_updates_must_match_the_size_and_a_disposed_texture_takes_none()
    {
        var texture = Texture.Create(2, 2);
        // A 2x2 texture takes 2 * 2 * 4 = 16 bytes, so this is one short.
        Assert.Throws<ArgumentException>(() => texture.SetPixels(new byte[15]));
        texture.Dispose();
        // The length is right this time, so only the disposal can be the reason for the refusal.
        Assert.Throws<ObjectDisposedException>(() => texture.SetPixels(new byte[16]));
        Assert.Throws<ArgumentOutOfRangeException>(() => Texture.Create(0, 5));
    }

    /// <summary>
    /// Builds the first 24 bytes of a PNG: signature, header chunk start, then width and height
    /// with the high byte first. Only the two low bytes of each side are written, so sides up to
    /// 65535 fit; 300 becomes 1 and 44. There is no picture data, which is enough for the memory
    /// backend used here.
    /// </summary>
    internal static byte[] PngHeader(int width, int height) =>
    [
        0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R',
        0, 0, (byte)(width >> 8), (byte)width, 0, 0, (byte)(height >> 8), (byte)height,
    ];

    /// <summary>
    /// Passes the work to a memory backend, so PixelsOf still understands the handles, and counts
    /// PNG decodes and releases. Release only counts and does not pass the handle on.
    /// </summary>
    private sealed class CountingBackend : ITextureBackend
    {
        private readonly MemoryTextureBackend memory = new();
        public int Decoded;
        public object CreateFromPng(ReadOnlySpan<byte> png, out int width, out int height) { Decoded++; return memory.CreateFromPng(png, out width, out height); }
        public object Create(int width, int height) => memory.Create(width, height);
        public void SetPixels(object handle, ReadOnlySpan<byte> rgba, int width, int height) => memory.SetPixels(handle, rgba, width, height);
        public int Released;
        public void Release(object handle) => Released++;
    }

    [Fact]
    public void A_picture_decoded_when_shown_has_its_size_at_once_and_its_pixels_only_when_asked()
    {
        var path = Path.GetTempFileName();
        var previous = TextureBackend.Current;
        var backend = new CountingBackend();
        // Set before a texture is made so the counts start at zero, and restored in the finally
        // block because other tests share this setting.
        TextureBackend.Current = backend;
        try
        {
            File.WriteAllBytes(path, TextureTests.PngHeader(300, 2));
            var texture = Texture.FromFileWhenShown(path);
            // The size is known while the decode count is still 0, so it came from the header
            // alone.
            Assert.Equal((300, 2, false, 0), (texture.Width, texture.Height, texture.IsDecoded, backend.Decoded));

            texture.EnsureDecoded();
            // The second call finds the pixels already there and must not decode again.
            texture.EnsureDecoded();
            Assert.Equal((true, 1), (texture.IsDecoded, backend.Decoded));
            Assert.Equal(300 * 2 * 4, MemoryTextureBackend.PixelsOf(texture).Length);

            // Never shown: nothing decoded, and disposing it is fine.
            var unused = Texture.FromFileWhenShown(path);
            unused.Dispose();
            // The count stays at 1 from the other texture, so disposing did not trigger a decode.
            Assert.Equal((true, false, 1), (unused.IsDisposed, unused.IsDecoded, backend.Decoded));
        }
        finally
        {
            TextureBackend.Current = previous;
            File.Delete(path);
        }
    }

    [Fact]
    public void Pictures_decoded_when_shown_give_their_pixels_back_once_off_screen_and_are_decoded_again_when_shown_again()
    {
        var path = Path.GetTempFileName();
        var previous = TextureBackend.Current;
        var backend = new CountingBackend();
        TextureBackend.Current = backend;
        try
        {
            File.WriteAllBytes(path, TextureTests.PngHeader(4, 3));
            var first = Texture.FromFileWhenShown(path);
            var second = Texture.FromFileWhenShown(path);
            // Decoded on loading, so it is the control: the release below must leave it alone
            // although it is not in the set to keep.
            var loaded = Texture.FromFile(path);
            first.EnsureDecoded();
            second.EnsureDecoded();

            // The first frame of an effect has given way to the second.
            Texture.ReleaseWhenShownPicturesExcept(new HashSet<Texture> { second });
            Assert.Equal((false, true, true), (first.IsDecoded, second.IsDecoded, loaded.IsDecoded));
            Assert.Equal(1, backend.Released);

            // The effect plays again.
            first.EnsureDecoded();
            Assert.Equal((true, 4, 3, 4 * 3 * 4), (first.IsDecoded, first.Width, first.Height, MemoryTextureBackend.PixelsOf(first).Length));

            // A disposed one is no longer the release's business.
            second.Dispose();
            // Nothing is kept this time, yet only the first picture is left to release.
            Texture.ReleaseWhenShownPicturesExcept(new HashSet<Texture>());
            // Three releases: the first picture, the disposal of the second, and the first again.
            // A second release of the disposed one would make it 4.
            Assert.Equal((false, 3), (first.IsDecoded, backend.Released));
        }
        finally
        {
            TextureBackend.Current = previous;
            File.Delete(path);
        }
    }
}

/// <summary>Reads the process-wide console, so it runs apart from the other tests that swap it.</summary>
[Collection(ConsoleCollection.Name)]
public class TextureDecodeFailureTests
{

    [Fact]
    public void A_picture_decoded_when_shown_refuses_a_bad_file_at_once_and_shows_a_later_loss_as_empty_with_a_log_line()
    {
        var path = Path.GetTempFileName();
        ConsoleCapture? console = null;
        try
        {
            File.WriteAllBytes(path, [1, 2, 3]);
            // Three bytes end before the header does, which is a read error. The 40 zero bytes
            // below are long enough but lack the signature, so they count as invalid data.
            Assert.ThrowsAny<IOException>(() => Texture.FromFileWhenShown(path));
            File.WriteAllBytes(path, new byte[40]);
            Assert.Throws<InvalidDataException>(() => Texture.FromFileWhenShown(path));
            Assert.Throws<FileNotFoundException>(() => Texture.FromFileWhenShown(path + ".missing"));

            // Capturing starts after the refusals above, so the count at the end covers only the
            // two later losses.
            console = new ConsoleCapture();
            File.WriteAllBytes(path, TextureTests.PngHeader(4, 3));
            var removed = Texture.FromFileWhenShown(path);
            var resized = Texture.FromFileWhenShown(path);
            File.Delete(path);
            // Must run while the file is gone. The next line writes one of another size for the
            // second texture, which was announced as 4x3 and now finds 5x3.
            removed.EnsureDecoded();
            File.WriteAllBytes(path, TextureTests.PngHeader(5, 3));
            resized.EnsureDecoded();
            // Both losses end the same way: no exception, and 4 * 3 * 4 = 48 zero bytes in the
            // size announced at first, so a layout built on that size still holds.
            foreach (var texture in new[] { removed, resized })
                Assert.Equal(new byte[4 * 3 * 4], MemoryTextureBackend.PixelsOf(texture).ToArray());
            Assert.Equal(2, console.Errors.Count(l => l.Text.Contains("shown empty")));
        }
        finally
        {
            // Still null if a check before the capture failed, hence the conditional call.
            console?.Dispose();
            File.Delete(path);
        }
    }
}
