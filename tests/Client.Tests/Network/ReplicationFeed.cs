/*
 * Sets up a game client with a manager that knows the two probe types, and builds the JSON frames
 * that drive it. A test sends frames made by the static helpers, Send passes them to the client in
 * order, and the effects are read from the manager, the journal and the console lines. The journal
 * mixes the entities' own lines with those of the manager's events, which makes their relative
 * order testable.
 */
using Hwatu.Engine.Diagnostics;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>A game client with an entity manager, fed scripted frames as the game server would send them.</summary>
internal sealed class ReplicationFeed : IDisposable
{
    public NetworkHost Net { get; } = new();
    public GameClient Game { get; }
    public Manager Manager { get; }
    public List<string> Journal { get; }

    public ReplicationFeed()
    {
        Game = Net.Make<GameClient>();
        Manager = Net.Host.Invoke(() => new Manager(Game));
        Assert.True(Manager.RegisterType<ProbeEntity>());
        Assert.True(Manager.RegisterType<DerivedProbe>());
        // The qualifier is needed because the bare name means this class's property here. This is
        // the same list the entities write to, so the event lines below interleave with theirs.
        Journal = Network.Journal.Of(Manager);
        Manager.BeforeSpawnEvent += e => Journal.Add($"BeforeSpawn {e.NetworkId}");
        Manager.SpawnEvent += e => Journal.Add($"Spawn {e.NetworkId}");
        Manager.DespawnEvent += e => Journal.Add($"Despawn {e.GetType().Name}");
    }

    public void Send(string frame) => Net.Feed(Game, frame);

    public void Send(params string[] frames)
    {
        foreach (var frame in frames) Send(frame);
    }

    /// <summary>
    /// Works for a DerivedProbe too, which the caller can cast further.
    /// </summary>
    public ProbeEntity Probe(string id) => (ProbeEntity)Manager.Entities[id];

    public IEnumerable<ConsoleLine> Lines => Net.Lines;

    /// <summary>Console lines other than the routine receive and entity-hook info lines.</summary>
    public IEnumerable<string> Complaints => Net.Lines.Where(l => l.Severity != ConsoleSeverity.Info).Select(l => l.Text);

    public static string StartSync => """{"type":2010,"data":null}""";
    public static string EndSync => """{"type":2012,"data":null}""";

    /// <summary>
    /// The type and id are placed between quotes unescaped, so an escape in them is read by the
    /// JSON parser; data is inserted as raw JSON.
    /// </summary>
    public static string InitialData(string type, string id, string data = "{}") =>
        "{\"type\":2011,\"data\":{\"type\":\"" + type + "\",\"entity\":\"" + id + "\",\"data\":" + data + "}}";

    public static string Spawn(string type, string id, string data = "{}") =>
        "{\"type\":2001,\"data\":{\"type\":\"" + type + "\",\"entity\":\"" + id + "\",\"data\":" + data + "}}";

    public static string Despawn(string id) => "{\"type\":2002,\"data\":{\"entity\":\"" + id + "\"}}";

    public static string Sync(string id, string data) =>
        "{\"type\":2003,\"data\":{\"entity\":\"" + id + "\",\"data\":" + data + "}}";

    /// <summary>
    /// The value is raw JSON: a string needs its own quotes, as in "\"hi\"", while 12 or null goes
    /// in bare.
    /// </summary>
    public static string NetVar(string id, string key, string value) =>
        "{\"type\":2006,\"data\":{\"entity\":\"" + id + "\",\"property\":\"" + key + "\",\"value\":" + value + "}}";

    public static string Rpc(string id, int rpc, string args) =>
        "{\"type\":2004,\"data\":{\"entity\":\"" + id + "\",\"rpc\":" + rpc + ",\"args\":" + args + "}}";

    public void Dispose()
    {
        // The manager goes first, while the host that its client lives on still exists.
        Manager.Dispose();
        Net.Dispose();
    }
}
