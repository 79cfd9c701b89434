namespace Hwatu.Engine.UI;

/// <summary>
/// An image the UI can draw. The pixels live in the drawing backend (a GPU texture under the window,
/// a managed buffer headless); the UI model only needs the size and the backend's handle.
/// Create, update and dispose textures on the main loop.
/// </summary>
public sealed class Texture : IDisposable
{
    // The FromFileWhenShown textures whose pixels are in the backend now (main loop only).
    private static readonly HashSet<Texture> DecodedWhenShown = new();

    private readonly ITextureBackend _backend;
    private readonly string? _fileToDecode;
    private object? _handle;

    private Texture(ITextureBackend backend, object? handle, int width, int height, string? name, string? fileToDecode = null)
    {
        _backend = backend;
        _handle = handle;
        Width = width;
        Height = height;
        Name = name;
        _fileToDecode = fileToDecode;
    }

    public int Width { get; }
    public int Height { get; }
    public string? Name { get; }

    /// <summary>The backend's own object (for example the GPU texture); backends cast it back.</summary>
    public object Handle => _handle ??= DecodeFile();

    /// <summary>Whether the pixels are in the backend (false only for a <see cref="FromFileWhenShown"/> texture not yet shown).</summary>
    public bool IsDecoded => _handle is not null;

    public bool IsDisposed { get; private set; }

    /// <summary>Counts pixel replacements, so a texture refilled in place (a video frame) reads as changed.</summary>
    public int Version { get; private set; }

    /// <summary>Decodes a PNG. Throws <see cref="InvalidDataException"/> when the bytes are not a readable PNG.</summary>
    /// <param name="mipmapped">Keep the smaller levels too (<see cref="MipChain"/>), for a picture shown well under its
    /// size, such as a card face at a captured pile's size: a third more memory, and no jagged edges.</param>
    public static Texture FromPng(ReadOnlySpan<byte> png, string? name = null, bool mipmapped = false)
    {
        var backend = TextureBackend.Current;
        int width, height;
        var handle = mipmapped ? backend.CreateMipmappedFromPng(png, out width, out height) : backend.CreateFromPng(png, out width, out height);
        return new Texture(backend, handle, width, height, name);
    }

    /// <summary>Reads and decodes a PNG file (name defaults to the file name).</summary>
    public static Texture FromFile(string path, bool mipmapped = false) =>
        FromPng(File.ReadAllBytes(path), Path.GetFileNameWithoutExtension(path), mipmapped);

    /// <summary>
    /// A PNG file measured from its header now and decoded by <see cref="EnsureDecoded"/> (or the first draw):
    /// for the many frames of animations that may never play. Under software GL a texture costs its whole size
    /// in system memory, and a table's effect frames alone were some 80 MB. Throws like <see cref="FromFile"/>
    /// when the file is missing or its header is not a usable PNG.
    /// </summary>
    public static Texture FromFileWhenShown(string path)
    {
        Span<byte> header = stackalloc byte[24];
        using (var file = File.OpenRead(path)) file.ReadExactly(header);
        var (width, height) = MemoryTextureBackend.ReadPngSize(header);
        return new Texture(TextureBackend.Current, null, width, height, Path.GetFileNameWithoutExtension(path), path);
    }

    /// <summary>Decodes a <see cref="FromFileWhenShown"/> texture now; call it on the main loop before the texture is drawn.</summary>
    public void EnsureDecoded() => _ = Handle;

    /// <summary>
    /// Gives back the pixels of every decoded <see cref="FromFileWhenShown"/> texture that <paramref name="onScreen"/>
    /// does not hold; one shown again is decoded again. An effect's frames are each shown for a moment, and a
    /// table kept every frame of every effect it had played decoded, a few megabytes more with each new one.
    /// </summary>
    public static void ReleaseWhenShownPicturesExcept(IReadOnlySet<Texture> onScreen)
    {
        if (DecodedWhenShown.Count == 0) return;
        foreach (var texture in DecodedWhenShown.Where(t => !onScreen.Contains(t)).ToList())
        {
            texture._backend.Release(texture._handle!);
            texture._handle = null;
            DecodedWhenShown.Remove(texture);
        }
    }

    /// <summary>How many <see cref="FromFileWhenShown"/> textures have their pixels decoded now.</summary>
    public static int DecodedWhenShownCount => DecodedWhenShown.Count;

    // A file that turns out unreadable past its header shows as a transparent picture of its size, with a log line.
    private object DecodeFile()
    {
        if (!IsDisposed) DecodedWhenShown.Add(this);
        try
        {
            var handle = _backend.CreateFromPng(File.ReadAllBytes(_fileToDecode!), out var width, out var height);
            if (width == Width && height == Height) return handle;
            _backend.Release(handle);
            Diagnostics.EngineConsole.Error($"[ERROR] Picture {_fileToDecode} changed size from {Width}x{Height} to {width}x{height}; shown empty");
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            Diagnostics.EngineConsole.Error($"[ERROR] Picture {_fileToDecode} could not be read: {e.Message}; shown empty");
        }
        return _backend.Create(Width, Height);
    }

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
        DecodedWhenShown.Remove(this);
        if (_handle is not null) _backend.Release(_handle);
    }

    public override string ToString() => $"Texture({Name ?? "unnamed"} {Width}x{Height})";
}

/// <summary>What a drawing backend does with textures. Headless runs use <see cref="MemoryTextureBackend"/>.</summary>
public interface ITextureBackend
{
    object CreateFromPng(ReadOnlySpan<byte> png, out int width, out int height);

    /// <summary>As <see cref="CreateFromPng"/>, with the picture's smaller levels for drawing it well under its size; a backend that never scales draws the picture alone.</summary>
    object CreateMipmappedFromPng(ReadOnlySpan<byte> png, out int width, out int height) => CreateFromPng(png, out width, out height);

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
