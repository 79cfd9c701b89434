/*
 * Measures how fast received entity messages are applied, by feeding prebuilt UTF-8 JSON frames to
 * a GameClient whose Manager holds 100 spawned entities. Setup swaps the console sink, spawns the
 * entities through the same receive path that is measured, and builds one batch of frames for each
 * message kind. Each benchmark replays its batch through Apply, and the entity's hooks add to a
 * counter so that the callbacks have some work to do. Cleanup disposes the manager and puts the
 * old sink back.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Hwatu.Engine.Diagnostics;
using Tovik.Entities;
using Tovik.Network;

namespace Hwatu.Bench;

/// <summary>
/// Entity messages applied by the game client and the entity manager on 100 live entities: each operation
/// is one received frame read from its bytes, dispatched by number, applied and its callback run. The
/// figure to read is messages per second = 1 / Mean.
/// </summary>
[Config(typeof(MessagingBenchConfig))]
[MemoryDiagnoser]
public class MessagingBenchmarks
{
    private const int EntityCount = 100;
    /// <summary>
    /// Sizes the batches and is also passed as OperationsPerInvoke, so the reported mean is per
    /// frame and not per batch; the two uses must stay equal.
    /// </summary>
    private const int FramesPerInvoke = 1000;

    private IConsoleSink previousSink = null!;
    private GameClient game = null!;
    private Manager manager = null!;
    private byte[][] propertyChanges = null!;
    private byte[][] fullSyncs = null!;
    private byte[][] remoteCalls = null!;

    [NetObj("benchSeat")]
    public sealed class BenchSeat : Entity
    {
        public BenchSeat(Manager manager) : base(manager) { }

        public long Observed;

        [SyncVar("chips", nameof(OnChipsChanged))] public long Chips { get; set; }
        [SyncVar("score", nameof(OnScoreChanged))] public int Score { get; set; }
        [SyncVar("userId")] public string? UserId { get; set; }

        private void OnChipsChanged(long old, long value) => Observed += value - old;
        private void OnScoreChanged(int old, int value) => Observed += value - old;

        [Rpc(1)] private void RpcMoveCard(string from, string to) => Observed += from.Length + to.Length;

        public override void OnSpawn() { }
    }

    [GlobalSetup]
    public void Setup()
    {
        // The sink is static state shared by the whole process, so the old one is kept for
        // Cleanup.
        previousSink = EngineConsole.Sink;
        EngineConsole.Sink = new DiscardingSink();
        game = new GameClient();
        manager = new Manager(game);
        manager.RegisterType<BenchSeat>();
        // The ids s0 to s99 given here are the ones the batches address through i % EntityCount.
        for (var i = 0; i < EntityCount; i++)
            game.HandleReceived(Utf8($"{{\"type\":2001,\"data\":{{\"type\":\"benchSeat\",\"entity\":\"s{i}\",\"data\":{{\"chips\":0,\"score\":0,\"userId\":\"u{i}\"}}}}}}"));
        if (manager.Entities.Count != EntityCount) throw new InvalidOperationException("setup failed to spawn the entities");

        // Entity s5 gets 5,000, then 105,000 and so on up to 905,000, and 5,000 again at the next
        // replay, so its value keeps changing however often the batch runs.
        propertyChanges = Frames(i => $"{{\"type\":2006,\"data\":{{\"entity\":\"s{i % EntityCount}\",\"property\":\"chips\",\"value\":{i * 1000L}}}}}");
        fullSyncs = Frames(i => $"{{\"type\":2003,\"data\":{{\"entity\":\"s{i % EntityCount}\",\"data\":{{\"chips\":{i},\"score\":{i % 7},\"userId\":\"u{i % EntityCount}\"}}}}}}");
        remoteCalls = Frames(i => $"{{\"type\":2004,\"data\":{{\"entity\":\"s{i % EntityCount}\",\"rpc\":1,\"args\":[\"stack{i % 9}\",\"stack{i % 5}\"]}}}}");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        manager.Dispose();
        EngineConsole.Sink = previousSink;
    }

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "property change (2006)")]
    public void PropertyChange() => Apply(propertyChanges);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "property sync of 3 keys (2003)")]
    public void PropertySync() => Apply(fullSyncs);

    [Benchmark(OperationsPerInvoke = FramesPerInvoke, Description = "remote call with 2 texts (2004)")]
    public void RemoteCall() => Apply(remoteCalls);

    private void Apply(byte[][] frames)
    {
        foreach (var frame in frames) game.HandleReceived(frame);
    }

    /// <summary>
    /// Builds and encodes the frames ahead of time, which keeps string work out of the measured
    /// calls.
    /// </summary>
    private static byte[][] Frames(Func<int, string> build) =>
        Enumerable.Range(0, FramesPerInvoke).Select(i => Utf8(build(i))).ToArray();

    private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);

    private sealed class DiscardingSink : IConsoleSink
    {
        public void Write(in ConsoleLine line) { }
    }
}

internal sealed class MessagingBenchConfig : ManualConfig
{
    public MessagingBenchConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
}
