/*
 * Runs the local servers for the interop tests and gives those tests their addresses, store and
 * log. The constructor is private, so an instance comes from StartAsync, which builds the options,
 * starts the servers and then adds a second member; what it returns is ready for logins. One
 * ServerLog is both the logging provider and the instance's Log, so a test can read what the
 * servers have written so far. The caller owns the instance and must dispose it asynchronously.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text.Json;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Realtime;
using Hwatu.Servers.Store;
using Hwatu.Servers.Web;
using Microsoft.Extensions.Logging;

namespace Tovik.Client.Tests.Interop;

/// <summary>
/// The real local servers on free ports over a throw-away store, with short table timings so a round plays
/// in a few seconds, and every server log line kept for the test to read.
/// </summary>
internal sealed class InteropServers : IAsyncDisposable
{
    public const string SecondEmail = "second@interop.test";
    public const string SecondPassword = "Second#2024";

    /// <summary>
    /// Shared by all instances, so DisposeAsync leaves it alone.
    /// </summary>
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(10) };

    private InteropServers(LocalServers servers, ServerLog log)
    {
        Servers = servers;
        Log = log;
    }

    public LocalServers Servers { get; }

    public ServerLog Log { get; }

    public string EntryUrl => Servers.EntryAddress.ToString();

    public static async Task<InteropServers> StartAsync(int shuffleSeed = 20_24, Func<RealtimeHostOptions, RealtimeHostOptions>? tune = null)
    {
        var log = new ServerLog();
        var options = new LocalServersOptions
        {
            TemporaryStore = true,
            Web = new WebApiSettings { PasswordIterations = 1_000 },
            Realtime = new RealtimeHostOptions
            {
                BotThinkTime = TimeSpan.FromMilliseconds(60),
                StepDelay = TimeSpan.FromMilliseconds(2),
                // Long enough that a missed prompt shows as a "run out" line rather than racing our answer.
                PromptTimeout = TimeSpan.FromSeconds(4),
                PromptGrace = TimeSpan.FromMilliseconds(500),
                ReadyTimeout = TimeSpan.FromSeconds(4),
                BotFillWait = TimeSpan.FromSeconds(1),
                ShuffleSeed = shuffleSeed,
            },
            ConfigureLogging = logging =>
            {
                logging.ClearProviders();
                logging.AddProvider(log);
                logging.SetMinimumLevel(LogLevel.Information);
            },
        }.WithFreePorts();
        // Runs after the defaults are set and before the start, so a test can override any
        // realtime value, the seed included, by returning a changed copy.
        if (tune != null) options = options with { Realtime = tune(options.Realtime) };
        var servers = await LocalServers.StartAsync(options);
        // Written straight into the running servers' store, hashed with the same 1,000 iterations
        // as the web settings above.
        var second = servers.MemberStore.CreateMember(new NewMember(SecondEmail, PasswordHasher.Hash(SecondPassword, 1_000), "둘째",
            new DateOnly(1990, 5, 5), "", 0, "", "", "", false, false, false, false));
        servers.MemberStore.ChangeNickname(second.MemberId, "둘째");
        return new InteropServers(servers, log);
    }

    /// <summary>
    /// An email without an account throws here, because the lookup's result is dereferenced
    /// unchecked.
    /// </summary>
    public long MemberIdOf(string email) => Servers.MemberStore.FindAccountByEmail(email)!.MemberId;

    /// <summary>The operator's member token, by the login a player would make.</summary>
    public async Task<string> LoginAsync(string email = DemoMemberSettings.DefaultEmail, string password = DemoMemberSettings.DefaultPassword)
    {
        // The token is read out as a string before the document is disposed; a reply lacking one
        // of these properties throws.
        using var json = await PostLoginAsync(email, password);
        return json.RootElement.GetProperty("Data").GetProperty("Result").GetProperty("List").GetProperty("token").GetString()!;
    }

    /// <summary>The operator's whole reply to a member login.</summary>
    public async Task<JsonDocument> PostLoginAsync(string email, string password)
    {
        // The reply is disposed here, but the parsed document passes to the caller, who must
        // dispose it.
        using var reply = await http.PostAsJsonAsync(Servers.OperatorApiUrl + "/api/member/login", new { mb_id = email, mb_password = password });
        reply.EnsureSuccessStatusCode();
        return JsonDocument.Parse(await reply.Content.ReadAsStringAsync());
    }

    public async ValueTask DisposeAsync() => await Servers.DisposeAsync();
}

/// <summary>The servers' log lines as "LEVEL text", gathered from every server thread.</summary>
internal sealed class ServerLog : ILoggerProvider
{
    private readonly ConcurrentQueue<string> lines = new();

    /// <summary>
    /// Each read copies the queue, so a held list does not grow while the servers keep logging.
    /// </summary>
    public IReadOnlyList<string> Lines => lines.ToArray();

    /// <summary>
    /// Works on the level name that Log puts at the start of each line.
    /// </summary>
    public IEnumerable<string> Warnings => Lines.Where(l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("Error", StringComparison.Ordinal));

    public ILogger CreateLogger(string categoryName) => new Logger(lines);

    public void Dispose()
    {
    }

    private sealed class Logger(ConcurrentQueue<string> lines) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// A warning "x" is stored as "Warning x", with the exception's text appended if there is
        /// one; the category is not kept.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            lines.Enqueue($"{logLevel} {formatter(state, exception)}{(exception is null ? "" : " " + exception)}");
    }
}
