using System.Runtime.CompilerServices;

namespace Hwatu.Engine.Scenes;

/// <summary>
/// An asynchronous scene load. <see cref="Progress"/> goes 0 → 0.9 (prepared, at the end of the first frame)
/// → 1 (the new scene is active, at the end of the next frame), when <see cref="IsDone"/> becomes true.
/// Awaitable; an unknown scene name ends the operation with <see cref="Failed"/> set instead of hanging.
/// </summary>
public sealed class SceneLoadOperation
{
    // Completed on the main loop at the scene-change point; continuations run inline there.
    private readonly TaskCompletionSource completion = new();

    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }

    public float Progress { get; internal set; }

    public bool IsDone { get; private set; }

    /// <summary>True when the scene could not be loaded (an unknown name or a builder that threw).</summary>
    public bool Failed { get; private set; }

    /// <summary>Raised once on the main loop when the operation is done.</summary>
    public event Action<SceneLoadOperation>? Completed;

    /// <summary>Completes when the operation is done; never faults.</summary>
    public Task Task => completion.Task;

    public TaskAwaiter GetAwaiter() => completion.Task.GetAwaiter();

    internal int Stage { get; set; }

    internal void Finish(bool failed, EngineRuntime runtime)
    {
        if (IsDone) return;
        Failed = failed;
        if (!failed) Progress = 1f;
        IsDone = true;
        completion.TrySetResult();
        try { Completed?.Invoke(this); }
        catch (Exception ex) { runtime.LogException(ex, null); }
    }
}
