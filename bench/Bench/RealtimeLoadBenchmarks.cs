/*
 * Starts a RealtimeHost, fills it with bot-only tables, connects scripted WebSocket clients and
 * samples CPU time, finished rounds and answer latency over a fixed stretch of time. HoldTables
 * drives the run, while each LoadClient has its own receive loop, learns the entities from the
 * frames and answers prompts with commands. The clients share one latency list, guarded by a lock
 * on the list itself, and one LoadStore, which guards its dictionaries with its own lock.
 * Cancelling the stop token ends the client loops, and they are awaited before the host is
 * disposed.
 */
using System.Diagnostics;
using System.Net.WebSockets;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Engines;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Hwatu.Servers.Realtime;
using Hwatu.Servers.Store;

namespace Hwatu.Bench;

/// <summary>
/// One game server on loopback holding many bot-only tables while scripted human clients play single-play
/// tables on it. Prints the tables held, the CPU time per table and the p99 latency from a card command to the
/// frame that answers it. Bounded: a fixed number of tables and clients for a fixed time.
/// </summary>
[Config(typeof(RealtimeLoadConfig))]
public class RealtimeLoadBenchmarks
{
    [Params(1000)]
    public int BotTables { get; set; }

    [Params(100)]
    public int HumanClients { get; set; }

    public TimeSpan Duration { get; set; } = TimeSpan.FromSeconds(20);

    [Benchmark(Description = "hold tables under load")]
    public async Task<double> HoldTables()
    {
        var store = new LoadStore();
        // Port 0 lets the system choose a free port, so the clients take the address from
        // host.GameUrls once the host has started.
        var options = new RealtimeHostOptions
        {
            EntryPort = 0,
            LobbyPort = 0,
            GamePorts = [0],
            Log = new ConsoleRealtimeLog { IncludeInfo = false },
            BotThinkTime = TimeSpan.FromMilliseconds(700),
            StepDelay = TimeSpan.FromMilliseconds(350),
            ReadyTimeout = TimeSpan.FromSeconds(3),
        };
        await using var host = await RealtimeHost.StartAsync(options, store);
        var tables = host.TableHosts[0];
        for (int i = 0; i < BotTables; i++) tables.OpenBotsOnly(1000);

        using var stop = new CancellationTokenSource();
        var latencies = new List<double>();
        var clients = Enumerable.Range(0, HumanClients)
            .Select(i => new LoadClient(host.GameUrls[0], store, i, latencies, stop.Token))
            .ToArray();
        var running = clients.Select(c => Task.Run(c.RunAsync)).ToArray();

        // Measure after a short ramp-up, while everything plays.
        await Task.Delay(TimeSpan.FromSeconds(3));
        // CPU time is read for the whole process, so the figure covers the scripted clients as
        // well as the server.
        var process = Process.GetCurrentProcess();
        var cpuStart = process.TotalProcessorTime;
        var wallStart = Stopwatch.GetTimestamp();
        // Taken as a baseline, because rounds finished during the ramp-up are in the tables'
        // counters too.
        int roundsStart = tables.Tables.Sum(t => t.RoundsPlayed);
        // Drops the samples of the ramp-up. The clients add to this list from their own tasks,
        // hence the lock.
        lock (latencies) latencies.Clear();
        await Task.Delay(Duration);
        // Refresh discards whatever the Process object has cached, so that the second reading is a
        // new one.
        process.Refresh();
        double cpuMs = (process.TotalProcessorTime - cpuStart).TotalMilliseconds;
        double wallS = Stopwatch.GetElapsedTime(wallStart).TotalSeconds;
        int held = tables.TableCount;
        int rounds = tables.Tables.Sum(t => t.RoundsPlayed) - roundsStart;
        double[] sorted;
        // The samples are copied before the stop signal, so closing down cannot add to them.
        lock (latencies) sorted = latencies.Order().ToArray();
        stop.Cancel();
        await Task.WhenAll(running);

        double p50 = Percentile(sorted, 0.50), p99 = Percentile(sorted, 0.99);
        Console.WriteLine($"// tables held: {held} ({BotTables} bot-only, {held - BotTables} with a scripted human)");
        Console.WriteLine($"// rounds finished in {wallS:F1} s: {rounds}");
        // CPU milliseconds per second divided by 10 is a percentage of one core: 2,500 ms over 20
        // s is 125 ms per second, or 12.5%.
        Console.WriteLine($"// CPU: {cpuMs / wallS / 10:F1}% of one core, {cpuMs / wallS / held:F3} ms CPU per table per second");
        Console.WriteLine($"// command to answering frame: {sorted.Length} samples, p50 {p50:F2} ms, p99 {p99:F2} ms, max {(sorted.Length > 0 ? sorted[^1] : double.NaN):F2} ms");
        return p99;
    }

