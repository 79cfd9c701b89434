using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Scenes;

/// <summary>
/// Scenes by name: a registry of builders (scenes are built by code; the values a builder sets are the
/// scene's data), single-mode loading that replaces the active scene, and the persistent scene for objects
/// kept across loads. A load asked for outside a frame happens at once; one asked for during a frame happens
/// at the frame's scene-change point (after late update, before draw), so the caller's code finishes first.
/// </summary>
public sealed class SceneManager
{
    private readonly EngineRuntime runtime;
    private readonly Dictionary<string, Action<Scene>> builders = new(StringComparer.Ordinal);
    private readonly List<SceneLoadOperation> pending = new();
    private readonly List<SceneLoadOperation> asyncOps = new();
    private bool building;

    internal SceneManager(EngineRuntime runtime)
    {
        this.runtime = runtime;
        ActiveScene = new Scene(string.Empty, persistent: false);
        PersistentScene = new Scene("DontDestroyOnLoad", persistent: true);
    }

    /// <summary>The scene new root objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Holds the objects kept across scene changes.</summary>
    public Scene PersistentScene { get; }

    internal Scene CreationScene => ActiveScene;

    /// <summary>Raised after a scene was built and its creation callbacks ran.</summary>
    public event Action<Scene>? SceneLoaded;

    /// <summary>Raised after a scene's objects were destroyed.</summary>
    public event Action<Scene>? SceneUnloaded;

    /// <summary>Registers (or replaces) the builder of a scene.</summary>
    public void Register(string name, Action<Scene> build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public bool IsRegistered(string name) => builders.ContainsKey(name);

    /// <summary>The builder registered under <paramref name="name"/>, if any (to wrap it in another).</summary>
    public bool TryGetBuilder(string name, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out Action<Scene>? build) =>
        builders.TryGetValue(name, out build);

    /// <summary>Loads a scene in single mode. An unknown name is logged and changes nothing.</summary>
    public void LoadScene(string name)
    {
        var op = new SceneLoadOperation(name) { Stage = 1 };
        pending.Add(op);
        // A load asked for by a builder waits until that build is over.
        if (!runtime.InFrame && !building) RunPending();
    }

    /// <summary>Starts loading a scene; see <see cref="SceneLoadOperation"/> for the progress steps.</summary>
    public SceneLoadOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        asyncOps.Add(op);
        return op;
    }

    /// <summary>Moves a root object (with its children) into the persistent scene.</summary>
    public void DontDestroyOnLoad(GameObject go)
    {
        if (!go.IsAlive()) return;
        if (go.Parent is not null)
        {
            runtime.Log(ConsoleSeverity.Warning, $"DontDestroyOnLoad only works for root objects; '{go.Name}' is moved to the root.");
            go.SetParent(null);
        }
        if (go.Scene.IsPersistent) return;
        go.Scene.roots.Remove(go);
        PersistentScene.roots.Add(go);
        go.SetSceneRecursive(PersistentScene);
    }

    /// <summary>The loaded scenes: the active one, then the persistent one.</summary>
    public IEnumerable<Scene> LoadedScenes
    {
        get
        {
            yield return ActiveScene;
            yield return PersistentScene;
        }
    }

    /// <summary>The first live component of the type in the loaded scenes, searched depth-first.</summary>
    public T? FindFirst<T>(bool includeInactive = false) where T : class
    {
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
            {
                var found = root.GetComponentInChildren<T>(includeInactive);
                if (found is not null) return found;
            }
        return null;
    }

    public List<T> FindAll<T>(bool includeInactive = false) where T : class
    {
        var result = new List<T>();
        foreach (var scene in LoadedScenes)
            foreach (var root in scene.roots)
                result.AddRange(root.GetComponentsInChildren<T>(includeInactive));
        return result;
    }

    /// <summary>The frame's scene-change point: direct loads asked for in the frame, then async steps.</summary>
    internal void ProcessFrameEnd()
    {
        RunPending();

        if (asyncOps.Count == 0) return;
        foreach (var op in asyncOps.ToArray())
        {
            if (op.Stage == 0)
            {
                op.Stage = 1;
                op.Progress = builders.ContainsKey(op.SceneName) ? 0.9f : op.Progress;
                continue;
            }
            asyncOps.Remove(op);
            Perform(op);
        }
        RunPending();
    }

    private void RunPending()
    {
        while (pending.Count > 0)
        {
            var op = pending[0];
            pending.RemoveAt(0);
            Perform(op);
        }
    }

    private void Perform(SceneLoadOperation op)
    {
        using var scope = runtime.Enter();
        if (!builders.TryGetValue(op.SceneName, out var build))
        {
            runtime.Log(ConsoleSeverity.Error, $"Scene '{op.SceneName}' couldn't be loaded because it is not registered.");
            op.Finish(failed: true, runtime);
            return;
        }

        var old = ActiveScene;
        foreach (var root in old.roots.ToArray()) EngineObject.Destroy(root);
        old.roots.Clear();
        old.IsLoaded = false;
        Raise(SceneUnloaded, old);

        var scene = new Scene(op.SceneName, persistent: false);
        ActiveScene = scene;
        var failed = false;
        building = true;
        try
        {
            runtime.Lifecycle.Batch(() =>
            {
                try
                {
                    build(scene);
                }
                catch (Exception ex)
                {
                    failed = true;
                    runtime.LogException(ex, null);
                }
            });
        }
        finally
        {
            building = false;
        }
        Raise(SceneLoaded, scene);
        op.Finish(failed, runtime);
    }

    private void Raise(Action<Scene>? handler, Scene scene)
    {
        try { handler?.Invoke(scene); }
        catch (Exception ex) { runtime.LogException(ex, null); }
    }
}
