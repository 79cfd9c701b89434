using System.Reflection;
using System.Text.Json;

namespace Tovik.Entities;

/// <summary>One synchronised property of an entity class: its key, setter, reader and change callback.</summary>
internal sealed class SyncVarBinding
{
    public SyncVarBinding(string id, PropertyInfo property, MethodInfo? callback)
    {
        ID = id;
        Property = property;
        Callback = callback;
        IsOptional = Nullable.GetUnderlyingType(property.PropertyType) != null;
        Read = EntityValueReader.For(property.PropertyType);
    }

    public string ID { get; }
    public PropertyInfo Property { get; }
    public MethodInfo? Callback { get; }

    /// <summary>A number, flag or enumeration that may hold no value: a key left out of a sync clears it.</summary>
    public bool IsOptional { get; }

    public Func<JsonElement, object?> Read { get; }

    public object? Get(Entity entity) => Property.GetValue(entity);

    public void Set(Entity entity, object? value) => Property.SetValue(entity, value);
}

/// <summary>One remote-call operation of an entity class: its number and the readers of its parameters.</summary>
internal sealed class RpcBinding
{
    public RpcBinding(int id, MethodInfo method)
    {
        ID = id;
        Method = method;
        Parameters = method.GetParameters().Select(p => EntityValueReader.For(p.ParameterType)).ToArray();
    }

    public int ID { get; }
    public MethodInfo Method { get; }
    public Func<JsonElement, object?>[] Parameters { get; }
}

/// <summary>
/// Works out an entity class's declarations once: the synchronised properties and the remote calls, each in
/// declaration order with the class's own members first. Only these declarations are ever reached from the wire.
/// </summary>
internal static class EntityClassTable
{
    private const BindingFlags Declared = BindingFlags.DeclaredOnly | BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;

    public static SyncVarBinding[] SyncVarsOf(Type entityClass)
    {
        var list = new List<SyncVarBinding>();
        var seen = new HashSet<MethodInfo>();
        foreach (var type in Lineage(entityClass))
        {
            foreach (var property in type.GetProperties(Declared).OrderBy(p => p.MetadataToken))
            {
                if (!property.CanWrite || property.GetIndexParameters().Length > 0) continue;
                if (Attribute.GetCustomAttribute(property, typeof(SyncVarAttribute), inherit: true) is not SyncVarAttribute declaration) continue;
                var accessor = (property.GetMethod ?? property.SetMethod)!.GetBaseDefinition();
                if (!seen.Add(accessor)) continue;
                list.Add(new SyncVarBinding(declaration.ID, property, FindCallback(entityClass, declaration.OnUpdate)));
            }
        }
        return list.ToArray();
    }

    public static RpcBinding[] RpcsOf(Type entityClass)
    {
        var list = new List<RpcBinding>();
        var seen = new HashSet<MethodInfo>();
        foreach (var type in Lineage(entityClass))
        {
            foreach (var method in type.GetMethods(Declared).OrderBy(m => m.MetadataToken))
            {
                if (Attribute.GetCustomAttribute(method, typeof(RpcAttribute), inherit: true) is not RpcAttribute declaration) continue;
                if (!seen.Add(method.GetBaseDefinition())) continue;
                list.Add(new RpcBinding(declaration.ID, method));
            }
        }
        return list.ToArray();
    }

    /// <summary>The callback named in a declaration, public or not, preferring the (old, new) form.</summary>
    private static MethodInfo? FindCallback(Type entityClass, string? name)
    {
        if (string.IsNullOrEmpty(name)) return null;
        MethodInfo? any = null;
        foreach (var type in Lineage(entityClass))
        {
            foreach (var method in type.GetMethods(Declared))
            {
                if (method.Name != name) continue;
                if (method.GetParameters().Length == 2) return method;
                any ??= method;
            }
        }
        return any;
    }

    private static IEnumerable<Type> Lineage(Type entityClass)
    {
        for (var type = entityClass; type != null && type != typeof(object); type = type.BaseType) yield return type;
    }
}
