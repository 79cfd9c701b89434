/*
 * Floods the three clients with generated bad frames and checks that good messages still get
 * through and that only known kinds of error are logged. FrameGenerator builds the frames from a
 * fixed seed, and FuzzProbe is the entity type they try to spawn, change and call. Among them the
 * test feeds valid updates to one entity named canary, whose final state shows whether any update
 * was lost or repeated. CollectUnexpected empties the console at intervals and keeps the errors
 * that fit no expected kind.
 */
using System.Diagnostics;
using System.Text;
using Hwatu.Engine.Diagnostics;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>
/// Its members cover numbers, text, a flag, an enum, a nullable, a list and a record, so that
/// random JSON values meet many different conversions.
/// </summary>
[NetObj("fuzz")]
public sealed class FuzzProbe : Entity
{
    public FuzzProbe(Manager manager) : base(manager) { }

    public int Changes { get; private set; }
    public int Calls { get; private set; }

    [SyncVar("n", nameof(Changed))] public int Number { get; set; }
    [SyncVar("l", nameof(Changed))] public long Long { get; set; }
    [SyncVar("s", nameof(Changed))] public string? Text { get; set; }
    [SyncVar("b", nameof(Changed))] public bool Flag { get; set; }
    [SyncVar("e", nameof(Changed))] public GameClient.GameState State { get; set; }
    [SyncVar("o", nameof(Changed))] public int? Optional { get; set; }
    [SyncVar("ids", nameof(Changed))] public List<string>? Ids { get; set; }
    [SyncVar("r", nameof(Changed))] public ProbeResult? Result { get; set; }

    /// <summary>
    /// Takes plain objects so that one hook can serve properties of every type. The count in
    /// Changes is compared with the number of canary updates at the end.
    /// </summary>
    private void Changed(object? old, object? value) => Changes++;

    [Rpc(1)] private void None() => Calls++;
    [Rpc(2)] private void Texts(string? a, string? b) => Calls++;
    [Rpc(3)] private void Records(List<ProbeResult>? results) => Calls++;
    [Rpc(4)] private void Mixed(int n, long l, bool b, GameClient.GameState e, List<int>? list) => Calls++;

    public override void OnSpawn() { }
    public override void OnDespawn() { }
    public override void OnForceSync() { }
}

public class MalformedInputTests
{
    /// <summary>
    /// A short list makes frames hit the same entity again and again, including duplicate spawns.
    /// It must not contain canary, or generated frames could alter the entity the test relies on.
    /// The pair e0 and E0 differs only in case.
    /// </summary>
    private static readonly string[] Ids = ["e0", "e1", "e2", "e3", "", "E0"];
    /// <summary>
    /// Apart from the declared names this holds N, which differs from n only in case, the
    /// undeclared x and an empty name.
    /// </summary>
    private static readonly string[] Keys = ["n", "l", "s", "b", "e", "o", "ids", "r", "N", "x", ""];
    private static readonly int[] Numbers = [0, 1002, 1003, 1011, 1012, 1016, 1017, 1021, 1022, 1023, 2001, 2002, 2003, 2004, 2006, 2010, 2011, 2012];

    /// <summary>Generates bad and borderline frames of every kind the peer could get wrong.</summary>
    private sealed class FrameGenerator(int seed)
    {
        /// <summary>
        /// The frames follow from the seed and the order of draws, so a failing run can be
        /// repeated, and adding or moving one draw changes the frames after it.
        /// </summary>
        private readonly Random random = new(seed);

        /// <summary>
        /// Picks one of nine kinds with equal chance. Kind 6 opens 70 to 109 arrays, beyond the
        /// default depth limit of 64 in System.Text.Json, and closes 0 to 119. The last kind spoils
        /// an envelope by replacing its double quotes with single or escaped ones.
        /// </summary>
        public byte[] Next() => random.Next(9) switch
        {
            0 => RandomBytes(),
            1 => Truncated(),
            2 => Utf8(Envelope(Pick(Numbers), AnyValue(2))),
            3 => Utf8(Envelope(Pick(Numbers), random.Next(2) == 0 ? "null" : null)),
            4 => Utf8(HugeNumbers()),
            5 => Utf8(EntityFrame()),
            6 => Utf8(new string('[', 70 + random.Next(40)) + new string(']', random.Next(120))),
            7 => BrokenUtf8(),
            _ => Utf8(Envelope(Pick(Numbers), AnyValue(3)).Replace("\"", random.Next(2) == 0 ? "'" : "\\\"", StringComparison.Ordinal)),
        };

