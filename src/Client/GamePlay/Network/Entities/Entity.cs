using Hwatu.Engine.Diagnostics;

namespace Tovik.Entities;

/// <summary>Base of every replicated object; the manager alone sets its network id.</summary>
public abstract class Entity : IEntity
{
    private readonly Manager? manager;

    protected Entity(Manager? manager)
    {
        this.manager = manager;
    }

    public Manager? Manager => manager;

    /// <summary>The id the server gave it; none once it has been despawned.</summary>
    public string? NetworkId { get; internal set; }

    public IEntity? ResolveEntity(string? netId) => manager?.ResolveEntity(netId);

    public virtual void OnSpawn() => EngineConsole.Info($"Entity \"{GetType().Name}\" spawned as \"{WireText.ForLog(NetworkId)}\"");

    public virtual void OnDespawn() => EngineConsole.Info($"Entity \"{GetType().Name}\" despawned");

    public virtual void OnForceSync() => EngineConsole.Info($"Entity \"{WireText.ForLog(NetworkId)}\" synced with entire data");
}
