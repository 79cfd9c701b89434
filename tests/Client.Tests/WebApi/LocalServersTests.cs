/*
 * Runs UserService and the operator request functions against web services started in this process
 * on free ports. InitializeAsync starts the servers first, because the client's two base addresses
 * come from them; those addresses sit in static Instance objects, so the classes share one xUnit
 * collection, whose tests do not run in parallel. Run starts an operation on the client's host and
 * waits for its result.
 */
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.WebApi;

/// <summary>The user service against the real local web services, end to end.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class LocalServersTests : IAsyncLifetime
{
    private const string Email = "demo@hwatu.local";
    private const string Password = "Demo#Pass1";

    private LocalServers servers = null!;
    private ClientHost client = null!;

    public async Task InitializeAsync()
    {
        // FreeChipsAmount must agree with the 100_000 that the chips test adds to the earlier
        // balance.
        servers = await LocalServers.StartAsync(new LocalServersOptions
        {
            TemporaryStore = true,
            DemoMember = new DemoMemberSettings(Email, Password, "데모"),
            Web = new WebApiSettings { PasswordIterations = 1_000, FreeChipsThreshold = long.MaxValue / 4, FreeChipsAmount = 100_000 },
            ConfigureLogging = logging => logging.SetMinimumLevel(LogLevel.Warning),
        }.WithFreePorts());
        client = new ClientHost();
        // The request paths begin with a slash, so a trailing one is cut off the address.
        OrvaneConfig.Instance.URL = servers.OperatorApiAddress.ToString().TrimEnd('/');
        NetworkSettings.Instance.ApiEndpoint = servers.GameApiAddress.ToString().TrimEnd('/');
    }

    public async Task DisposeAsync()
    {
        // The client goes first, while the servers it talks to are still up.
        client.Dispose();
        await servers.DisposeAsync();
    }

    private T Run<T>(Func<Task<T>> operation) =>
        client.Host.WaitRealtime(client.Host.Invoke(operation), TimeSpan.FromSeconds(30));

    [Fact]
    public void Login_profile_refresh_nickname_change_free_chips_and_automatic_login()
    {
        var service = client.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("[UserService]").AddComponent<UserService>());

        // A refusal answers 1000 plus the size of the operator's type code, which keeps it apart
        // from HTTP statuses.
        Assert.True(Run(() => service.Login(Email, "wrong-password")) >= 1000);
        Assert.Equal(200, Run(() => service.Login(Email, Password)));
        Assert.False(string.IsNullOrEmpty(service.Token));

        // The entry server hands out the game session at its login; this stands in for it.
        service.Session = servers.GameStore.CreateSession(servers.MemberStore.FindMemberByToken(service.Token!)!.Value);
        Assert.Equal(200, Run(() => service.UpdateUserData()));
        Assert.Equal("데모", service.DisplayName);
        Assert.False(string.IsNullOrEmpty(service.ID));
        var chipsBefore = service.Chips;

        Assert.Equal(200, Run(() => service.ChangeNick("새이름")));
        // ChangeNick leaves DisplayName as it was, so a refresh must fetch the new name before it
        // can be checked. The free chips below need the same.
        Assert.Equal(200, Run(() => service.UpdateUserData()));
        Assert.Equal("새이름", service.DisplayName);

        Assert.Equal(200, Run(() => service.GetFreeCash()));
        Assert.Equal(200, Run(() => service.UpdateUserData()));
        Assert.Equal(chipsBefore + 100_000, service.Chips);

        var token = service.Token;
        var fresh = client.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("[UserService2]").AddComponent<UserService>());
        // The second component has no token of its own; it must find the one that the first login
        // left in the device's store.
        Assert.Equal(200, Run(() => fresh.AutoLogin(CancellationToken.None)));
        Assert.Equal(token, fresh.Token);

        client.Host.Invoke(() => fresh.Logout());
        // The log out through the other component emptied the shared store, so there is nothing
        // left to log in with.
        Assert.Equal(400, Run(() => service.AutoLogin(CancellationToken.None)));
    }

    [Fact]
    public void The_version_check_and_the_content_lists_read_from_the_operator()
    {
        var version = Run(() => ApplicationAPI.ValidateVersion(new() { Platform = "Android" }));
        Assert.Equal(1, version.InfoType);

        var login = Run(() => MemberAPI.Login(new() { Identifier = Email, Password = Password }));
        // These calls bypass UserService, so the token is taken from the reply by hand and passed
        // on to each request.
        var token = login.List.Member("token").AsText();
        var board = Run(() => BoardAPI.Login(new() { Token = token }, "notice"));
        Assert.Equal(OrvaneResponse.Succeeded, board.Result);
        Assert.All(board.List.Items(), post => Assert.NotNull(post.Member("wr_subject").AsText()));
        var terms = Run(() => ConfigAPI.Login(new() { Token = token }));
        Assert.Contains(terms.List.Items(), entry => entry.Member("cc_idx").AsText() == "3");
    }
}
