/*
 * Sends recognisable secrets through UserService and searches what comes out: request bodies,
 * paths, headers, console lines and the error text. The first test walks through the normal
 * operations, the others through failed logins whose replies echo a secret or break off. The
 * routes must be set with host.On before the operation that calls them. Each failure test first
 * makes sure that an error was logged, since a search through no lines would prove nothing.
 */
using Microsoft.AspNetCore.Http;
using Tovik.Client.Tests.Core;
using static Tovik.Client.Tests.WebApi.WebApiHost;

namespace Tovik.Client.Tests.WebApi;

/// <summary>Tokens, sessions and passwords never reach a body they do not belong in, a log line or an error text.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SecretHandlingTests : IAsyncLifetime
{
    /// <summary>
    /// The three values are long and differ from each other, so a match in a text can only be that
    /// secret and not a chance overlap.
    /// </summary>
    private const string Password = "Pa55-word-secret";
    private const string Token = "member-token-secret";
    private const string Session = "game-session-secret";

    private WebApiHost host = null!;

    public async Task InitializeAsync() => host = await StartAsync();

    public async Task DisposeAsync() => await host.DisposeAsync();

    [Fact]
    public void No_request_body_carries_the_token_or_the_session_and_only_the_login_body_carries_the_password()
    {
        host.On("POST /api/member/login", 200, Info("{\"type\":1}", "{\"token\":\"" + Token + "\"}"));
        host.On("GET /api/member", 200, Info("{\"status\":true}"));
        host.On("POST /api/member/update", 200, Info("{\"type\":1,\"status\":true}"));
        host.On("POST /api/v1/user/name", 200, "{\"success\":true}");
        host.On("GET /api/v1/user", 200, "{\"id\":\"1\"}");
        host.On("POST /api/v1/user/free-cash", 200, "{\"success\":true}");
        var service = host.CreateUserService();

        Assert.Equal(200, host.Run(() => service.Login("a@b.kr", Password)));
        // The login reply brings a member token but no game session, and the game calls that
        // follow need one.
        service.Session = Session;
        Assert.Equal(200, host.Run(() => service.UpdateUserData()));
        Assert.Equal(200, host.Run(() => service.ChangeNick("nick")));
        Assert.Equal(200, host.Run(() => service.GetFreeCash()));
        // Cleared so that the automatic login has to work from the token that the login stored.
        service.Token = null;
        Assert.Equal(200, host.Run(() => service.AutoLogin(CancellationToken.None)));

        var requests = host.Requests;
        // Login, profile refresh, free cash and automatic login send one request each, and
        // ChangeNick sends two, to the operator and to the game: 1 + 1 + 2 + 1 + 1 = 6.
        Assert.Equal(6, requests.Count);
        foreach (var request in requests)
        {
            Assert.DoesNotContain(Token, request.Body);
            Assert.DoesNotContain(Session, request.Body);
            Assert.DoesNotContain(Token, request.PathAndQuery);
            Assert.DoesNotContain(Session, request.PathAndQuery);
            Assert.DoesNotContain(Password, request.PathAndQuery);
            // Comparing the two booleans checks both directions: the login body must contain the
            // password, and no other body may.
            Assert.Equal(request.PathAndQuery == "/api/member/login", request.Body.Contains(Password));
            // The Authorization header is excepted because the token belongs there as the bearer.
            Assert.DoesNotContain(request.Headers, h => h.Key != "Authorization" && (h.Value.Contains(Token) || h.Value.Contains(Password)));
        }
        Assert.DoesNotContain(host.ConsoleTexts, l => l.Contains(Token) || l.Contains(Session) || l.Contains(Password));
    }

    /// <summary>
    /// Each answer fails at another stage: the status, the JSON syntax (the closing brace is
    /// missing), the kind of a member (Msg is an object, not a text), and the connection itself.
    /// </summary>
    public static TheoryData<string, Func<HttpContext, Task>> FailedLogins => new()
    {
        { "HTTP 500 with the password echoed", c => Hwatu.Testing.LoopbackHttpServer.Json(c, 500, "{\"echo\":\"" + Password + "\"}") },
        { "unreadable body echoing the password", c => Hwatu.Testing.LoopbackHttpServer.Json(c, 200, "{\"echo\":\"" + Password + "\"") },
        { "wrong-kind member echoing the token", c => Hwatu.Testing.LoopbackHttpServer.Json(c, 200, "{\"Msg\":{\"t\":\"" + Token + "\"}}") },
        { "connection cut", c => { c.Abort(); return Task.CompletedTask; } },
    };

    [Theory]
    [MemberData(nameof(FailedLogins))]
    public void A_failed_login_logs_an_error_without_the_password_or_the_token(string name, Func<HttpContext, Task> answer)
    {
        host.On("POST /api/member/login", answer);
        var service = host.CreateUserService();

        var status = host.Run(() => service.Login("a@b.kr", Password));

        Assert.True(status != 200, name);
        var errors = host.Client.ErrorLines;
        Assert.NotEmpty(errors);
        Assert.DoesNotContain(errors, l => l.Contains(Password) || l.Contains(Token) || l.Contains("Authorization"));
        Assert.DoesNotContain(Password, service.ErrorMessage ?? "");
    }

    [Fact]
    public void A_failed_automatic_login_logs_an_error_without_the_token()
    {
        // ContinueWith turns the plain task into one with a result, which is the form that Run
        // waits for here.
        host.Run(() => Hwatu.Engine.Device.DeviceServices.Current.Credentials.SetAsync(Tovik.GamePlay.UserService.LatestTokenKey, Token).ContinueWith(_ => 0));
        host.On("GET /api/member", 502, "{\"token\":\"" + Token + "\"}");
        var service = host.CreateUserService();

        // The HTTP status comes back unchanged, although the body holds the token that must stay
        // out of the log.
        Assert.Equal(502, host.Run(() => service.AutoLogin(CancellationToken.None)));
        Assert.NotEmpty(host.Client.ErrorLines);
        Assert.DoesNotContain(host.ConsoleTexts, l => l.Contains(Token));
    }
}
