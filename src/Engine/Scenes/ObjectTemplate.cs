namespace Hwatu.Engine.Scenes;

/// <summary>
/// A template builds an object tree by code (the "prefab" of this engine). Each instantiation creates a
/// fresh root named after the template and runs the builder on it; creation callbacks of the whole tree
/// run after the builder finished, so values the builder sets are in place when they run. A builder that
/// hides the root makes hidden copies (their creation callbacks wait for the first activation).
/// </summary>
public sealed class ObjectTemplate
{
    private readonly Action<GameObject> build;

    public ObjectTemplate(string name, Action<GameObject> build)
    {
        Name = name ?? throw new ArgumentNullException(nameof(name));
        this.build = build ?? throw new ArgumentNullException(nameof(build));
    }

    public string Name { get; }

    /// <summary>Builds a copy under <paramref name="parent"/>, or as a root of the active scene when null.</summary>
    public GameObject Instantiate(GameObject? parent = null)
    {
        var runtime = parent?.Runtime ?? EngineRuntime.Current;
        using var scope = runtime.Enter();
        GameObject root = null!;
        runtime.Lifecycle.Batch(() =>
        {
            root = new GameObject(Name, parent);
            build(root);
        });
        return root;
    }

    /// <summary>Builds a copy and returns the first component of type <typeparamref name="T"/> in it.</summary>
    public T Instantiate<T>(GameObject? parent = null) where T : class =>
        Instantiate(parent).GetComponentInChildren<T>(includeInactive: true)
        ?? throw new InvalidOperationException($"The template '{Name}' has no {typeof(T).Name}.");
}
