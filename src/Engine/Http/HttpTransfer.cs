using System.Net;
using System.Net.Http.Headers;

namespace Hwatu.Engine.Http;

/// <summary>
/// The program's only HTTP I/O. One shared client without cookies, credentials or redirects; every
/// transfer is bounded by its request's time-out. Failures: a status of 400 or more or a transport failure
/// gives <see cref="WebRequestException"/> (the body of a failed answer is read only when the request keeps it), the time-out gives
/// <see cref="WebRequestTimeoutException"/>, and a cancellation by the caller ends the transfer with what
/// had arrived (<see cref="HttpTransferResponse.Aborted"/>) rather than with an error.
/// </summary>
public static class HttpTransfer
{
    private static readonly HttpClient client = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        UseCookies = false,
        Credentials = null,
        PreAuthenticate = false,
        AutomaticDecompression = DecompressionMethods.All,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    }, disposeHandler: true)
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };

    /// <summary>
    /// Sends the request. Progress (0 to 1, from the answer's length when it gives one) is reported on the
    /// synchronization context of the caller, so a main-loop caller hears it on the main loop.
    /// </summary>
    public static async Task<HttpTransferResponse> SendAsync(HttpTransferRequest request, IProgress<float>? progress = null,
        CancellationToken cancellationToken = default)
    {
        ArgumentNullException.ThrowIfNull(request);
        var address = WebAddressPolicy.Check(request.Uri);
        using var message = Build(request, address);
        var report = ProgressOnCallerContext(progress);

        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
        if (request.Timeout != System.Threading.Timeout.InfiniteTimeSpan) limit.CancelAfter(request.Timeout);
        var received = new MemoryStream();
        var status = 0;
        try
        {
            using var response = await client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            status = (int)response.StatusCode;
            if (status >= 400)
            {
                byte[]? errorBody = null;
                if (request.KeepErrorBody)
                {
                    var failed = new MemoryStream();
                    try { await CopyAsync(response.Content, failed, null, limit.Token, ErrorBodyLimit).ConfigureAwait(false); errorBody = failed.ToArray(); }
                    catch (Exception e) when (e is IOException or HttpRequestException) { }
                }
                throw new WebRequestException(status, $"HTTP/{status} {response.ReasonPhrase}".TrimEnd()) { Body = errorBody };
            }
            await CopyAsync(response.Content, received, report, limit.Token).ConfigureAwait(false);
            report?.Invoke(1f);
            return new HttpTransferResponse(status, received.ToArray(), Aborted: false);
        }
        catch (OperationCanceledException) when (cancellationToken.IsCancellationRequested)
        {
            return new HttpTransferResponse(status, received.ToArray(), Aborted: true);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new WebRequestTimeoutException();
        }
        catch (HttpRequestException e)
        {
            // The answer never arrived whole: no status to report, whatever the headers said.
            throw new WebRequestException(0, TransportText(e), e);
        }
        catch (IOException e)
        {
            throw new WebRequestException(0, TransportText(e), e);
        }
    }

    private static HttpRequestMessage Build(HttpTransferRequest request, Uri address)
    {
        var message = new HttpRequestMessage(request.Method, address);
        try
        {
            foreach (var (name, value) in request.Headers)
            {
                // A value with a line break could smuggle another header in: refuse it, without echoing it.
                if (value.Any(char.IsControl))
                    throw new ArgumentException($"The value of the request header {name} holds a control character.");
                if (!message.Headers.TryAddWithoutValidation(name, value))
                    throw new ArgumentException($"The request header {name} cannot be set.");
            }
            if (request.Body is { } body)
            {
                var content = new ByteArrayContent(body);
                if (request.ContentType is { } type) content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
                message.Content = content;
            }
            return message;
        }
        catch
        {
            message.Dispose();
            throw;
        }
    }

    /// <summary>The most of a failed answer's body kept for a request that asks for it.</summary>
    private const int ErrorBodyLimit = 64 * 1024;

    private static async Task CopyAsync(HttpContent content, MemoryStream target, Action<float>? report, CancellationToken token, long limit = long.MaxValue)
    {
        var length = content.Headers.ContentLength;
        await using var stream = await content.ReadAsStreamAsync(token).ConfigureAwait(false);
        var chunk = new byte[16384];
        int read;
        while ((read = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
        {
            target.Write(chunk, 0, (int)Math.Min(read, Math.Max(0, limit - (target.Length))));
            if (target.Length >= limit) break;
            if (report != null && length is > 0) report(Math.Min(1f, (float)target.Length / length.Value));
        }
    }

    private static Action<float>? ProgressOnCallerContext(IProgress<float>? progress)
    {
        if (progress is null) return null;
        var context = SynchronizationContext.Current;
        if (context is null) return progress.Report;
        return fraction => context.Post(static s =>
        {
            var (p, f) = ((IProgress<float>, float))s!;
            p.Report(f);
        }, (progress, fraction));
    }

    private static string TransportText(Exception e)
    {
        var text = e.InnerException is { } inner && !string.IsNullOrEmpty(inner.Message) ? $"{e.Message} ({inner.Message})" : e.Message;
        return "The request failed before an answer arrived: " + text;
    }
}