        private byte[] RandomBytes()
        {
            var bytes = new byte[random.Next(0, 48)];
            random.NextBytes(bytes);
            return bytes;
        }

        private byte[] Truncated()
        {
            var text = EntityFrame();
            // The upper bound is exclusive, so at least one character is always cut off, and a
            // length of 0 gives an empty frame.
            return Utf8(text[..random.Next(0, text.Length)]);
        }

        private byte[] BrokenUtf8()
        {
            var bytes = Utf8(EntityFrame());
            // The new byte lies between 0x80 and 0xFF. Among ASCII text such a byte on its own is
            // invalid UTF-8, but inside a multi-byte character the result may still be valid.
            bytes[random.Next(bytes.Length)] = (byte)(0x80 + random.Next(0x80));
            return bytes;
        }

        private string HugeNumbers()
        {
            // Kept as text because several of these fit no integer type they are aimed at:
            // 2147483648 is one above the int maximum, -2147483649 one below its minimum, and
            // 9223372036854775808 one above the long maximum.
            string[] huge = ["1e309", "-1e309", "99999999999999999999999", "2147483648", "-2147483649", "1.5", "-0", "1e-400", "9223372036854775808"];
            return random.Next(3) switch
            {
                0 => $"{{\"type\":{Pick(huge)},\"data\":null}}",
                1 => $"{{\"type\":2004,\"data\":{{\"entity\":\"{Pick(Ids)}\",\"rpc\":{Pick(huge)},\"args\":[]}}}}",
                _ => $"{{\"type\":2006,\"data\":{{\"entity\":\"{Pick(Ids)}\",\"property\":\"{Pick(Keys)}\",\"value\":{Pick(huge)}}}}}",
            };
        }

        /// <summary>
        /// Rpc numbers run from -1 to 5, so they cover the declared 1 to 4 and undeclared ones on
        /// both sides.
        /// </summary>
        private string EntityFrame() => random.Next(7) switch
        {
            0 => Envelope(2001, $"{{\"type\":{TypeName()},\"entity\":{IdValue()},\"data\":{Data()}}}"),
            1 => Envelope(2011, $"{{\"type\":{TypeName()},\"entity\":{IdValue()},\"data\":{Data()}}}"),
            2 => Envelope(2002, $"{{\"entity\":{IdValue()}}}"),
            3 => Envelope(2003, $"{{\"entity\":{IdValue()},\"data\":{Data()}}}"),
            4 => Envelope(2004, $"{{\"entity\":{IdValue()},\"rpc\":{random.Next(-1, 6)},\"args\":{Args()}}}"),
            5 => Envelope(2006, $"{{\"entity\":{IdValue()},\"property\":\"{Pick(Keys)}\",\"value\":{AnyValue(2)}}}"),
            _ => Envelope(Pick([2010, 2012]), AnyValue(1)),
        };

        /// <summary>
        /// Three draws in five name the registered type, so that enough spawns succeed for later
        /// frames to find entities.
        /// </summary>
        private string TypeName() => random.Next(5) switch
        {
            0 => "\"nope\"",
            1 => AnyValue(1),
            _ => "\"fuzz\"",
        };

        private string IdValue() => random.Next(8) == 0 ? AnyValue(1) : $"\"{Pick(Ids)}\"";

        private string Data()
        {
            if (random.Next(6) == 0) return AnyValue(2);
            // Keys are drawn independently, so one object may contain the same name twice.
            var members = Enumerable.Range(0, random.Next(0, 5)).Select(_ => $"\"{Pick(Keys)}\":{AnyValue(2)}");
            return "{" + string.Join(",", members) + "}";
        }

        /// <summary>
        /// Gives up to five arguments regardless of the rpc number, so the count often differs from
        /// what the method takes.
        /// </summary>
        private string Args() => random.Next(5) == 0
            ? AnyValue(1)
            : "[" + string.Join(",", Enumerable.Range(0, random.Next(0, 6)).Select(_ => AnyValue(2))) + "]";

        /// <summary>
        /// Returns JSON text, with strings already quoted. Cases 8 and up call this again with a
        /// smaller depth; at depth 0 only 0 to 7 can be drawn, which ends the recursion.
        /// </summary>
        private string AnyValue(int depth) => random.Next(depth > 0 ? 11 : 8) switch
        {
            0 => "null",
            1 => "true",
            2 => "false",
            3 => random.Next(-5, 5).ToString(System.Globalization.CultureInfo.InvariantCulture),
            4 => Pick(["1e309", "3000000000", "-9223372036854775809", "0.25", "1E2"]),
            5 => $"\"{Pick(["", "x", "PostGame", "RoundRunning", "e0", "\\u0000", "\\ud800", "한"])}\"",
            6 => "{}",
            7 => "[]",
            8 => "[" + AnyValue(depth - 1) + "," + AnyValue(depth - 1) + "]",
            9 => $"{{\"slotNetId\":{AnyValue(depth - 1)},\"score\":{AnyValue(depth - 1)}}}",
            _ => $"{{\"{Pick(Keys)}\":{AnyValue(depth - 1)}}}",
        };

