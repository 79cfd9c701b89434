namespace Tovik.Entities;

/// <summary>Names the wire type under which the game server spawns objects of this entity class.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false, AllowMultiple = false)]
public sealed class NetObjAttribute(string type) : Attribute
{
    public string Type { get; } = type;
}

/// <summary>
/// Marks a property the server sets: <see cref="ID"/> is its key in the wire data, <see cref="OnUpdate"/> the
/// name of the entity's change callback, called with (old value, new value).
/// </summary>
[AttributeUsage(AttributeTargets.Property, Inherited = true, AllowMultiple = false)]
public sealed class SyncVarAttribute(string id, string? callback = null) : Attribute
{
    public string ID { get; } = id;
    public string? OnUpdate { get; } = callback;
}

/// <summary>Marks an operation the server may call by number.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = true, AllowMultiple = false)]
public sealed class RpcAttribute(int id) : Attribute
{
    public int ID { get; } = id;
}