    /// <summary>
    /// Takes the nearest rank from an ascending array: with 250 samples and q = 0.99 the rank is
    /// 248 (247.5 rounded up), which is index 247. No samples give NaN.
    /// </summary>
    private static double Percentile(double[] sorted, double q) =>
        sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];

    /// <summary>A single-play human that plays its own turns at once and stops at every go choice.</summary>
    private sealed class LoadClient(Uri gameUrl, LoadStore store, int n, List<double> latencies, CancellationToken stop)
    {
        /// <summary>
        /// Entity id to type name. Later call frames carry just the entity id, so OnRpc looks the
        /// type up here.
        /// </summary>
        private readonly Dictionary<string, string> types = [];
        /// <summary>
        /// Card entity id to the stack it was last moved to; the cards in the client's hand are
        /// those whose value equals ownHand.
        /// </summary>
        private readonly Dictionary<string, string> cardStack = [];
        private string ownId = "", ownSlot = "", ownHand = "";
        /// <summary>
        /// Timestamp of the card command still waiting for its answer, or 0 when none is waiting.
        /// </summary>
        private long sentAt;

        /// <summary>
        /// Registers a member, connects, sends the session and then handles one frame at a time, so
        /// the fields need no lock. Exceptions other than the two caught below surface where
        /// HoldTables awaits the clients.
        /// </summary>
        public async Task RunAsync()
        {
            long id = store.Add(10_000_000);
            ownId = id.ToString();
            using var socket = new ClientWebSocket();
            await socket.ConnectAsync(gameUrl, CancellationToken.None);
            await Send(socket, $"{{\"type\":1010,\"data\":{{\"session\":\"{store.CreateSession(id)}\"}}}}");
            await Send(socket, "{\"type\":1024,\"data\":null}");
            // One buffer of 65,536 bytes serves the whole connection and does not grow, so a
            // complete message has to fit in it.
            var buffer = new byte[1 << 16];
            try
            {
                while (!stop.IsCancellationRequested)
                {
                    var text = await ReceiveAsync(socket, buffer);
                    if (text is null) return;
                    await React(socket, JsonNode.Parse(text)!);
                }
                // Reached when the stop is noticed between two messages; a stop during a receive
                // throws and ends in the catch instead.
                await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException)
            {
            }
        }

        /// <summary>
        /// Updates what the client knows from entity frames and passes calls on to OnRpc. Frame
        /// types without a case are ignored.
        /// </summary>
        private async Task React(WebSocket socket, JsonNode frame)
        {
            var data = frame["data"];
            switch (frame["type"]!.GetValue<int>())
            {
                case 2001 or 2011:
                    var entity = data!["entity"]!.GetValue<string>();
                    types[entity] = data["type"]!.GetValue<string>();
                    // The client finds its own seat by comparing the slot's userId with its member
                    // id, and takes the name of its hand stack from the same data.
                    if (types[entity] == "playerSlot" && data["data"]!["userId"]?.GetValue<string>() == ownId)
                    {
                        ownSlot = entity;
                        ownHand = data["data"]!["hand"]!.GetValue<string>();
                    }
                    break;
                // A slot can also become the client's own later, through a change of its userId.
                case 2006 when data!["property"]!.GetValue<string>() == "userId" && data["value"]!.GetValue<string>() == ownId:
                    ownSlot = data["entity"]!.GetValue<string>();
                    break;
                case 2004:
                    await OnRpc(socket, data!["entity"]!.GetValue<string>(), data["rpc"]!.GetValue<int>(), data["args"]!.AsArray());
                    break;
            }
        }

        private async Task OnRpc(WebSocket socket, string entity, int rpc, JsonArray args)
        {
            // An entity that was not announced gets an empty type, which matches no case below.
            string type = types.GetValueOrDefault(entity, "");
            string Arg(int i) => args[i]!.GetValue<string>();
            switch (type, rpc)
            {
                case ("card", 1):
                    cardStack[entity] = Arg(1);
                    break;
                case ("firstSelection", 1):
                    // Spreads the choices over 0 to 5 by client number, so client 7 sends 1.
                    await Command(socket, entity, 1, (n % 6).ToString());
                    break;
                case ("useCardSelection", 1) when Arg(0) == ownSlot:
                    // Plays the first card found in the client's own hand. With none known it
                    // sends nothing and starts no latency sample.
                    var card = cardStack.FirstOrDefault(c => c.Value == ownHand).Key;
                    if (card is null) return;
                    // The clock starts before the send, so the sample includes the sending time.
                    sentAt = Stopwatch.GetTimestamp();
                    await Command(socket, entity, 1, $"\"{card}\"");
                    break;
                // The guard skips calls that come while no card command of this client is waiting,
                // and clearing sentAt lets one command give at most one sample.
                case ("useCardSelection", 2) when sentAt != 0:
                    lock (latencies) latencies.Add(Stopwatch.GetElapsedTime(sentAt).TotalMilliseconds);
                    sentAt = 0;
                    break;
                case ("goSelection", 1) when Arg(0) == ownSlot:
                    await Command(socket, entity, 2, "");
                    break;
                case ("shakeSelection", 1):
                    await Command(socket, entity, 2, "");
                    break;
                case ("ambiguousSelection", 1) when Arg(0) == ownSlot:
                    // Takes the first of the options offered in the second argument.
                    await Command(socket, entity, 1, $"\"{args[1]![0]!.GetValue<string>()}\"");
                    break;
                case ("animal2junkSelection", 1) when Arg(0) == ownSlot:
                    await Command(socket, entity, 1, "false");
                    break;
                case ("game", 3):
                    await Command(socket, ownSlot, 1, "");
                    break;
            }
        }

        /// <summary>
        /// The args text goes between the brackets as it is, so callers pass ready JSON: a quoted
        /// string, a bare false or number, or an empty text for no arguments.
        /// </summary>
        private Task Command(WebSocket socket, string entity, int cmd, string args) =>
            Send(socket, $"{{\"type\":2005,\"data\":{{\"entity\":\"{entity}\",\"cmd\":{cmd},\"args\":[{args}]}}}}");

        /// <summary>
        /// Sends ignore the stop token. Callers await each one, which matters because a WebSocket
        /// permits one send at a time.
        /// </summary>
        private static Task Send(WebSocket socket, string text) =>
            socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);

        /// <summary>
        /// Gathers fragments until the end of the message and returns null when the server closes.
        /// Decoding waits for the whole message, so a character split between two fragments comes
        /// out right.
        /// </summary>
        private async Task<string?> ReceiveAsync(WebSocket socket, byte[] buffer)
        {
            int length = 0;
            ValueWebSocketReceiveResult result;
            do
            {
                result = await socket.ReceiveAsync(buffer.AsMemory(length), stop);
                if (result.MessageType == WebSocketMessageType.Close) return null;
                length += result.Count;
            }
            while (!result.EndOfMessage);
            var text = Encoding.UTF8.GetString(buffer, 0, length);
            return text;
        }
    }

    /// <summary>An in-memory store for the load run: members, sessions and a settlement that never goes below zero.</summary>
    private sealed class LoadStore : IGameStore
    {
        private readonly Lock gate = new();
        private readonly Dictionary<long, MemberSnapshot> members = [];
        private readonly Dictionary<string, long> sessions = [];

        public long Add(long chips)
        {
            lock (gate)
            {
                // Ids start at 1 and stay unique because members are not removed.
                long id = members.Count + 1;
                members[id] = new MemberSnapshot(id, "load" + id, chips, true);
                return id;
            }
        }

        public long? FindMemberByToken(string memberToken) => null;

        public string CreateSession(long memberId)
        {
            var s = Convert.ToHexString(RandomNumberGenerator.GetBytes(16));
            lock (gate) sessions[s] = memberId;
            return s;
        }

        public MemberSnapshot? FindMemberBySession(string session)
        {
            lock (gate) return sessions.TryGetValue(session, out var id) ? members[id] : null;
        }

        public MemberSnapshot? GetMember(long memberId)
        {
            lock (gate) return members.GetValueOrDefault(memberId);
        }

        public bool MarkEnteredGame(long memberId) => false;

        public bool AcceptsWrites() => true;

        /// <summary>
        /// Applies losses down to zero and leaves the chips as they are for a gain. With 500 chips
        /// a delta of -800 gives a change of -500 and a balance of 0, while +300 gives a change of
        /// 0. The lock covers the whole round, so readers do not see it half settled; a member id
        /// that was not added throws.
        /// </summary>
        public IReadOnlyDictionary<long, SettledChips> SettleRound(IReadOnlyList<RoundSettlementLine> lines, long houseChipDelta = 0)
        {
            lock (gate)
            {
                var result = new Dictionary<long, SettledChips>();
                foreach (var line in lines)
                {
                    var m = members[line.MemberId];
                    long chips = Math.Max(0, m.Chips + Math.Min(0, line.ChipDelta));
                    members[line.MemberId] = m with { Chips = chips };
                    result[line.MemberId] = new SettledChips(chips - m.Chips, chips);
                }
                return result;
            }
        }
    }
}

/// <summary>One monitored run inside this process: the figures come from the run itself, not from repetitions.</summary>
internal sealed class RealtimeLoadConfig : ManualConfig
{
    /// <summary>
    /// HoldTables has its own ramp-up and timing, so it is run once, without warm-up.
    /// </summary>
    public RealtimeLoadConfig() => AddJob(Job.Dry
        .WithStrategy(RunStrategy.Monitoring)
        .WithLaunchCount(1)
        .WithWarmupCount(0)
        .WithIterationCount(1)
        .WithToolchain(InProcessEmitToolchain.Instance));
}
