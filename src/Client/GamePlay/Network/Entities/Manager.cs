/*
 * Turns the replication events of a GameClient into live Entity objects and calls on them. The
 * constructor subscribes the handlers and Dispose unsubscribes them; a class must be registered
 * with RegisterType before a spawn can name it. A spawned entity is built, filled without change
 * callbacks and only then added to Entities, where the sync, variable, call and despawn handlers
 * look up their target by network id. Entities of the initial sync get OnSpawn together at its end
 * event, while a separately spawned one gets it at once. EntityClassTable decides which properties
 * and methods wire data can reach, and its answers are cached per class.
 */
using System.Reflection;
using System.Text.Json;
using Hwatu.Engine.Diagnostics;
using Tovik.Network;
using static Tovik.Network.GameClient;

namespace Tovik.Entities;

/// <summary>
/// The client's side of the game server's replication for one game client: creates entities by their wire
/// type names, fills and updates their properties, calls their remote calls, removes them, sends their commands.
/// </summary>
public class Manager : IDisposable
{
    public enum SyncStatus
    {
        None = 0,
        Initializing = 1,
        Synced = 2,
    }

    private sealed record EntityClass(Type Type, ConstructorInfo Constructor);

    private GameClient? client;
    /// <summary>
    /// Keys are wire type names compared case-sensitively, so "Seat" and "seat" would be two
    /// different types.
    /// </summary>
    private readonly Dictionary<string, EntityClass> entityCache = new(StringComparer.Ordinal);
    private readonly Dictionary<Type, SyncVarBinding[]> syncVarCache = new();
    private readonly Dictionary<Type, RpcBinding[]> rpcCache = new();

    /// <summary>Live entities by network id, in the order they were added.</summary>
    public OrderedDictionary<string, Entity> Entities { get; } = new(StringComparer.Ordinal);

    /// <summary>
    /// Moved to Initializing by the start event and to Synced by the end event; nothing here sets
    /// it back to None, not even Dispose.
    /// </summary>
    public SyncStatus Status { get; private set; } = SyncStatus.None;

    /// <summary>
    /// The empty starting delegates let the handlers raise these events without a null check.
    /// </summary>
    public event Action<Entity> BeforeSpawnEvent = delegate { };
    public event Action<Entity> SpawnEvent = delegate { };
    public event Action<Entity> DespawnEvent = delegate { };

    public Manager(GameClient client)
    {
        this.client = client;
        client.EntityStartInitialSyncEvent += OnStartInitialSync;
        client.EntityInitialSyncDataEvent += OnInitialSyncData;
        client.EntityEndInitialSyncEvent += OnEndInitialSync;
        client.EntitySpawnEvent += OnSpawnEntity;
        client.EntityDespawnEvent += OnDespawnEntity;
        client.EntityRpcEvent += OnRpc;
        client.EntitySyncEvent += OnSync;
        client.EntityNetVarEvent += OnNetVar;
    }

    /// <summary>
    /// Clearing the client makes Command do nothing and a second Dispose skip the unsubscribing.
    /// Entities is left as it stands, and no OnDespawn runs.
    /// </summary>
    public virtual void Dispose()
    {
        if (client != null)
        {
            client.EntityStartInitialSyncEvent -= OnStartInitialSync;
            client.EntityInitialSyncDataEvent -= OnInitialSyncData;
            client.EntityEndInitialSyncEvent -= OnEndInitialSync;
            client.EntitySpawnEvent -= OnSpawnEntity;
            client.EntityDespawnEvent -= OnDespawnEntity;
            client.EntityRpcEvent -= OnRpc;
            client.EntitySyncEvent -= OnSync;
            client.EntityNetVarEvent -= OnNetVar;
        }
        client = null;
        GC.SuppressFinalize(this);
    }

