/*
 * Tests HttpTextureDownloader without a network: ScriptedHandler stands where the HTTP transport
 * would, answers from a function and keeps the requests. Downloader wires the two together, and
 * the tests then read the result, which carries either an image or an error kind with a status
 * code. SingleThreadLoop supplies a thread with its own synchronization context, so that one test
 * can check where an awaiting caller resumes. A last test covers FakeTextureDownloader, which
 * answers from a table.
 */
using System.Collections.Concurrent;
using System.Net;
using Hwatu.Engine.Device.Images;

namespace Hwatu.Engine.Tests.Device;

public sealed class TextureDownloadTests
{
    /// <summary>
    /// The two left columns are red and the two right ones green, so in each row of 16 bytes the
    /// first 8 are red and the last 8 green.
    /// </summary>
    private static readonly byte[] RedGreen = TestImages.Png(4, 2, (x, _) => x < 2 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)255, (byte)0, (byte)255));

    /// <summary>Answers each request with the function's response and keeps the requests for inspection.</summary>
    private sealed class ScriptedHandler(Func<HttpRequestMessage, CancellationToken, Task<HttpResponseMessage>> answer) : HttpMessageHandler
    {
        public List<HttpRequestMessage> Requests { get; } = new();

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            Requests.Add(request);
            return answer(request, cancellationToken);
        }
    }

    /// <summary>
    /// Without a length the response carries no Content-Length, so a size limit can be noticed only
    /// while the body is being read.
    /// </summary>
    private static HttpResponseMessage Ok(byte[] body, bool withLength = true)
    {
        HttpContent content = withLength ? new ByteArrayContent(body) : new StreamContent(new UnknownLengthStream(body));
        return new HttpResponseMessage(HttpStatusCode.OK) { Content = content };
    }

    private static HttpResponseMessage Redirect(string location) =>
        new(HttpStatusCode.Found) { Headers = { Location = new Uri(location, UriKind.RelativeOrAbsolute) } };

    /// <summary>
    /// The handler is returned too, so that a test can look at what was sent, or that nothing was.
    /// </summary>
    private static (HttpTextureDownloader, ScriptedHandler) Downloader(Func<HttpRequestMessage, HttpResponseMessage> answer, TextureDownloadLimits? limits = null)
    {
        var handler = new ScriptedHandler((r, _) => Task.FromResult(answer(r)));
        return (new HttpTextureDownloader(limits, handler), handler);
    }

    [Fact]
    public async Task A_png_is_decoded_to_rgba_pixels_and_the_request_carries_no_credentials()
    {
        var (downloader, handler) = Downloader(_ => Ok(RedGreen));

        // The blanks around the address belong to the case: the download must succeed in spite of
        // them.
        var result = await downloader.DownloadAsync("  http://127.0.0.1:27050/banner.png ");

        Assert.True(result.Succeeded, result.ErrorText);
        Assert.Equal((4, 2), (result.Image!.Width, result.Image.Height));
        Assert.Equal(new byte[] { 255, 0, 0, 255 }, result.Image.Pixels[..4]);
        // Pixel (3, 0) starts at byte 3 × 4 = 12, the last of the first row, and so must be green.
        Assert.Equal(new byte[] { 0, 255, 0, 255 }, result.Image.Pixels[12..16]);
        using var texture = result.ToTexture("banner");
        Assert.Equal((4, 2), (texture!.Width, texture.Height));
        Assert.Equal(result.Image.Pixels, Hwatu.Engine.UI.MemoryTextureBackend.PixelsOf(texture).ToArray());
        var request = Assert.Single(handler.Requests);
        Assert.Null(request.Headers.Authorization);
        Assert.False(request.Headers.Contains("Cookie"));
        Assert.Equal(HttpMethod.Get, request.Method);
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("ftp://example.com/a.png")]
    [InlineData("https://user:pw@example.com/a.png")]
    [InlineData("")]
    public async Task Other_addresses_are_refused_without_a_request(string url)
    {
        var (downloader, handler) = Downloader(_ => Ok(RedGreen));

        var result = await downloader.DownloadAsync(url);

        Assert.Equal(TextureDownloadError.RefusedAddress, result.Error);
        // The refusal comes before the handler is reached, not from a failed request.
        Assert.Empty(handler.Requests);
    }

    /// <summary>
    /// Each row holds a label, the answer, the expected error and the expected status. The status
    /// is that of the last answer received, so a bad body still reports 200 and a refused redirect
    /// 302, while a connection without an answer reports 0. The truncated PNG keeps 40 bytes: 8 of
    /// signature, 25 of header chunk and 7 of the pixel chunk. The endless redirect adds an "x"
    /// each time, so no address repeats and only a limit on the number of hops can stop it.
    /// </summary>
    public static TheoryData<string, Func<HttpRequestMessage, HttpResponseMessage>, TextureDownloadError, int> Failures => new()
    {
        { "not found", _ => new HttpResponseMessage(HttpStatusCode.NotFound), TextureDownloadError.Protocol, 404 },
        { "server error", _ => new HttpResponseMessage(HttpStatusCode.InternalServerError), TextureDownloadError.Protocol, 500 },
        { "not an image", _ => Ok("<html>hello</html>"u8.ToArray()), TextureDownloadError.DataProcessing, 200 },
        { "truncated png", _ => Ok(RedGreen[..40]), TextureDownloadError.DataProcessing, 200 },
        { "declared too large", _ => Ok(new byte[2048]), TextureDownloadError.DataProcessing, 200 },
        { "streamed too large", _ => Ok(new byte[2048], withLength: false), TextureDownloadError.DataProcessing, 200 },
        { "image too wide", _ => Ok(TestImages.Png(65, 1, (_, _) => (0, 0, 0, 255))), TextureDownloadError.DataProcessing, 200 },
        { "redirect to a file", _ => Redirect("file:///etc/passwd"), TextureDownloadError.RefusedAddress, 302 },
        { "endless redirects", r => Redirect(r.RequestUri + "x"), TextureDownloadError.Protocol, 302 },
        { "connection refused", _ => throw new HttpRequestException("Connection refused"), TextureDownloadError.Connection, 0 },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public async Task Failures_are_reported_by_kind_never_thrown(string _, Func<HttpRequestMessage, HttpResponseMessage> answer, TextureDownloadError error, int status)
    {
        // The oversized rows are measured against these limits: 2048 bytes against 1024, and a
        // width of 65 against 64.
        var limits = new TextureDownloadLimits { MaxBytes = 1024, MaxWidth = 64, MaxHeight = 64 };
        var (downloader, _) = Downloader(answer, limits);

        var result = await downloader.DownloadAsync("https://example.com/a.png");

        Assert.Null(result.Image);
        Assert.Equal(error, result.Error);
        Assert.Equal(status, result.StatusCode);
        Assert.NotEmpty(result.ErrorText);
    }

    [Fact]
    public async Task A_relative_redirect_is_followed_within_the_limit()
    {
        var (downloader, handler) = Downloader(r => r.RequestUri!.AbsolutePath == "/moved.png" ? Ok(RedGreen) : Redirect("/moved.png"));

        var result = await downloader.DownloadAsync("https://example.com/a.png");

        Assert.True(result.Succeeded);
        // The relative location was resolved against the host of the first request.
        Assert.Equal("https://example.com/moved.png", handler.Requests[^1].RequestUri!.AbsoluteUri);
    }

    [Fact]
    public async Task A_server_that_never_answers_times_out_as_a_connection_failure()
    {
        // The endless delay ends only through the token, so this handler finishes when the
        // downloader itself gives up after 50 ms.
        var handler = new ScriptedHandler(async (_, token) => { await Task.Delay(Timeout.Infinite, token); return Ok(RedGreen); });
        var downloader = new HttpTextureDownloader(new TextureDownloadLimits { Timeout = TimeSpan.FromMilliseconds(50) }, handler);

        var result = await downloader.DownloadAsync("https://example.com/slow.png");

        Assert.Equal(TextureDownloadError.Connection, result.Error);
    }

    [Fact]
    public async Task A_cancelled_download_says_so()
    {
        var handler = new ScriptedHandler(async (_, token) => { await Task.Delay(Timeout.Infinite, token); return Ok(RedGreen); });
        var downloader = new HttpTextureDownloader(null, handler);
        // Here the caller's token fires, not the downloader's time limit, and the two must be told
        // apart: Cancelled here, Connection for a time-out.
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(20));

        var result = await downloader.DownloadAsync("https://example.com/slow.png", cancel.Token);

        Assert.Equal(TextureDownloadError.Cancelled, result.Error);
    }

    [Fact]
    public void The_result_arrives_on_the_awaiting_main_loop_thread()
    {
        var (downloader, _) = Downloader(_ => Ok(RedGreen));
        using var loop = new SingleThreadLoop();

        // The lambda starts on the loop thread, where the context is installed, so its await
        // brings the rest of the lambda back to that thread. The two thread ids are read after the
        // await for that reason.
        var (loopThread, resumedOn, succeeded) = loop.Run(async () =>
        {
            var result = await downloader.DownloadAsync("https://example.com/a.png");
            return (loop.ThreadId, Environment.CurrentManagedThreadId, result.Succeeded);
        });

        Assert.True(succeeded);
        Assert.Equal(loopThread, resumedOn);
    }

    [Fact]
    public async Task The_fake_downloader_answers_from_its_table()
    {
        var fake = new FakeTextureDownloader();
        var image = new RgbaImage(1, 1, [1, 2, 3, 4]);
        fake.Serve("https://example.com/a.png", image);

        Assert.Same(image, (await fake.DownloadAsync("https://example.com/a.png")).Image);
        Assert.Equal(404, (await fake.DownloadAsync("https://example.com/b.png")).StatusCode);
        Assert.Equal(TextureDownloadError.RefusedAddress, (await fake.DownloadAsync("file:///a.png")).Error);
    }

    /// <summary>
    /// StreamContent works out a length only for a seekable stream, so denying CanSeek is what
    /// leaves the length unknown.
    /// </summary>
    private sealed class UnknownLengthStream(byte[] body) : MemoryStream(body)
    {
        public override bool CanSeek => false;
    }
}

