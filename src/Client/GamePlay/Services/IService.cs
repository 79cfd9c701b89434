using Hwatu.Engine.Scenes;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>A long-lived service of the registry; it lives on its own object under the registry's object.</summary>
public interface IService
{
    Task InitializeService();

    /// <summary>The service of type T, created (not initialised) when it does not exist yet.</summary>
    static T GetOrCreateService<T>() where T : Component, IService, new()
    {
        var registry = ServiceManager.Instance;
        if (registry.Services.TryGetValue(typeof(T), out var existing) && existing is T live && live.IsAlive())
            return live;

        var holder = new GameObject("[" + typeof(T).Name + "]", registry.GameObject);
        var service = holder.AddComponent<T>();
        registry.Services[typeof(T)] = service;
        return service;
    }

    /// <summary>The service of type T, or none when it has not been created.</summary>
    static T? GetService<T>() where T : Component, IService
    {
        var registry = ServiceManager.Instance;
        return registry.Services.TryGetValue(typeof(T), out var existing) && existing is T live && live.IsAlive()
            ? live
            : null;
    }

    /// <summary>The registry: one object kept across scene changes, one child object per service.</summary>
    public sealed class ServiceManager : Component
    {
        private static readonly EngineLocal<ServiceManager> current = new();

        public static ServiceManager? instance => current.Value.OrNull();

        public Dictionary<Type, IService> Services { get; } = new();

        public static ServiceManager Instance
        {
            get
            {
                if (current.Value.IsAlive()) return current.Value;
                var holder = new GameObject("[ServiceManager]");
                var registry = holder.AddComponent<ServiceManager>();
                current.Value = registry;
                holder.Runtime.Scenes.DontDestroyOnLoad(holder);
                return registry;
            }
        }
    }
}
