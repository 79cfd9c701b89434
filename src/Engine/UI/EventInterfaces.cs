using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>Data of a UI event: the event system and whether a handler has taken it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>The object that holds the focus when the event is sent.</summary>
    public GameObject? SelectedObject => EventSystem.CurrentSelectedGameObject;

    public bool Used { get; private set; }

    public void Use() => Used = true;
}

public enum MoveDirection { None, Left, Up, Right, Down }

public sealed class AxisEventData : BaseEventData
{
    public AxisEventData(EventSystem eventSystem, MoveDirection direction) : base(eventSystem) => MoveDirection = direction;

    public MoveDirection MoveDirection { get; }
}

public sealed class PointerEventData : BaseEventData
{
    public PointerEventData(EventSystem eventSystem) : base(eventSystem) { }

    /// <summary>Pointer position in canvas units, y up.</summary>
    public Vector2 Position { get; internal set; }

    public int Button { get; internal set; }

    /// <summary>The object the press began on (its pointer-down or click handler).</summary>
    public GameObject? PressTarget { get; internal set; }

    /// <summary>The topmost graphic's object under the pointer.</summary>
    public GameObject? HitObject { get; internal set; }

    public float ScrollDelta { get; internal set; }
}

// Each handler is called on every active, enabled component of the object that implements it.
public interface IEventHandler { }
public interface ISelectHandler : IEventHandler { void OnSelect(BaseEventData eventData); }
public interface IDeselectHandler : IEventHandler { void OnDeselect(BaseEventData eventData); }
public interface ISubmitHandler : IEventHandler { void OnSubmit(BaseEventData eventData); }
public interface ICancelHandler : IEventHandler { void OnCancel(BaseEventData eventData); }
public interface IMoveHandler : IEventHandler { void OnMove(AxisEventData eventData); }

/// <summary>Called every frame on the focused object before navigation; a handler that uses the data stops the frame's navigation keys.</summary>
public interface IUpdateSelectedHandler : IEventHandler { void OnUpdateSelected(BaseEventData eventData); }

public interface IPointerEnterHandler : IEventHandler { void OnPointerEnter(PointerEventData eventData); }
public interface IPointerExitHandler : IEventHandler { void OnPointerExit(PointerEventData eventData); }
public interface IPointerDownHandler : IEventHandler { void OnPointerDown(PointerEventData eventData); }
public interface IPointerUpHandler : IEventHandler { void OnPointerUp(PointerEventData eventData); }
public interface IPointerClickHandler : IEventHandler { void OnPointerClick(PointerEventData eventData); }
public interface IScrollHandler : IEventHandler { void OnScroll(PointerEventData eventData); }

/// <summary>Delivers UI events to the components of an object.</summary>
public static class UiEvents
{
    /// <summary>Calls <paramref name="call"/> on every active, enabled component of <paramref name="target"/> that is a <typeparamref name="T"/>; true when there was one.</summary>
    public static bool Execute<T>(GameObject? target, Action<T> call) where T : class, IEventHandler
    {
        if (!target.IsAlive()) return false;
        var handled = false;
        // Handlers may add components; walk a snapshot.
        Component[] snapshot = [.. target.Components];
        foreach (var c in snapshot)
        {
            if (c is not T handler || !c.IsActiveAndEnabled) continue;
            handled = true;
            try { call(handler); }
            catch (Exception ex) { Diagnostics.EngineConsole.Error($"{typeof(T).Name} on '{target.Name}' failed: {ex}"); }
        }
        return handled;
    }

    public static bool CanHandle<T>(GameObject go) where T : class, IEventHandler
    {
        foreach (var c in go.Components)
            if (c is T && c.IsActiveAndEnabled) return true;
        return false;
    }

    /// <summary>The object itself or the nearest one above it that handles <typeparamref name="T"/>.</summary>
    public static GameObject? FindHandler<T>(GameObject? go) where T : class, IEventHandler
    {
        for (var o = go; o is not null; o = o.Parent)
            if (CanHandle<T>(o)) return o;
        return null;
    }
}
