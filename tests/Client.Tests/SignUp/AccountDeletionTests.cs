/*
 * Checks account deletion by pressing zq_delete_auth against a loopback server and counting its
 * success and failure events. Each test gets its own server and fixture, with OrvaneConfig pointed
 * at the server's address. WithToken prepares the member and the component; Press attaches the
 * listeners, presses the button and returns both counts.
 */
using Hwatu.Testing;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.Orvane;

namespace Tovik.Client.Tests.SignUp;

[Collection(ConsoleCollection.Name)]
public sealed class AccountDeletionTests : IAsyncLifetime
{
    private SignUpFixture fx = null!;
    private LoopbackHttpServer server = null!;

    /// <summary>
    /// The server starts first because its address is known only then.
    /// </summary>
    public async Task InitializeAsync()
    {
        server = await LoopbackHttpServer.StartAsync();
        fx = new SignUpFixture();
        OrvaneConfig.Instance.URL = server.BaseAddress;
    }

    public async Task DisposeAsync()
    {
        fx.Dispose();
        await server.DisposeAsync();
    }

    /// <summary>
    /// Waits for the first event and then runs three more frames, so that a second, unwanted event
    /// would still show up in the counts.
    /// </summary>
    private (int Success, int Fail) Press(zq_delete_auth deletion, int presses = 1)
    {
        var (success, fail) = (0, 0);
        fx.Host.Invoke(() =>
        {
            deletion.onSuccess.AddListener(() => success++);
            deletion.onFail.AddListener(() => fail++);
            for (var i = 0; i < presses; i++) deletion.delete_auth_btn_on();
        });
        fx.Until(() => success + fail > 0);
        fx.Host.Step(3);
        return (success, fail);
    }

    /// <summary>
    /// A null token stands for a member who is not signed in.
    /// </summary>
    private zq_delete_auth WithToken(string? token)
    {
        fx.Host.Invoke(() => IService.GetOrCreateService<UserService>().Token = token);
        return fx.Add<zq_delete_auth>();
    }

    /// <summary>
    /// Status and ResultCode must both be good: a 200 with FAILED or with an empty body still
    /// raises the failure. A null in the last column means that no log line is looked for.
    /// </summary>
    [Theory]
    [InlineData(200, """{"Msg":"","ResultCode":"SUCCEEDED"}""", 1, 0, null)]
    [InlineData(200, """{"Msg":"","ResultCode":"FAILED"}""", 0, 1, "[ERROR] ")]
    [InlineData(200, "", 0, 1, "[ERROR] ")]
    [InlineData(401, """{"ResultCode":"UNAUTHORIZED"}""", 0, 1, "[ERROR] HTTP/401")]
    [InlineData(500, "{}", 0, 1, "[ERROR] HTTP/500")]
    public void Only_a_succeeded_reply_counts_as_deleted(int status, string body, int success, int fail, string? logged)
    {
        server.Reply(status, body);
        var deletion = WithToken("member-token");
        Assert.Equal((success, fail), Press(deletion));
        var request = server.Requests.Single();
        Assert.Equal(("POST", "/api/member/delete", "Bearer member-token"), (request.Method, request.PathAndQuery, request.Header("Authorization")));
        if (logged is not null) Assert.Contains(fx.Lines, l => l.StartsWith(logged));
        // The token must stay out of the log in every row, including those that log an error.
        Assert.DoesNotContain(fx.Lines, l => l.Contains("member-token"));
    }

    /// <summary>
    /// Calls the request method directly to read its result: the HTTP status when a reply arrives,
    /// and 0 when no connection can be made, as on port 1, where no server is expected to listen.
    /// </summary>
    [Fact]
    public void The_status_of_each_outcome()
    {
        var deletion = fx.Add<zq_delete_auth>();
        server.Reply(403, "{}");
        Assert.Equal(403, fx.Host.WaitRealtime(fx.Host.Invoke(() => deletion.DeleteAsyncInternal("t")), TimeSpan.FromSeconds(10)));
        OrvaneConfig.Instance.URL = "http://127.0.0.1:1";
        Assert.Equal(0, fx.Host.WaitRealtime(fx.Host.Invoke(() => deletion.DeleteAsyncInternal("t")), TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Without_a_member_token_nothing_is_sent_and_the_failure_is_raised()
    {
        var deletion = WithToken(null);
        Assert.Equal((0, 1), Press(deletion));
        Assert.Empty(server.Requests);
    }

    [Fact]
    public void A_second_press_while_deleting_sends_nothing_more()
    {
        // Holds the reply back, so the first deletion is still running when the second press
        // comes.
        var release = new TaskCompletionSource();
        server.Handler = async (_, context) =>
        {
            await release.Task;
            await LoopbackHttpServer.Json(context, 200, """{"ResultCode":"SUCCEEDED"}""");
        };
        var deletion = WithToken("t");
        var (success, fail) = (0, 0);
        fx.Host.Invoke(() =>
        {
            deletion.onSuccess.AddListener(() => success++);
            deletion.onFail.AddListener(() => fail++);
            deletion.delete_auth_btn_on();
        });
        // The second press must wait until the first request has reached the server; otherwise the
        // test would not prove that a deletion was under way.
        fx.Until(() => server.Requests.Count == 1);
        fx.Host.Invoke(deletion.delete_auth_btn_on);
        release.SetResult();
        fx.Until(() => success + fail > 0);
        fx.Host.Step(3);
        Assert.Equal((1, 0), (success, fail));
        Assert.Single(server.Requests);
    }
}
