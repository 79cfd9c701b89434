/*
 * Sends real requests with HttpTransfer to a loopback server and checks the response, the
 * exception or the request the server saw. The server is started before each test case and
 * disposed after it, and a test first chooses its behaviour through Handler or Reply. Failures
 * come back in different forms: a WebRequestException carrying a status, 0 when the transport
 * failed, its own exception for a time-out, and an Aborted response when the caller cancelled. The
 * remaining tests cover the address rules of WebAddressPolicy and the escaping of WebQuery.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Hwatu.Engine.Http;
using Hwatu.Testing;
using Microsoft.AspNetCore.Http;

namespace Hwatu.Engine.Tests.Http;

public sealed class HttpTransferTests : IAsyncLifetime
{
    private LoopbackHttpServer server = null!;

    public async Task InitializeAsync() => server = await LoopbackHttpServer.StartAsync();

    public async Task DisposeAsync() => await server.DisposeAsync();

    private string At(string path) => server.BaseAddress + path;

    [Theory]
    [InlineData(200)]
    [InlineData(204)]
    [InlineData(302)]
    [InlineData(399)]
    public async Task A_status_below_400_gives_the_body_whatever_it_is(int status)
    {
        server.Handler = async (_, context) =>
        {
            context.Response.StatusCode = status;
            // A 204 may not carry a body and the server refuses to write one, so that case expects
            // an empty body instead.
            if (status != 204) await context.Response.WriteAsync("{\"a\":1}");
        };

        var response = await HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x")));

        Assert.Equal(status, response.StatusCode);
        Assert.Equal(status == 204 ? "" : "{\"a\":1}", Encoding.UTF8.GetString(response.Body));
        Assert.False(response.Aborted);
    }

    [Theory]
    [InlineData(400)]
    [InlineData(404)]
    [InlineData(409)]
    [InlineData(500)]
    public async Task A_status_of_400_or_more_fails_with_that_status_and_without_the_body(int status)
    {
        // The body holds a marker that must not appear in the exception's full text, which may
        // well end up in a log.
        server.Reply(status, "{\"secret\":\"body-text\"}");

        var error = await Assert.ThrowsAsync<WebRequestException>(() => HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x"))));

        Assert.Equal(status, error.StatusCode);
        Assert.Contains(status.ToString(), error.ErrorText);
        Assert.DoesNotContain("body-text", error.ToString());
    }

    [Fact]
    public async Task A_refused_connection_fails_with_status_0()
    {
        // Port 0 lets the system pick a free port. Once the listener stops, nothing answers there
        // and the connection is refused.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var port = ((IPEndPoint)listener.LocalEndpoint).Port;
        listener.Stop();

        var error = await Assert.ThrowsAsync<WebRequestException>(() => HttpTransfer.SendAsync(HttpTransferRequest.Get($"http://127.0.0.1:{port}/x")));

        Assert.Equal(0, error.StatusCode);
        Assert.False(string.IsNullOrEmpty(error.ErrorText));
    }

    [Fact]
    public async Task A_broken_answer_after_a_200_is_a_transport_failure_not_a_success()
    {
        server.Handler = async (_, context) =>
        {
            // Promises 1000 bytes, sends 11 and cuts the connection. The flush matters: it lets
            // the 200 and the first bytes leave, so the failure falls in the middle of the body.
            // The status is still reported as 0, not 200.
            context.Response.ContentLength = 1000;
            await context.Response.WriteAsync("{\"partial\":");
            await context.Response.Body.FlushAsync();
            context.Abort();
        };

        var error = await Assert.ThrowsAsync<WebRequestException>(() => HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x"))));

        Assert.Equal(0, error.StatusCode);
    }

    [Fact]
    public async Task A_stalled_answer_ends_with_a_time_out_error_after_the_requests_time_out()
    {
        server.Handler = (_, context) => LoopbackHttpServer.Stall(context);

        await Assert.ThrowsAsync<WebRequestTimeoutException>(() =>
            HttpTransfer.SendAsync(new HttpTransferRequest(HttpMethod.Get, At("/x")) { Timeout = TimeSpan.FromMilliseconds(200) }));
        // A request that sets no time-out of its own gets 15 seconds.
        Assert.Equal(TimeSpan.FromSeconds(15), HttpTransferRequest.Get(At("/x")).Timeout);
    }

    [Fact]
    public async Task A_caller_cancellation_before_the_answer_gives_an_aborted_empty_response()
    {
        server.Handler = (_, context) => LoopbackHttpServer.Stall(context);
        using var cancel = new CancellationTokenSource(TimeSpan.FromMilliseconds(200));

        // Cancelling by the caller is not an error: the task completes normally with Aborted set,
        // where a time-out on the same stalled server throws.
        var response = await HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x")), null, cancel.Token);

        Assert.True(response.Aborted);
        Assert.Empty(response.Body);
    }

    [Fact]
    public async Task A_caller_cancellation_mid_body_keeps_what_arrived_and_progress_was_reported()
    {
        var head = "{\"a\":\"" + new string('x', 100);
        server.Handler = async (_, context) =>
        {
            // The head is 6 + 100 = 106 bytes and the promised length 424, so the first report is
            // 0.25 if the head arrives in one piece.
            context.Response.ContentLength = head.Length * 4;
            await context.Response.WriteAsync(head);
            await context.Response.Body.FlushAsync();
            await LoopbackHttpServer.Stall(context);
        };
        using var cancel = new CancellationTokenSource();
        var fractions = new List<float>();
        var progress = new InlineProgress(f =>
        {
            // Reports may come from another thread than the test's, hence the lock here and at the
            // final check.
            lock (fractions) fractions.Add(f);
            cancel.Cancel();
        });

        var response = await HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x")), progress, cancel.Token);

        Assert.True(response.Aborted);
        var kept = Encoding.UTF8.GetString(response.Body);
        Assert.NotEmpty(kept);
        // The expected prefix comes first: what was kept must be the start of the head, as the
        // first read may bring less than all of it.
        Assert.StartsWith(kept, head);
        lock (fractions) Assert.Equal(kept.Length / (float)(head.Length * 4), fractions[0], 3);
    }

    [Fact]
    public async Task A_form_post_sends_its_fields_escaped_in_order_with_its_exact_content_type_and_headers()
    {
        // Covers the awkward cases of form encoding: a space becomes %20 and not a plus, a real
        // plus becomes %2B, names are escaped like values, ü goes out as its two UTF-8 bytes, and
        // a null value still sends its name with an empty value.
        var request = HttpTransferRequest.PostForm(At("/form"), [new("mb_hp", "010 1234+5678"), new("a&b", "ü=1"), new("empty", null)])
            .WithBearer("tok")
            .WithHeader("ccid", "1");

        await HttpTransfer.SendAsync(request);

        var seen = Assert.Single(server.Requests);
        Assert.Equal("POST", seen.Method);
        Assert.Equal("mb_hp=010%201234%2B5678&a%26b=%C3%BC%3D1&empty=", seen.Body);
        Assert.Equal("application/x-www-form-urlencoded", seen.Header("Content-Type"));
        Assert.Equal("Bearer tok", seen.Header("Authorization"));
        Assert.Equal("1", seen.Header("ccid"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task No_token_sends_no_authorization_header(string? token)
    {
        await HttpTransfer.SendAsync(HttpTransferRequest.Get(At("/x")).WithBearer(token));

        Assert.Null(Assert.Single(server.Requests).Header("Authorization"));
    }

    [Fact]
    public async Task A_header_value_with_a_line_break_is_refused_before_anything_is_sent_and_is_not_echoed()
    {
        // A line break inside the value would begin a new header line, so the request fails before
        // it leaves, with a message that does not repeat the token.
        var request = HttpTransferRequest.Get(At("/x")).WithBearer("tok\r\nX-Injected: 1");

        var error = await Assert.ThrowsAsync<ArgumentException>(() => HttpTransfer.SendAsync(request));

        Assert.DoesNotContain("tok", error.Message);
        Assert.Empty(server.Requests);
    }

    /// <summary>
    /// Plain http passes for the loopback names and addresses, and https for other hosts too. Other
    /// schemes, relative, empty and null addresses are refused, and so is a user name with password
    /// in the address, even over https.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:27050/api", true)]
    [InlineData("http://localhost:27050/api", true)]
    [InlineData("http://[::1]:27050/api", true)]
    [InlineData("https://operator.example/api", true)]
    [InlineData("http://operator.example/api", false)]
    [InlineData("http://10.0.0.5/api", false)]
    [InlineData("ftp://127.0.0.1/api", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("/api/member", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("https://user:pw@operator.example/api", false)]
    public void Plain_http_is_allowed_only_to_this_machine(string? address, bool allowed)
    {
        if (allowed) Assert.NotNull(WebAddressPolicy.Check(address));
        else Assert.Throws<WebAddressRefusedException>(() => WebAddressPolicy.Check(address));
    }

    [Fact]
    public async Task A_refused_address_fails_the_task_and_sends_nothing()
    {
        // The call itself must not throw; the refusal sits in the returned task and surfaces when
        // that is awaited.
        var task = HttpTransfer.SendAsync(HttpTransferRequest.Get("http://operator.example/api"));

        await Assert.ThrowsAsync<WebAddressRefusedException>(() => task);
    }

    [Theory]
    [InlineData("Android", "Android")]
    [InlineData("a b&c=d/e", "a%20b%26c%3Dd%2Fe")]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void Query_values_are_escaped_and_plain_ones_stay_as_they_are(string? value, string expected) =>
        Assert.Equal(expected, WebQuery.Escape(value));

    /// <summary>
    /// Calls back directly on the reporting thread. Progress&lt;T&gt; would post the report to run
    /// later, and the cancellation could then come after further reads.
    /// </summary>
    private sealed class InlineProgress(Action<float> report) : IProgress<float>
    {
        public void Report(float value) => report(value);
    }
}
