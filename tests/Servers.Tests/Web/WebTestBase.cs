namespace Hwatu.Servers.Tests.Web;

/// <summary>A fresh set of servers for every test, so tests never see each other's members.</summary>
public abstract class WebTestBase : IAsyncLifetime
{
    protected WebFixture F { get; }

    protected WebTestBase() => F = new WebFixture();

    protected WebTestBase(WebFixture fixture) => F = fixture;

    public Task InitializeAsync() => F.InitializeAsync();

    public Task DisposeAsync() => F.DisposeAsync();
}