    /// <summary>Registers <typeparamref name="T"/> under its wire type name; the first class of a name wins.</summary>
    public bool RegisterType<T>() where T : Entity
    {
        var type = typeof(T);
        var declaration = type.GetCustomAttribute<NetObjAttribute>(inherit: false);
        // Finds a constructor, public or not, whose single parameter is Manager, because
        // GenerateEntityByType passes exactly this manager.
        var constructor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, [typeof(Manager)]);
        if (declaration == null || constructor == null || type.IsAbstract)
        {
            EngineConsole.Error($"Registering invalid entity \"{type.Name}\"");
            return false;
        }
        // False here means the name was already taken; unlike an invalid class, that is not
        // logged.
        return entityCache.TryAdd(declaration.Type, new EntityClass(type, constructor));
    }

    /// <summary>Sends command <paramref name="cmdId"/> of <paramref name="entity"/> without waiting for it.</summary>
    public void Command(Entity entity, int cmdId, params object?[] values)
    {
        if (client == null) return;
        if (string.IsNullOrEmpty(entity.NetworkId))
        {
            // Despawned: the server could not act on it, and "entity":null would be a malformed command.
            EngineConsole.Warning($"Command {cmdId} of \"{entity.GetType().Name}\" not sent: the entity is gone");
            return;
        }
        // The discarded task is still awaited inside SendObserved, so a failed send is logged
        // rather than lost.
        _ = SendObserved(client.SendCommand(entity.NetworkId, cmdId, values), cmdId);
    }

    /// <summary>
    /// The empty check comes first because a dictionary lookup throws on a null key. An unknown id
    /// gives null.
    /// </summary>
    public IEntity? ResolveEntity(string? netId) =>
        string.IsNullOrEmpty(netId) ? null : Entities.GetValueOrDefault(netId);

    private static async Task SendObserved(Task send, int cmdId)
    {
        try
        {
            await send;
        }
        catch (Exception ex)
        {
            // A key pressed as the table's socket closes (the table left, the connection lost) is no fault of the
            // program: one line saying why, no stack.
            EngineConsole.Error($"Command {cmdId} failed to send: {ex.Message}");
        }
    }

    private void OnStartInitialSync() => Status = SyncStatus.Initializing;

    private void OnInitialSyncData(EntitySpawnPayload payload)
    {
        // Data arriving outside the start and end events is dropped before an entity is created.
        if (Status != SyncStatus.Initializing) return;
        var entity = CreateFilled(payload);
        if (entity == null) return;
        // Add throws on an id that is already live. It stands outside the try, so the exception
        // goes to the raiser of the event and the earlier entity stays.
        Entities.Add(entity.NetworkId!, entity);
        try
        {
            BeforeSpawnEvent(entity);
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    private void OnEndInitialSync()
    {
        if (Status != SyncStatus.Initializing) return;
        Status = SyncStatus.Synced;
        // OnSpawn waits until the batch is stored, so an entity can resolve a peer that arrived
        // after it. The loop runs over a copy because a callback may change Entities, and the try
        // sits inside it so that one failing entity does not stop the rest.
        foreach (var entity in Entities.Values.ToArray())
        {
            try
            {
                entity.OnSpawn();
                SpawnEvent(entity);
            }
            catch (Exception ex)
            {
                EngineConsole.Error(ex.ToString());
            }
        }
    }

    private void OnSpawnEntity(EntitySpawnPayload payload)
    {
        var entity = CreateFilled(payload);
        if (entity == null) return;
        Entities.Add(entity.NetworkId!, entity);
        try
        {
            // One try covers these three steps: if a subscriber throws here, OnSpawn and
            // SpawnEvent are skipped, yet the entity remains in Entities.
            BeforeSpawnEvent(entity);
            entity.OnSpawn();
            SpawnEvent(entity);
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    private void OnDespawnEntity(EntityDespawnPayload payload)
    {
        if (!TryFind(payload.EntityId, out var entity)) return;
        // Removal and clearing the id come before the callbacks, so OnDespawn already sees an
        // entity that ResolveEntity cannot find and for which Command sends nothing.
        Entities.Remove(payload.EntityId!);
        entity.NetworkId = null;
        try
        {
            entity.OnDespawn();
            DespawnEvent(entity);
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    private void OnSync(EntitySyncPayload payload)
    {
        if (!TryFind(payload.EntityId, out var entity)) return;
        // Runs outside the try: a conversion error or a throwing change callback goes to the
        // raiser of the event, and OnForceSync is then skipped.
        DispatchEntityData(entity, payload.Data, dispatchEvents: true);
        try
        {
            entity.OnForceSync();
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    private void OnNetVar(EntityNetVarPayload payload)
    {
        if (!TryFind(payload.EntityId, out var entity)) return;
        var binding = Array.Find(SyncVarsOf(entity.GetType()), b => b.ID == payload.NetVarId);
        if (binding == null)
        {
            EngineConsole.Warning($"Fail to find NetVar \"{WireText.ForLog(payload.NetVarId)}\" for \"{entity.GetType().Name}\"");
            return;
        }
        // The old value has to be read before the setter runs. It is not compared with the new
        // one, so the callback runs even when both are equal.
        var old = binding.Get(entity);
        var value = binding.Read(payload.Value);
        binding.Set(entity, value);
        TryExecuteOnUpdateCallback(entity, binding, old, value);
    }

    private void OnRpc(EntityRpcPayload payload)
    {
        if (!TryFind(payload.EntityId, out var entity)) return;
        var className = entity.GetType().Name;
        try
        {
            var rpc = Array.Find(RpcsOf(entity.GetType()), r => r.ID == payload.RpcId);
            if (rpc == null)
            {
                EngineConsole.Warning($"RPC {payload.RpcId} not exists for {className}");
                return;
            }
            if (payload.Arguments.ValueKind != JsonValueKind.Array)
                throw new EntityConversionException($"RPC {payload.RpcId} of {className} has no \"args\" array.");
            // The counts must match exactly: two arguments for a three-parameter method are
            // refused, with no filling in of defaults.
            if (payload.Arguments.GetArrayLength() != rpc.Parameters.Length)
            {
                EngineConsole.Error($"Invalid rpc parameter: {className}.{payload.RpcId}");
                return;
            }
            // Each argument is converted by the reader at its own position, and all are ready
            // before the call, so one bad argument means the method does not run at all.
            var arguments = new object?[rpc.Parameters.Length];
            var index = 0;
            foreach (var element in payload.Arguments.EnumerateArray())
            {
                arguments[index] = rpc.Parameters[index](element);
                index++;
            }
            // DoNotWrapExceptions lets the method's own exception reach the catch below instead of
            // a TargetInvocationException around it.
            rpc.Method.Invoke(entity, BindingFlags.DoNotWrapExceptions, null, arguments, null);
        }
        catch (Exception ex)
        {
            EngineConsole.Error(ex.ToString());
        }
    }

    /// <summary>Makes an entity of the class registered under the name; none, with a warning, for an unknown name.</summary>
    private Entity? GenerateEntityByType(string? typeId)
    {
        if (typeId == null || !entityCache.TryGetValue(typeId, out var entityClass))
        {
            EngineConsole.Warning($"Fail to create entity type \"{WireText.ForLog(typeId)}\"");
            return null;
        }
        return (Entity)entityClass.Constructor.Invoke(BindingFlags.DoNotWrapExceptions, null, [this], null);
    }

    /// <summary>Creates and fills a spawned entity; it is not stored yet, so a failed fill leaves nothing behind.</summary>
    private Entity? CreateFilled(EntitySpawnPayload payload)
    {
        // Checked before construction, so a spawn without an id runs no entity constructor.
        if (string.IsNullOrEmpty(payload.EntityId))
            throw new EntityConversionException($"A spawn of \"{WireText.ForLog(payload.Type)}\" names no network id.");
        var entity = GenerateEntityByType(payload.Type);
        if (entity == null) return null;
        entity.NetworkId = payload.EntityId;
        // Change callbacks stay off because the entity is not in Entities yet and peers it refers
        // to may not have arrived.
        DispatchEntityData(entity, payload.Data, dispatchEvents: false);
        return entity;
    }

    /// <summary>
    /// Applies data to the entity's synchronised properties in list order; each callback runs right after its
    /// own property is set. The first error stops the application and goes to the caller.
    /// </summary>
    private void DispatchEntityData(Entity entity, JsonElement data, bool dispatchEvents)
    {
        if (data.ValueKind != JsonValueKind.Object)
            throw new EntityConversionException($"The data of entity \"{WireText.ForLog(entity.NetworkId)}\" is not a JSON object.");
        foreach (var binding in SyncVarsOf(entity.GetType()))
        {
            if (data.TryGetProperty(binding.ID, out var member))
            {
                var old = binding.Get(entity);
                var value = binding.Read(member);
                binding.Set(entity, value);
                if (dispatchEvents) TryExecuteOnUpdateCallback(entity, binding, old, value);
            }
            else if (binding.IsOptional)
            {
                // A missing key clears an optional property but leaves others alone. With an int?
                // and an int both absent from the data, the int? becomes null and the int keeps
                // its value.
                var old = binding.Get(entity);
                binding.Set(entity, null);
                if (dispatchEvents) TryExecuteOnUpdateCallback(entity, binding, old, null);
            }
        }
    }

    private static bool TryExecuteOnUpdateCallback(Entity entity, SyncVarBinding binding, object? old, object? value)
    {
        if (binding.Callback == null) return false;
        // Exactly two arguments are passed, so a callback must take (old, new); Invoke throws on
        // another parameter count.
        binding.Callback.Invoke(entity, BindingFlags.DoNotWrapExceptions, null, [old, value], null);
        return true;
    }

    /// <summary>
    /// When this returns false, entity is null despite its non-null type, so callers must test the
    /// result first.
    /// </summary>
    private bool TryFind(string? netId, out Entity entity)
    {
        entity = null!;
        return !string.IsNullOrEmpty(netId) && Entities.TryGetValue(netId, out entity!);
    }

    /// <summary>
    /// Reflection runs once per concrete class in this manager; later calls return the same array,
    /// which callers must not change.
    /// </summary>
    private SyncVarBinding[] SyncVarsOf(Type entityClass)
    {
        if (!syncVarCache.TryGetValue(entityClass, out var list))
            syncVarCache[entityClass] = list = EntityClassTable.SyncVarsOf(entityClass);
        return list;
    }

    private RpcBinding[] RpcsOf(Type entityClass)
    {
        if (!rpcCache.TryGetValue(entityClass, out var list))
            rpcCache[entityClass] = list = EntityClassTable.RpcsOf(entityClass);
        return list;
    }
}
