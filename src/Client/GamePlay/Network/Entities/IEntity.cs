namespace Tovik.Entities;

/// <summary>A replicated object: its manager, its spawn and despawn hooks and the lookup of its peers.</summary>
public interface IEntity
{
    Manager? Manager { get; }
    void OnSpawn();
    void OnDespawn();
    IEntity? ResolveEntity(string? netId);
}
