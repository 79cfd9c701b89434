namespace Hwatu.Engine.Device.Images;

public enum TextureDownloadError
{
    None,
    /// <summary>Not an http or https address (or one carrying user information).</summary>
    RefusedAddress,
    /// <summary>No connection, a broken transfer or the time-out.</summary>
    Connection,
    /// <summary>The server answered with an error status or too many redirects.</summary>
    Protocol,
    /// <summary>The body was too large or not a decodable image.</summary>
    DataProcessing,
    /// <summary>The caller cancelled.</summary>
    Cancelled,
}

/// <summary>The outcome of one texture download: the image, or what went wrong and its text.</summary>
public sealed record TextureDownload(RgbaImage? Image, TextureDownloadError Error, string ErrorText, int StatusCode = 0)
{
    public bool Succeeded => Image != null;

    public static TextureDownload Failed(TextureDownloadError error, string text, int status = 0) => new(null, error, text, status);

    /// <summary>The downloaded image as an engine texture, or null after a failure. Call it on the main loop.</summary>
    public Hwatu.Engine.UI.Texture? ToTexture(string? name = null)
    {
        if (Image == null) return null;
        var texture = Hwatu.Engine.UI.Texture.Create(Image.Width, Image.Height, name);
        texture.SetPixels(Image.Pixels);
        return texture;
    }
}

public sealed record TextureDownloadLimits
{
    public long MaxBytes { get; init; } = 16 * 1024 * 1024;

    public int MaxWidth { get; init; } = 8192;

    public int MaxHeight { get; init; } = 8192;

    public TimeSpan Timeout { get; init; } = TimeSpan.FromSeconds(30);

    public int MaxRedirects { get; init; } = 5;
}

/// <summary>
/// Fetches an image from the web and decodes it. The result is awaited on the caller's context,
/// so a caller on the main loop gets it on the main loop; the decoding runs on a worker thread.
/// </summary>
public interface ITextureDownloader
{
    Task<TextureDownload> DownloadAsync(string url, CancellationToken cancellationToken = default);
}
