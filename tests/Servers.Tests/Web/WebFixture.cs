using System.Collections.Concurrent;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Tests.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;

namespace Hwatu.Servers.Tests.Web;

/// <summary>The local servers on free ports with a temporary store and a manual clock, plus plain HTTP helpers
/// that send exactly the bytes a test gives.</summary>
public sealed class WebFixture : IAsyncLifetime
{
    public const string DemoEmail = "demo@hwatu.local";
    public const string DemoPassword = "Demo#Pass1";

    /// <summary>
    /// Applied last, after the free ports are chosen, so it can override any default. If it
    /// replaces the store options, it must pass on Clock for the store to keep using the fixture's
    /// clock.
    /// </summary>
    private readonly Func<LocalServersOptions, LocalServersOptions> _adjust;

    /// <summary>The player's device: five hours behind UTC, so neither the players' Korean calendar nor UTC.</summary>
    public static readonly TimeZoneInfo DeviceTimeZone = TimeZoneInfo.CreateCustomTimeZone("device", TimeSpan.FromHours(-5), "device", "device");

    public ManualClock Clock { get; } = new(new DateTimeOffset(2026, 3, 4, 1, 0, 0, TimeSpan.Zero));
    public ConcurrentQueue<string> LogLines { get; } = new();
    public LocalServers Servers { get; private set; } = null!;
    public HttpClient Http { get; } = new();

    public WebFixture() : this(options => options) { }

    public WebFixture(Func<LocalServersOptions, LocalServersOptions> adjust) => _adjust = adjust;

    public async Task InitializeAsync()
    {
        var options = new LocalServersOptions
        {
            TemporaryStore = true,
            DemoMember = new DemoMemberSettings(DemoEmail, DemoPassword, "데모"),
            Store = new StoreOptions { Clock = Clock },
            Web = new WebApiSettings { PasswordIterations = 1_000, DeviceTimeZone = DeviceTimeZone },
            ConfigureLogging = logging =>
            {
                logging.SetMinimumLevel(LogLevel.Information);
                logging.AddProvider(new CapturingLoggerProvider(LogLines));
            },
        }.WithFreePorts();
        Servers = await LocalServers.StartAsync(_adjust(options));
    }

    public async Task DisposeAsync()
    {
        Http.Dispose();
        await Servers.DisposeAsync();
    }

    public Uri Operator(string pathAndQuery) => new(Servers.OperatorApiAddress, pathAndQuery);
    public Uri Game(string pathAndQuery) => new(Servers.GameApiAddress, pathAndQuery);

    public Task<Reply> Get(Uri uri, string? bearer = null, params (string Name, string Value)[] headers) =>
        Send(HttpMethod.Get, uri, null, bearer, headers);

    public Task<Reply> PostJson(Uri uri, string body, string? bearer = null) =>
        Send(HttpMethod.Post, uri, new StringContent(body, Encoding.UTF8, "application/json"), bearer);

    public Task<Reply> PostForm(Uri uri, params (string Name, string Value)[] fields) =>
        Send(HttpMethod.Post, uri, new FormUrlEncodedContent(fields.Select(f => KeyValuePair.Create(f.Name, f.Value))), null);

    public async Task<Reply> Send(HttpMethod method, Uri uri, HttpContent? content, string? bearer,
        params (string Name, string Value)[] headers)
    {
        using var request = new HttpRequestMessage(method, uri) { Content = content };
        if (bearer is not null) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", bearer);
        // Skips format checks so malformed values can be sent too. Content headers such as
        // Content-Type are not accepted here and belong on the content object.
        foreach (var (name, value) in headers) request.Headers.TryAddWithoutValidation(name, value);
        using var response = await Http.SendAsync(request);
        var text = await response.Content.ReadAsStringAsync();
        // MediaType leaves out parameters, so "application/json; charset=utf-8" becomes
        // "application/json"; it is null when the response has no content type.
        return new Reply(response.StatusCode, text, response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>Logs in through the operator API and returns the member token.</summary>
    public async Task<string> Login(string email = DemoEmail, string password = DemoPassword)
    {
        var reply = await PostJson(Operator("/api/member/login"), JsonSerializer.Serialize(new { mb_id = email, mb_password = password }));
        // Checked before the token is read, so a refused login fails here with the type it
        // returned.
        Assert.Equal(1, reply.Info.GetProperty("type").GetInt32());
        return reply.List.GetProperty("token").GetString()!;
    }

    /// <summary>A game session for the member behind a token, as the entry server would hand out.</summary>
    public string SessionFor(string token) => Servers.GameStore.CreateSession(Servers.MemberStore.FindMemberByToken(token)!.Value);

    public long MemberIdOf(string token) => Servers.MemberStore.FindMemberByToken(token)!.Value;
}

public sealed record Reply(HttpStatusCode Status, string Body, string? MediaType)
{
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
    public string ResultCode => Json.GetProperty("ResultCode").GetString()!;
    public JsonElement Info => Json.GetProperty("Data").GetProperty("Result").GetProperty("Info");
    public JsonElement List => Json.GetProperty("Data").GetProperty("Result").GetProperty("List");
    public int Type => Info.GetProperty("type").GetInt32();
    public bool StatusFlag => Info.GetProperty("status").GetBoolean();

    /// <summary>
    /// Whether this is the operator's refusal with <paramref name="code"/>: a reply below 400 (the client reads
    /// 400 or more as a failed request) whose envelope gives the reason.
    /// </summary>
    public bool IsRefusal(string code) =>
        (int)Status < 400 && ResultCode == code && !StatusFlag && !string.IsNullOrWhiteSpace(Info.GetProperty("reason").GetString());
}

internal sealed class CapturingLoggerProvider(ConcurrentQueue<string> lines) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new Logger(categoryName, lines);

    public void Dispose() { }

    private sealed class Logger(string category, ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every level, leaving the filtering to the minimum level set on the logging
        /// builder.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => true;
        /// <summary>
        /// Stores one string per entry, such as "Warning Some.Category: text". The exception
        /// reaches the line only if the formatter writes it.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {category}: {formatter(state, exception)}");
    }
}
