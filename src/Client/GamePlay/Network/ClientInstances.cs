using System.Runtime.CompilerServices;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;

namespace Tovik.Network;

/// <summary>
/// The one live client of each kind, made on first use on a scene object "[Name]" that survives scene changes,
/// and made again once that object has been destroyed. Kept per engine, so engines side by side never share one.
/// </summary>
internal static class ClientInstances
{
    private static readonly ConditionalWeakTable<EngineRuntime, Dictionary<Type, BaseClient>> perEngine = new();

    public static T GetOrCreate<T>() where T : BaseClient, new()
    {
        var clients = perEngine.GetOrCreateValue(EngineRuntime.Current);
        if (clients.TryGetValue(typeof(T), out var existing) && existing.IsAlive()) return (T)existing;
        var holder = new GameObject("[" + typeof(T).Name + "]");
        EngineObject.DontDestroyOnLoad(holder);
        var client = holder.AddComponent<T>();
        clients[typeof(T)] = client;
        return client;
    }
}
