using System.Collections;
using Hwatu.Engine.Routines;

namespace Hwatu.Engine.Scenes;

/// <summary>
/// Base of all scene components. The engine calls, in this order: <see cref="Awake"/> when the component
/// first exists on an active object; <see cref="OnEnable"/> whenever it becomes active and enabled;
/// <see cref="Start"/> once, before its first <see cref="Update"/>; <see cref="Update"/> and
/// <see cref="LateUpdate"/> every frame while active and enabled; <see cref="OnDisable"/> when it stops
/// being active and enabled; <see cref="OnDestroy"/> once when destroyed (only if it had awoken);
/// <see cref="OnApplicationQuit"/> when the application quits. Callbacks that throw are logged and the
/// frame goes on. Components run in the order they woke unless <see cref="ExecutionOrderAttribute"/> says otherwise.
/// </summary>
public abstract class Component : EngineObject
{
    private GameObject? owner;
    private bool enabled = true;
    private CancellationTokenSource? lifetime;
    internal bool awoken, enableNotified, started, destroying;
    internal int executionOrder;
    internal List<Routine>? routines;

    internal void Attach(GameObject go) => owner = go;

    /// <summary>The object the component is attached to.</summary>
    public GameObject GameObject => owner ?? throw new InvalidOperationException("A component is attached only after its constructor ran; use Awake.");

    public override EngineRuntime Runtime => GameObject.Runtime;

    public override string Name
    {
        get => GameObject.Name;
        set => GameObject.Name = value;
    }

    /// <summary>An enabled component gets enable, start and update callbacks while its object is active.</summary>
    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (!IsDestroyed) Runtime.Lifecycle.EnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => enabled && !IsDestroyed && owner is not null && owner.ActiveInHierarchy;

    /// <summary>Cancelled when the component (or its object) is destroyed; flows awaiting it end silently.</summary>
    public CancellationToken DestroyCancellationToken
    {
        get
        {
            if (IsDestroyed) return new CancellationToken(true);
            lifetime ??= new CancellationTokenSource();
            return lifetime.Token;
        }
    }

    internal void CancelLifetime()
    {
        if (lifetime is null) return;
        try { lifetime.Cancel(); }
        catch (AggregateException ex) { Runtime.LogException(ex, this); }
    }

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();

    public bool TryGetComponent<T>(out T component) where T : class => GameObject.TryGetComponent(out component);

    /// <summary>
    /// Starts a routine owned by this component: it runs at once up to its first yield and is then resumed
    /// by the frame loop. It stops when the object is deactivated or destroyed. Yield null (next frame),
    /// <see cref="WaitForSeconds"/>, <see cref="WaitForSecondsRealtime"/>, <see cref="WaitUntil"/>,
    /// <see cref="WaitWhile"/>, a nested enumerator, another <see cref="Routine"/>, a <see cref="Task"/> or
    /// any <see cref="IRoutineWait"/>.
    /// </summary>
    public Routine StartRoutine(IEnumerator routine) => Runtime.Routines.Start(this, routine);

    public void StopRoutine(Routine? routine)
    {
        if (routine is not null && ReferenceEquals(routine.Owner, this)) routine.Stop();
    }

    public void StopAllRoutines() => Runtime.Routines.StopAll(this);

    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }
    protected virtual void OnApplicationQuit() { }

    internal void InvokeAwake() => Awake();
    internal void InvokeOnEnable() => OnEnable();
    internal void InvokeStart() => Start();
    internal void InvokeUpdate() => Update();
    internal void InvokeLateUpdate() => LateUpdate();
    internal void InvokeOnDisable() => OnDisable();
    internal void InvokeOnDestroy() => OnDestroy();
    internal void InvokeOnApplicationQuit() => OnApplicationQuit();
}
