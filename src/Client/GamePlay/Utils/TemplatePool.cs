using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Utils;

/// <summary>
/// Copies of one template's object, handed out hidden and taken back hidden: released copies wait in
/// arrival order and are reused before a new copy is made. Nothing is ever destroyed.
/// </summary>
public class TemplatePool<T> : Component where T : Component
{
    public ObjectTemplate? template;
    public GameObject? root;
    private readonly Queue<T> pool = new();

    public ObjectTemplate? Template { get => template; set => template = value; }

    public GameObject? Root { get => root; set => root = value; }

    /// <summary>How many released copies wait for reuse.</summary>
    public int Count => pool.Count;

    protected override void Awake() => OnCreated();

    protected override void OnDestroy() => OnDestroyed();

    protected virtual void OnCreated() { }

    protected virtual void OnDestroyed() { }

    /// <summary>The oldest released copy, or a new hidden copy made under <see cref="Root"/>.</summary>
    public virtual T Acquire()
    {
        while (pool.Count > 0)
        {
            var queued = pool.Dequeue();
            if (queued.IsAlive()) return queued;
        }
        if (template is null) throw new InvalidOperationException($"The pool of {typeof(T).Name} has no template.");
        var copy = template.Instantiate(root);
        copy.SetActive(false);
        return copy.GetComponentInChildren<T>(includeInactive: true)
               ?? throw new InvalidOperationException($"The template '{template.Name}' has no {typeof(T).Name}.");
    }

    /// <summary>Hides the item's object and queues it for reuse.</summary>
    public virtual void Release(T item)
    {
        if (!item.IsAlive()) return;
        item.GameObject.SetActive(false);
        pool.Enqueue(item);
    }
}
