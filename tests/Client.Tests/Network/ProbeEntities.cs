/*
 * Supplies the entity classes that the replication tests spawn through a manager, and the log in
 * which they write what happens to them. Property callbacks, remote calls and lifecycle hooks
 * append lines to the list that Journal keeps for the entity's manager, so a test can compare the
 * exact order of effects. ProbeEntity offers the property and argument types to convert,
 * DerivedProbe overrides one operation, and the last two classes exist to be refused at
 * registration.
 */
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>What the entities of one manager did, in order, beside the manager's own events.</summary>
internal static class Journal
{
    /// <summary>
    /// Keyed by manager reference and held weakly, so two managers never share a list and a list
    /// does not keep its manager alive.
    /// </summary>
    private static readonly ConditionalWeakTable<Manager, List<string>> journals = new();

    /// <summary>
    /// The list is created on the first request and the same one is returned afterwards. A null
    /// manager throws ArgumentNullException.
    /// </summary>
    public static List<string> Of(Manager? manager) => journals.GetOrCreateValue(manager!);
}

public sealed record ProbeResult
{
    [JsonPropertyName("slotNetId")] public string? SlotNetId { get; set; }
    [JsonPropertyName("isWin")] public bool IsWin { get; set; }
    [JsonPropertyName("score")] public long Score { get; set; }
}

[NetObj("probe")]
public class ProbeEntity : Entity
{
    public ProbeEntity(Manager manager) : base(manager) { }

    private List<string> Log => Journal.Of(Manager);

    /// <summary>
    /// The order of these declarations shows in the journal: a sync that writes label before count
    /// still logs count first.
    /// </summary>
    [SyncVar("count", nameof(OnCountChanged))] public int Count { get; set; }
    [SyncVar("label", nameof(OnLabelChanged))] public string? Label { get; set; }
    [SyncVar("flag")] public bool Flag { get; private set; }
    [SyncVar("state", nameof(OnStateChanged))] public GameClient.GameState State { get; set; }
    /// <summary>
    /// Being nullable, this is cleared by a sync that leaves its key out, while a missing count or
    /// label keeps its value.
    /// </summary>
    [SyncVar("opt", nameof(OnOptChanged))] public int? Optional { get; set; }
    [SyncVar("ids")] public List<string>? Ids { get; set; }
    [SyncVar("big")] public long Big { get; set; }

    // Not declared: the wire can never reach it.
    public int Hidden { get; set; }

    /// <summary>
    /// Label is read while the callback runs, so the line reveals whether label had already been
    /// updated at that moment.
    /// </summary>
    private void OnCountChanged(int old, int value) => Log.Add($"count {old}->{value} (label {Label ?? "none"})");
    private void OnLabelChanged(string? old, string? value) => Log.Add($"label {old ?? "none"}->{value ?? "none"}");
    private void OnStateChanged(GameClient.GameState old, GameClient.GameState value) => Log.Add($"state {old}->{value}");
    private void OnOptChanged(int? old, int? value) => Log.Add($"opt {old?.ToString() ?? "none"}->{value?.ToString() ?? "none"}");

    [Rpc(1)] private void RpcPing() => Log.Add("rpc ping");
    [Rpc(2)] private void RpcMove(string from, string to) => Log.Add($"rpc move {from} {to}");
    [Rpc(3)] private void RpcResults(List<ProbeResult> players) =>
        Log.Add("rpc results " + string.Join(",", players.Select(p => $"{p.SlotNetId}:{p.IsWin}:{p.Score}")));
    /// <summary>
    /// Throws so that a test can see a fault inside an operation end up as a console error.
    /// </summary>
    [Rpc(4)] private void RpcFails() => throw new InvalidOperationException("rpc fault");
    [Rpc(5)] public virtual void RpcVirtual(int value) => Log.Add($"base virtual {value}");
    [Rpc(6)] private void RpcIndexes(List<int> indexes, bool flag, long chips) => Log.Add($"rpc indexes {string.Join(",", indexes)} {flag} {chips}");

    public override void OnSpawn()
    {
        base.OnSpawn();
        Log.Add($"OnSpawn {NetworkId}");
    }

    public override void OnDespawn()
    {
        base.OnDespawn();
        // The id is logged after the base call to show that it is already null when this hook
        // runs.
        Log.Add($"OnDespawn id={NetworkId ?? "none"}");
    }

    public override void OnForceSync()
    {
        base.OnForceSync();
        Log.Add($"OnForceSync {NetworkId}");
    }

    public void SendPing() => Manager?.Command(this, 1);

    public void SendChoice(string cardNetId, bool useJunk) => Manager?.Command(this, 2, cardNetId, useJunk);
}

[NetObj("derivedProbe")]
public sealed class DerivedProbe : ProbeEntity
{
    public DerivedProbe(Manager manager) : base(manager) { }

    [SyncVar("extra")] public int Extra { get; set; }

    /// <summary>
    /// Carries no Rpc attribute of its own, yet call 5 on a DerivedProbe lands here through the
    /// attribute on the base method.
    /// </summary>
    public override void RpcVirtual(int value) => Journal.Of(Manager).Add($"derived virtual {value}");
}

/// <summary>Claims a wire name another class already holds.</summary>
[NetObj("probe")]
public sealed class ProbeImpostor : Entity
{
    public ProbeImpostor(Manager manager) : base(manager) { }
}

public sealed class UnmarkedEntity : Entity
{
    public UnmarkedEntity(Manager manager) : base(manager) { }
}
