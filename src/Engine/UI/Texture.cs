namespace Hwatu.Engine.UI;

/// <summary>
/// An image the UI can draw. The pixels live in the drawing backend (a GPU texture under the window,
/// a managed buffer headless); the UI model only needs the size and the backend's handle.
/// Create, update and dispose textures on the main loop.
/// </summary>
public sealed class Texture : IDisposable
{
    private readonly ITextureBackend _backend;

    private Texture(ITextureBackend backend, object handle, int width, int height, string? name)
    {
        _backend = backend;
        Handle = handle;
        Width = width;
        Height = height;
        Name = name;
    }

    public int Width { get; }
    public int Height { get; }
    public string? Name { get; }

    /// <summary>The backend's own object (for example the GPU texture); backends cast it back.</summary>
    public object Handle { get; }

    public bool IsDisposed { get; private set; }

    /// <summary>Counts pixel replacements, so a texture refilled in place (a video frame) reads as changed.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG. Throws <see cref="InvalidDataException"/> when the bytes are not a readable PNG.</summary>
    public static Texture FromPng(ReadOnlySpan<byte> png, string? name = null)
    {
        var backend = TextureBackend.Current;
        var handle = backend.CreateFromPng(png, out var width, out var height);
        return new Texture(backend, handle, width, height, name);
    }

    /// <summary>Reads and decodes a PNG file (name defaults to the file name).</summary>
    public static Texture FromFile(string path) => FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path));

    /// <summary>An RGBA texture of the given size, transparent black until <see cref="SetPixels"/>.</summary>
    public static Texture Create(int width, int height, string? name = null)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"texture size {width}x{height} must be positive");
        var backend = TextureBackend.Current;
        return new Texture(backend, backend.Create(width, height), width, height, name);
    }

    /// <summary>Replaces every pixel: <paramref name="rgba"/> holds Width*Height pixels, 4 bytes each, rows top to bottom.</summary>
    public void SetPixels(ReadOnlySpan<byte> rgba)
    {
        ObjectDisposedException.ThrowIf(IsDisposed, this);
        var expected = Width * Height * 4;
        if (rgba.Length != expected)
            throw new ArgumentException($"expected {expected} bytes of RGBA for {Width}x{Height}, got {rgba.Length}", nameof(rgba));
        _backend.SetPixels(Handle, rgba, Width, Height);
        Version++;
    }

    public void Dispose()
    {
        if (IsDisposed) return;
        IsDisposed = true;
        _backend.Release(Handle);
    }

    public override string ToString() => $"Texture({Name ?? "unnamed"} {Width}x{Height})";
}

/// <summary>What a drawing backend does with textures. Headless runs use <see cref="MemoryTextureBackend"/>.</summary>
public interface ITextureBackend
{
    object CreateFromPng(ReadOnlySpan<byte> png, out int width, out int height);
    object Create(int width, int height);
    void SetPixels(object handle, ReadOnlySpan<byte> rgba, int width, int height);
    void Release(object handle);
}

/// <summary>The process's texture backend: the window backend installs its own at start-up.</summary>
public static class TextureBackend
{
    private static ITextureBackend _current = new MemoryTextureBackend();

    public static ITextureBackend Current
    {
        get => _current;
        set => _current = value ?? throw new ArgumentNullException(nameof(value));
    }
}

/// <summary>Turns decoded pictures and video frames into textures.</summary>
public static class RgbaImageTextures
{
    /// <summary>A new texture holding the image's pixels.</summary>
    public static Texture ToTexture(this Device.Images.RgbaImage image, string? name = null)
    {
        var texture = Texture.Create(image.Width, image.Height, name);
        texture.SetPixels(image.Pixels);
        return texture;
    }

    /// <summary>
    /// Shows the image in <paramref name="texture"/>, reusing it when the size matches (video frames) and
    /// otherwise replacing it with a new one (the old one is disposed). Returns the texture to keep.
    /// </summary>
    public static Texture Upload(this Device.Images.RgbaImage image, Texture? texture)
    {
        if (texture is { IsDisposed: false } && texture.Width == image.Width && texture.Height == image.Height)
        {
            texture.SetPixels(image.Pixels);
            return texture;
        }
        texture?.Dispose();
        return image.ToTexture(texture?.Name);
    }
}
