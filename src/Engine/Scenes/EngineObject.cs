using System.Diagnostics.CodeAnalysis;

namespace Hwatu.Engine.Scenes;

/// <summary>Base of everything that lives in a scene and can be destroyed: scene objects and components.</summary>
public abstract class EngineObject
{
    /// <summary>The engine this object belongs to.</summary>
    public abstract EngineRuntime Runtime { get; }

    public abstract string Name { get; set; }

    /// <summary>True once <see cref="Destroy"/> has run on this object (or on an object above it).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>
    /// Destroys a scene object with its children and components, or a single component. The destroy
    /// callbacks run at once and the object counts as absent as soon as this returns. Null or an
    /// already destroyed object is ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        switch (obj)
        {
            case null:
                return;
            case GameObject go:
                go.Runtime.Lifecycle.Destroy(go);
                break;
            case Component c:
                c.Runtime.Lifecycle.Destroy(c);
                break;
        }
    }

    /// <summary>Builds a copy of a template under <paramref name="parent"/> (a root of the active scene when null).</summary>
    public static GameObject Instantiate(ObjectTemplate template, GameObject? parent = null) => template.Instantiate(parent);

    /// <summary>Builds a copy of a template and returns its first component of type <typeparamref name="T"/>.</summary>
    public static T Instantiate<T>(ObjectTemplate template, GameObject? parent = null) where T : class => template.Instantiate<T>(parent);

    /// <summary>Keeps a root object (and its children) across scene changes.</summary>
    public static void DontDestroyOnLoad(GameObject go) => go.Runtime.Scenes.DontDestroyOnLoad(go);

    /// <summary>The first live component of the type in the loaded scenes of the current engine.</summary>
    public static T? FindFirst<T>(bool includeInactive = false) where T : class =>
        EngineRuntime.Current.Scenes.FindFirst<T>(includeInactive);

    public override string ToString() => IsDestroyed ? $"{Name} (destroyed)" : Name;
}

/// <summary>The liveness test: a destroyed object counts as absent, like null.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when the reference is set and the object has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>The object itself while it is alive, otherwise null; for <c>?.</c> chains.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj.IsAlive() ? obj : null;
}