/// <summary>A one-thread synchronization context standing in for the main loop.</summary>
public sealed class SingleThreadLoop : SynchronizationContext, IDisposable
{
    private readonly BlockingCollection<(SendOrPostCallback, object?)> queue = new();
    private readonly Thread thread;

    public SingleThreadLoop()
    {
        // The context is installed before the first callback runs, so an await inside a callback
        // captures it. The thread then blocks on the queue until CompleteAdding, and being a
        // background thread it does not hold the process open.
        thread = new Thread(() =>
        {
            SetSynchronizationContext(this);
            foreach (var (callback, state) in queue.GetConsumingEnumerable()) callback(state);
        }) { IsBackground = true };
        thread.Start();
    }

    public int ThreadId => thread.ManagedThreadId;

    public override void Post(SendOrPostCallback d, object? state) => queue.Add((d, state));

    /// <summary>
    /// Blocks the caller until the work is done, so it must not be called from the loop thread,
    /// which would then wait for a queue it no longer empties. The ten seconds turn a hang into a
    /// TimeoutException.
    /// </summary>
    public T Run<T>(Func<Task<T>> work)
    {
        var done = new TaskCompletionSource<T>();
        Post(async _ =>
        {
            // The posted lambda is async void, so a failure has to be handed to the task here;
            // GetResult then rethrows it to the caller of Run.
            try { done.SetResult(await work()); }
            catch (Exception e) { done.SetException(e); }
        }, null);
        return done.Task.WaitAsync(TimeSpan.FromSeconds(10)).GetAwaiter().GetResult();
    }

    /// <summary>
    /// Callbacks already queued still run, but a Post after this throws.
    /// </summary>
    public void Dispose() => queue.CompleteAdding();
}
