using System.Text.Json;
using Hwatu.Servers.Realtime.Wire;

namespace Hwatu.Servers.Realtime.Entities;

/// <summary>A connection watching one table, seated at <see cref="Seat"/> (0 to 2).</summary>
public interface ITableViewer
{
    int Seat { get; }

    void Send(byte[] frame);
}

/// <summary>
/// The entities of one table and their replication to the table's viewers: spawns, despawns, property
/// changes and remote calls, with per-viewer card faces. Not thread-safe: the table's loop owns it.
/// </summary>
public sealed class EntityWorld
{
    private readonly List<NetEntity> entities = [];
    private readonly List<ITableViewer> viewers = [];
    private long nextId;

    public IReadOnlyList<NetEntity> Entities => entities;

    public IReadOnlyList<ITableViewer> Viewers => viewers;

    /// <summary>Counts every frame handed to a viewer (for the load figures).</summary>
    public long FramesSent { get; private set; }

    public T Spawn<T>(T entity) where T : NetEntity
    {
        if (entity.IsSpawned) throw new InvalidOperationException("Entity already spawned");
        entity.NetId = (++nextId).ToString(System.Globalization.CultureInfo.InvariantCulture);
        entity.IsSpawned = true;
        entities.Add(entity);
        foreach (var viewer in viewers) SendTo(viewer, SpawnFrame(MessageType.EntitySpawn, entity, viewer.Seat));
        return entity;
    }

    public void Despawn(NetEntity entity)
    {
        if (!entities.Remove(entity)) return;
        entity.IsSpawned = false;
        Broadcast(FrameWriter.Build(MessageType.EntityDespawn, w => w.WriteString("entity", entity.NetId)));
    }

    /// <summary>Changes a property and tells every viewer (2006).</summary>
    public void Set(NetEntity entity, string key, object? value)
    {
        entity[key] = value;
        if (entity.IsSpawned) Broadcast(NetVarFrame(entity, key, value));
    }

    /// <summary>Changes a property without telling anybody (used before a change is shown per viewer).</summary>
    public void SetQuietly(NetEntity entity, string key, object? value) => entity[key] = value;

    public void Rpc(NetEntity entity, int rpc, params object?[] args) => Broadcast(RpcFrame(entity, rpc, args));

    public void RpcTo(ITableViewer viewer, NetEntity entity, int rpc, params object?[] args) => SendTo(viewer, RpcFrame(entity, rpc, args));

    /// <summary>Sends the card's face to every viewer allowed to see it.</summary>
    public void RevealTo(CardEntity card, Func<ITableViewer, bool> allowed)
    {
        byte[]? frame = null;
        foreach (var viewer in viewers)
        {
            if (!allowed(viewer)) continue;
            frame ??= NetVarFrame(card, WireNames.Card.Index, card.CardIndex);
            SendTo(viewer, frame);
        }
    }

    public void SendIndexTo(ITableViewer viewer, CardEntity card) =>
        SendTo(viewer, NetVarFrame(card, WireNames.Card.Index, card.IsVisibleTo(viewer.Seat) ? card.CardIndex : 0));

    /// <summary>Adds a viewer and sends it the table as it stands: 2010, one 2011 per entity, 2012.</summary>
    public void AddViewer(ITableViewer viewer)
    {
        viewers.Add(viewer);
        SendTo(viewer, FrameWriter.Build(MessageType.EntityStartInitialSync));
        foreach (var entity in entities) SendTo(viewer, SpawnFrame(MessageType.EntityInitialSyncData, entity, viewer.Seat));
        SendTo(viewer, FrameWriter.Build(MessageType.EntityEndInitialSync));
    }

    public bool RemoveViewer(ITableViewer viewer) => viewers.Remove(viewer);

    public NetEntity? Find(string? netId) => netId is null ? null : entities.Find(e => e.NetId == netId);

    public void Broadcast(byte[] frame)
    {
        foreach (var viewer in viewers) SendTo(viewer, frame);
    }

    public void SendTo(ITableViewer viewer, byte[] frame)
    {
        FramesSent++;
        viewer.Send(frame);
    }

    private static byte[] SpawnFrame(int type, NetEntity entity, int viewerSeat) => FrameWriter.Build(type, w =>
    {
        w.WriteString("type", entity.TypeName);
        w.WriteString("entity", entity.NetId);
        w.WriteStartObject("data");
        foreach (var (key, value) in entity.Properties)
        {
            w.WritePropertyName(key);
            FrameWriter.WriteValue(w, entity.ValueFor(key, value, viewerSeat));
        }
        w.WriteEndObject();
    });

    private static byte[] NetVarFrame(NetEntity entity, string key, object? value) => FrameWriter.Build(MessageType.EntityNetVar, w =>
    {
        w.WriteString("entity", entity.NetId);
        w.WriteString("property", key);
        w.WritePropertyName("value");
        FrameWriter.WriteValue(w, value);
    });

    private static byte[] RpcFrame(NetEntity entity, int rpc, object?[] args) => FrameWriter.Build(MessageType.EntityRpc, w =>
    {
        w.WriteString("entity", entity.NetId);
        w.WriteNumber("rpc", rpc);
        w.WriteStartArray("args");
        foreach (var arg in args) FrameWriter.WriteValue(w, arg);
        w.WriteEndArray();
    });
}

/// <summary>One element of the game's round-result remote call.</summary>
public sealed record PlayerResult(string SlotNetId, bool IsWin, long Score, long ChipChange, bool GwangBak, bool MeongBak, bool PiBak) : IWireRecord
{
    public void Write(Utf8JsonWriter writer)
    {
        writer.WriteStartObject();
        writer.WriteString("slotNetId", SlotNetId);
        writer.WriteBoolean("isWin", IsWin);
        writer.WriteNumber("score", Score);
        writer.WriteNumber("chipChange", ChipChange);
        writer.WriteBoolean("gwangbak", GwangBak);
        writer.WriteBoolean("meongbak", MeongBak);
        writer.WriteBoolean("pibak", PiBak);
        writer.WriteEndObject();
    }
}
