/*
 * Downloads an image and decodes it, reporting refused addresses, network trouble, bad statuses
 * and undecodable data as failed TextureDownload values. DownloadAsync checks the address and
 * starts the time limit, FetchAsync follows redirects and checks each response, and
 * ReadCappedAsync collects the body up to the byte limit. Only a complete body goes on to
 * ImageDecoder, on a pool thread. One HttpClient serves all downloads until Dispose.
 */
using System.Net;
using System.Net.Http.Headers;

namespace Hwatu.Engine.Device.Images;

/// <summary>
/// Texture download over HTTP(S). It sends no cookies, credentials or tokens (a fresh client with
/// no default headers), follows at most a few redirects and only to http or https addresses,
/// caps the body size and the image size, and gives up after a time-out.
/// </summary>
public sealed class HttpTextureDownloader : ITextureDownloader, IDisposable
{
    private readonly HttpClient client;
    private readonly TextureDownloadLimits limits;

    public HttpTextureDownloader(TextureDownloadLimits? limits = null, HttpMessageHandler? handler = null)
    {
        this.limits = limits ?? new TextureDownloadLimits();
        // Redirects are left to FetchAsync, which checks each target; a handler passed in is used
        // as it is, so it must not follow them itself.
        handler ??= new SocketsHttpHandler
        {
            AllowAutoRedirect = false,
            UseCookies = false,
            Credentials = null,
            PreAuthenticate = false,
            AutomaticDecompression = DecompressionMethods.All,
            ConnectTimeout = this.limits.Timeout,
        };
        // The client's own time-out is off because each download runs its own timer. Disposing the
        // client also disposes a handler that was passed in.
        client = new HttpClient(handler, disposeHandler: true) { Timeout = Timeout.InfiniteTimeSpan };
    }

    public async Task<TextureDownload> DownloadAsync(string url, CancellationToken cancellationToken = default)
    {
        if (!UrlPolicy.TryParseWebAddress(url, out var address))
            return TextureDownload.Failed(TextureDownloadError.RefusedAddress, "only http and https addresses are downloaded");

        // Fires on the caller's cancellation or on the time-out. The catch clauses tell them apart
        // by asking the caller's token first, so a cancelled download is not reported as timed
        // out.
        using var timer = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        timer.CancelAfter(limits.Timeout);
        byte[] body;
        try
        {
            var fetched = await FetchAsync(address, timer.Token).ConfigureAwait(false);
            if (fetched.Failure != null) return fetched.Failure;
            body = fetched.Body!;
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return TextureDownload.Failed(TextureDownloadError.Cancelled, "the download was cancelled");
        }
        catch (OperationCanceledException)
        {
            return TextureDownload.Failed(TextureDownloadError.Connection, $"the download timed out after {limits.Timeout.TotalSeconds:0.#} s");
        }
        catch (HttpRequestException e)
        {
            return TextureDownload.Failed(TextureDownloadError.Connection, e.Message);
        }
        catch (IOException e)
        {
            // Reading the body can fail after the headers arrived, and that counts as a connection
            // error as well.
            return TextureDownload.Failed(TextureDownloadError.Connection, e.Message);
        }

        try
        {
            // Decoding is outside the time limit and ignores cancellation: once the body is in,
            // the result is an image or a decoding failure.
            var image = await Task.Run(() => ImageDecoder.Decode(body, limits.MaxWidth, limits.MaxHeight), CancellationToken.None).ConfigureAwait(false);
            return new TextureDownload(image, TextureDownloadError.None, string.Empty, 200);
        }
        catch (InvalidDataException e)
        {
            return TextureDownload.Failed(TextureDownloadError.DataProcessing, e.Message, 200);
        }
    }

    /// <summary>
    /// Exactly one half of the result is non-null, which the caller relies on when it tests only
    /// Failure.
    /// </summary>
    private async Task<(byte[]? Body, TextureDownload? Failure)> FetchAsync(Uri address, CancellationToken token)
    {
        for (var hop = 0; ; hop++)
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, address);
            request.Headers.Accept.Add(new MediaTypeWithQualityHeaderValue("image/*"));
            // Returns once the headers are in, so status and declared length are judged before the
            // body is read.
            using var response = await client.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            var status = (int)response.StatusCode;
            // A 3xx answer without a Location falls through to the status check below and fails as
            // a protocol error.
            if (status is >= 300 and < 400 && response.Headers.Location is { } location)
            {
                // With MaxRedirects at 2, hops 0 and 1 may redirect and a third redirect, at hop
                // 2, fails.
                if (hop >= limits.MaxRedirects)
                    return (null, TextureDownload.Failed(TextureDownloadError.Protocol, "too many redirects", status));
                // A relative target is resolved against the current address: "c.png" from /a/b.png
                // becomes /a/c.png. The check below then stores the result in address for the next
                // round.
                var next = location.IsAbsoluteUri ? location : new Uri(address, location);
                if (!UrlPolicy.TryParseWebAddress(next.OriginalString, out address))
                    return (null, TextureDownload.Failed(TextureDownloadError.RefusedAddress, "a redirect led to an address that is not http or https", status));
                continue;
            }
            if (!response.IsSuccessStatusCode)
                return (null, TextureDownload.Failed(TextureDownloadError.Protocol, $"HTTP {status} {response.ReasonPhrase}", status));
            // Only an early exit: the length header may be absent, so ReadCappedAsync counts the
            // bytes actually read.
            if (response.Content.Headers.ContentLength is { } length && length > limits.MaxBytes)
                return (null, TextureDownload.Failed(TextureDownloadError.DataProcessing, $"the image is larger than {limits.MaxBytes} bytes", status));
            var body = await ReadCappedAsync(response.Content, token).ConfigureAwait(false);
            return body == null
                ? (null, TextureDownload.Failed(TextureDownloadError.DataProcessing, $"the image is larger than {limits.MaxBytes} bytes", status))
                : (body, null);
        }
    }

    private async Task<byte[]?> ReadCappedAsync(HttpContent content, CancellationToken token)
    {
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            // Tested before writing, so the buffer never exceeds the limit; a body of exactly
            // MaxBytes passes and one byte more gives null.
            if (buffer.Length + read > limits.MaxBytes) return null;
            buffer.Write(chunk, 0, read);
        }
        return buffer.ToArray();
    }

    public void Dispose() => client.Dispose();
}
