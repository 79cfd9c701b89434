/*
 * Serves prepared texture results so that callers can be exercised without a network. Serve and
 * Fail fill a table keyed by the exact address, and DownloadAsync logs the request, then looks the
 * address up.
 */
namespace Hwatu.Engine.Device.Images;

/// <summary>Answers downloads from a table of addresses; the test double. Unknown addresses fail as a 404.</summary>
public sealed class FakeTextureDownloader : ITextureDownloader
{
    /// <summary>
    /// Preparing an address again replaces its earlier answer.
    /// </summary>
    private readonly Dictionary<string, TextureDownload> answers = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    public void Serve(string url, RgbaImage image) => answers[url] = new TextureDownload(image, TextureDownloadError.None, string.Empty, 200);

    public void Fail(string url, TextureDownloadError error, string text, int status = 0) => answers[url] = TextureDownload.Failed(error, text, status);

    public async Task<TextureDownload> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        // Recorded before the checks, so cancelled and refused requests are listed too.
        Requested.Add(url);
        // Never completes synchronously, like a real download.
        await Task.Yield();
        // Cancellation is tested before the address, so a cancelled request for a bad address
        // reports Cancelled.
        if (cancellationToken.IsCancellationRequested) return TextureDownload.Failed(TextureDownloadError.Cancelled, "the download was cancelled");
        if (!UrlPolicy.IsWebAddress(url)) return TextureDownload.Failed(TextureDownloadError.RefusedAddress, "only http and https addresses are downloaded");
        return answers.TryGetValue(url, out var answer) ? answer : TextureDownload.Failed(TextureDownloadError.Protocol, "HTTP 404 Not Found", 404);
    }
}
