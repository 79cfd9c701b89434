namespace Hwatu.Engine.Scenes;

/// <summary>
/// A scene object: a name, a place in a parent/child tree, an active flag and a list of components.
/// A new root object joins the active scene (or the scene being built); a child joins its parent's scene.
/// </summary>
public sealed class GameObject : EngineObject
{
    private readonly EngineRuntime runtime;
    private readonly List<GameObject> children = new();
    internal readonly List<Component> components = new();
    private string name;

    public GameObject(string name = "GameObject", GameObject? parent = null)
    {
        this.name = name ?? string.Empty;
        runtime = parent?.Runtime ?? EngineRuntime.Current;
        ActiveSelf = true;
        if (parent is not null)
        {
            EnsureAlive(parent);
            Parent = parent;
            parent.children.Add(this);
            Scene = parent.Scene;
            ActiveInHierarchy = parent.ActiveInHierarchy;
        }
        else
        {
            Scene = runtime.Scenes.CreationScene;
            Scene.roots.Add(this);
            ActiveInHierarchy = true;
        }
    }

    public override EngineRuntime Runtime => runtime;

    public override string Name
    {
        get => name;
        set => name = value ?? string.Empty;
    }

    public GameObject? Parent { get; private set; }

    /// <summary>The scene this object (its root) belongs to.</summary>
    public Scene Scene { get; internal set; }

    public IReadOnlyList<GameObject> Children => children;

    public int ChildCount => children.Count;

    public GameObject GetChild(int index) => children[index];

    public IReadOnlyList<Component> Components => components;

    /// <summary>The object's own flag, whatever its parents say.</summary>
    public bool ActiveSelf { get; private set; }

    /// <summary>True when this object and all its parents are active.</summary>
    public bool ActiveInHierarchy { get; internal set; }

    /// <summary>Position among the parent's children (or the scene's roots); later siblings draw on top.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            var list = Siblings;
            list.Remove(this);
            list.Insert(Math.Clamp(value, 0, list.Count), this);
        }
    }

    public void SetAsLastSibling() => SiblingIndex = int.MaxValue;

    public void SetAsFirstSibling() => SiblingIndex = 0;

    private List<GameObject> Siblings => Parent?.children ?? Scene.roots;

    /// <summary>Shows or hides the object; hiding runs the disable callbacks and stops its routines.</summary>
    public void SetActive(bool active)
    {
        EnsureAlive(this);
        if (ActiveSelf == active) return;
        ActiveSelf = active;
        runtime.Lifecycle.HierarchyChanged(this);
    }

    /// <summary>Moves the object under another parent (null: to the root of its scene), keeping its state.</summary>
    public void SetParent(GameObject? parent)
    {
        EnsureAlive(this);
        if (ReferenceEquals(parent, Parent)) return;
        if (parent is not null)
        {
            EnsureAlive(parent);
            if (!ReferenceEquals(parent.runtime, runtime))
                throw new InvalidOperationException("A scene object cannot move to another engine.");
            for (var p = parent; p is not null; p = p.Parent)
                if (ReferenceEquals(p, this))
                    throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent.Name}'.");
        }

        Siblings.Remove(this);
        Parent = parent;
        if (parent is not null)
        {
            parent.children.Add(this);
            SetSceneRecursive(parent.Scene);
        }
        else
        {
            Scene.roots.Add(this);
        }

        runtime.Lifecycle.HierarchyChanged(this);
    }

    internal void SetSceneRecursive(Scene scene)
    {
        Scene = scene;
        foreach (var child in children) child.SetSceneRecursive(scene);
    }

    internal void DetachForDestroy()
    {
        Siblings.Remove(this);
    }

    internal List<GameObject> ChildList => children;

    /// <summary>Adds a component; on an active object its creation and enable callbacks run at once.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        EnsureAlive(this);
        var component = new T();
        component.Attach(this);
        components.Add(component);
        runtime.Lifecycle.ComponentAdded(component);
        return component;
    }

    /// <summary>The first live component of the type (classes or interfaces), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t)
                return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var result = new List<T>();
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t)
                result.Add(t);
        return result;
    }

    /// <summary>Searches this object, then its descendants depth-first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        foreach (var child in children)
        {
            var found = child.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        CollectInChildren(result, includeInactive);
        return result;
    }

    private void CollectInChildren<T>(List<T> result, bool includeInactive) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy) return;
        foreach (var c in components)
            if (!c.IsDestroyed && c is T t)
                result.Add(t);
        foreach (var child in children) child.CollectInChildren(result, includeInactive);
    }

    /// <summary>Searches this object, then its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var o = this; o is not null; o = o.Parent)
        {
            var found = o.GetComponent<T>();
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by a '/'-separated path of child names, e.g. "Panel/Ok"; null when absent.</summary>
    public GameObject? Find(string path)
    {
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            GameObject? next = null;
            foreach (var child in current.children)
                if (child.Name == part) { next = child; break; }
            if (next is null) return null;
            current = next;
        }
        return current;
    }

    /// <summary>Instantiates a template under this object.</summary>
    public GameObject Instantiate(ObjectTemplate template) => template.Instantiate(this);

    private static void EnsureAlive(GameObject go)
    {
        if (go.IsDestroyed) throw new InvalidOperationException($"The scene object '{go.Name}' has been destroyed.");
    }
}