        /// <summary>
        /// A null reference leaves the data member out, while the text "null" writes it as an
        /// explicit JSON null. Both forms are generated.
        /// </summary>
        private string Envelope(int type, string? data) =>
            data == null ? $"{{\"type\":{type}}}" : $"{{\"type\":{type},\"data\":{data}}}";

        private T Pick<T>(T[] items) => items[random.Next(items.Length)];

        private static byte[] Utf8(string text) => Encoding.UTF8.GetBytes(text);
    }

    [Fact]
    public void A_hundred_thousand_bad_frames_break_nothing_and_lose_no_good_message()
    {
        using var net = new NetworkHost();
        var game = net.Make<GameClient>();
        var lobby = net.Make<LobbyClient>();
        var entry = net.Make<EntryClient>();
        using var manager = net.Host.Invoke(() => new Manager(game));
        net.Host.Invoke(() => manager.RegisterType<FuzzProbe>());
        // Spawned through a normal frame before the flood, so the canary takes the same path as
        // the generated entities.
        net.Feed(game, """{"type":2001,"data":{"type":"fuzz","entity":"canary","data":{}}}""");
        var canary = (FuzzProbe)manager.Entities["canary"];
        var generator = new FrameGenerator(seed: 20261227);
        var unexpected = new List<string>();
        var canaries = 0;
        var clock = Stopwatch.StartNew();

        for (var i = 1; i <= 100_000; i++)
        {
            var frame = generator.Next();
            net.Feed(game, frame);
            // Remainders 0 and 5 give the lobby and entry clients different frames, each a tenth
            // of what the game client gets.
            if (i % 10 == 0) net.Feed(lobby, frame);
            if (i % 10 == 5) net.Feed(entry, frame);
            if (i % 97 == 0)
            {
                canaries++;
                // The value goes up by one each time, so every update is a real change. The first
                // is sent at frame 97 and the last, 1030, at frame 99910.
                net.Feed(game, $"{{\"type\":2006,\"data\":{{\"entity\":\"canary\",\"property\":\"n\",\"value\":{canaries}}}}}");
            }
            if (i % 2000 == 0) CollectUnexpected(net, unexpected);
        }
        // Picks up what is left when the number of frames is not a multiple of 2000.
        CollectUnexpected(net, unexpected);
        clock.Stop();

        Assert.True(unexpected.Count == 0, string.Join("\n----\n", unexpected));
        Assert.Same(canary, manager.Entities["canary"]);
        Assert.Equal(canaries, canary.Number);
        // Number alone would match if only the last update had arrived; the change count shows
        // that none was lost or applied twice.
        Assert.Equal(canaries, canary.Changes);
        Assert.Equal("canary", canary.NetworkId);
        // Guards against a generator whose frames are all rejected, which would let the other
        // checks pass without testing entities.
        Assert.True(manager.Entities.Count > 1, "the generator should also have spawned entities");
        Assert.True(clock.Elapsed < TimeSpan.FromMinutes(1), $"took {clock.Elapsed}");
    }

    /// <summary>Errors other than the expected kinds (malformed frames, misfit values, duplicate ids) point at a fault.</summary>
    private static void CollectUnexpected(NetworkHost net, List<string> unexpected)
    {
        foreach (var line in net.Lines.Where(l => l.Severity == ConsoleSeverity.Error))
        {
            var text = line.Text;
            var expected = text.Contains("Tovik.Network.MalformedMessageException", StringComparison.Ordinal)
                || text.Contains("Tovik.Entities.EntityConversionException", StringComparison.Ordinal)
                || text.Contains("An item with the same key has already been added", StringComparison.Ordinal)
                || text.Contains("Unexpected message type", StringComparison.Ordinal)
                || text.StartsWith("Invalid rpc parameter: ", StringComparison.Ordinal);
            // Keeps at most 20 texts, enough to diagnose a fault without an endless failure
            // message.
            if (!expected && unexpected.Count < 20) unexpected.Add(text);
        }
        // Clearing keeps a line from being examined twice and stops the console from growing over
        // the whole run.
        net.Host.Console.Clear();
    }
}
