using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// Holds the focus (the current selection) and turns input into UI events each frame: arrow keys move the
/// focus along the controls' navigation, Enter submits (OK) and Escape cancels (back) on the focused control,
/// and the pointer hovers, presses and clicks the topmost graphic under it. Nothing under a disabled canvas
/// or an inactive object can take the focus or be pressed. At the end of every frame it makes sure the
/// player is never stranded (<see cref="KeepFocusUsable"/>). One per engine; a scene usually creates it.
/// </summary>
public sealed class EventSystem : Component
{
    private GameObject? current;
    private bool selecting;
    private GameObject? pending;
    private bool hasPending;
    private GameObject? hovered;
    private GameObject? pressTarget;
    private Vector2 lastPointer = new(float.NaN, float.NaN);

    /// <summary>
    /// How long a control the focus reached by itself (not by the player's arrows) is shown focused before it takes OK on
    /// a layer that <see cref="Canvas.GuardsUnseenOk"/>: longer than the gap of an impatient double tap.
    /// </summary>
    public const double SeeFocusSeconds = 0.45;

    private bool movingByArrow;
    private bool focusCameByItself;

    /// <summary>The real time (s) the focus came to the focused control.</summary>
    public double FocusArrivedAt { get; private set; } = double.NegativeInfinity;

    /// <summary>Whether the focused control got the focus from the program, not from the player's arrows.</summary>
    public bool FocusCameByItself => focusCameByItself;

    /// <summary>The event system of the engine running on this thread, or null.</summary>
    public static EventSystem? Current => EngineRuntime.CurrentOrNull is { } rt ? Of(rt) : null;

    public static EventSystem? Of(EngineRuntime runtime)
    {
        var es = UiSystem.Of(runtime).EventSystem;
        return es.IsAlive() && es.IsActiveAndEnabled ? es : null;
    }

    /// <summary>Selected when the event system starts, and remembered for whoever asks for a default focus.</summary>
    public GameObject? FirstSelectedGameObject { get; set; }

    /// <summary>The focused object; a destroyed one reads as none.</summary>
    public GameObject? CurrentSelectedGameObject => current.OrNull();

    /// <summary>Whether arrow, Enter and Escape keys are turned into UI events.</summary>
    public bool SendNavigationEvents { get; set; } = true;

    /// <summary>True while select and deselect notifications are being delivered.</summary>
    public bool AlreadySelecting => selecting;

    /// <summary>The pointer's last position in canvas units (y up).</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>The object whose pointer handlers the pointer is over.</summary>
    public GameObject? HoveredObject => hovered.OrNull();

    /// <summary>
    /// Moves the focus (null clears it). The old object gets its deselect notifications, the new one its
    /// select notifications, on every component. An object that is not shown (inactive, destroyed or under a
    /// disabled canvas) is refused and the focus stays; returns whether the focus is now <paramref name="go"/>.
    /// </summary>
    public bool SetSelectedGameObject(GameObject? go)
    {
        if (go is not null && !UiVisibility.IsShown(go)) return false;
        if (selecting)
        {
            // A handler moved the focus again: apply it once the current change is delivered.
            pending = go;
            hasPending = true;
            return true;
        }
        if (ReferenceEquals(CurrentSelectedGameObject, go)) return true;

        selecting = true;
        try
        {
            var old = CurrentSelectedGameObject;
            current = go;
            focusCameByItself = !movingByArrow;
            FocusArrivedAt = Runtime.Time.RealTime;
            var data = new BaseEventData(this);
            if (old is not null) UiEvents.Execute<IDeselectHandler>(old, h => h.OnDeselect(data));
            if (go is not null) UiEvents.Execute<ISelectHandler>(go, h => h.OnSelect(data));
        }
        finally
        {
            selecting = false;
        }

        if (hasPending)
        {
            hasPending = false;
            var next = pending;
            pending = null;
            return SetSelectedGameObject(next);
        }
        return true;
    }

    public void ClearSelection() => SetSelectedGameObject(null);

    protected override void Awake()
    {
        var ui = UiSystem.Of(Runtime);
        if (ui.EventSystem.IsAlive() && !ReferenceEquals(ui.EventSystem, this) && ui.EventSystem.IsActiveAndEnabled)
            Diagnostics.EngineConsole.Warning($"A second event system '{Name}' replaces '{ui.EventSystem.Name}'.");
        ui.EventSystem = this;
    }

    protected override void OnEnable() => UiSystem.Of(Runtime).EventSystem = this;

    protected override void OnDestroy()
    {
        var ui = UiSystem.Of(Runtime);
        if (ReferenceEquals(ui.EventSystem, this)) ui.EventSystem = null;
    }

    protected override void Start()
    {
        if (CurrentSelectedGameObject is null && FirstSelectedGameObject is { } first) SetSelectedGameObject(first);
    }

    protected override void Update()
    {
        ProcessPointer();
        if (SendNavigationEvents) ProcessKeys();
    }

    protected override void LateUpdate() => KeepFocusUsable();

    /// <summary>
    /// The net under every screen's own focus moves: when the focused control is hidden, disabled or
    /// destroyed, or nothing is focused while neither an overlay nor the system keyboard is up, the focus
    /// goes to <see cref="FindFallbackFocus"/>. It runs after the frame's own moves, so the player sees the
    /// new focus before the next key acts on it.
    /// </summary>
    public void KeepFocusUsable()
    {
        if (selecting || IsUsable(CurrentSelectedGameObject)) return;
        if (CurrentSelectedGameObject is null && SystemKeyboardIsUp()) return;
        var fallback = FindFallbackFocus();
        if (fallback is not null) SetSelectedGameObject(fallback.GameObject);
        else if (CurrentSelectedGameObject is not null) ClearSelection();
    }

    /// <summary>
    /// The first interactable control, in hierarchy order, of the topmost shown layer that has one: layers are
    /// the canvases that draw on their own, from the highest sort order down. A shown modal canvas ends the
    /// search: its own first control, or none while it has none (a loading overlay holds the focus away).
    /// </summary>
    public Selectable? FindFallbackFocus()
    {
        var order = UiSystem.Of(Runtime).DrawOrder();
        for (var i = order.Count - 1; i >= 0; i--)
        {
            var layer = order[i];
            if (!UiVisibility.IsShown(layer.GameObject)) continue;
            if (layer.DefaultSelection is { IsDestroyed: false } preferred && IsUsable(preferred.GameObject)) return preferred;
            var first = FirstInteractable(layer.GameObject, layer, layer.Modal);
            if (first is not null || layer.Modal) return first;
        }
        return null;
    }

    private static Selectable? FirstInteractable(GameObject go, Canvas layer, bool withNestedLayers)
    {
        if (!go.ActiveInHierarchy) return null;
        // A nested canvas that sorts itself is a layer of its own, searched in its own turn.
        if (!withNestedLayers && go.GetComponent<Canvas>() is { IsSortingRoot: true } own && !ReferenceEquals(own, layer)) return null;
        foreach (var c in go.Components)
            if (c is Selectable { IsDestroyed: false } s && s.IsInteractable() && RemoteOwner.IsInsideWindow(go)) return s;
        foreach (var child in go.Children)
            if (FirstInteractable(child, layer, withNestedLayers) is { } found) return found;
        return null;
    }

    /// <summary>
    /// The focus came by itself (a card played, a choice opened or timed out) too recently for the player to have seen it,
    /// on a layer that guards it: an OK now was meant for what was there before.
    /// </summary>
    private bool IsUnseenFocus(GameObject selected) =>
        focusCameByItself && Runtime.Time.RealTime - FocusArrivedAt < SeeFocusSeconds && Canvas.GuardsUnseenOkFor(selected);

    private bool IsUsable(GameObject? go) => RemoteOwner.CanHoldFocus(UiSystem.Of(Runtime), go);

    private static bool SystemKeyboardIsUp() =>
        Device.DeviceServices.IsSet && Device.DeviceServices.Current.Keyboard.Current is { Active: true };

    private void ProcessKeys()
    {
        var input = Runtime.Input;
        var selected = CurrentSelectedGameObject;
        if (selected is not null && UiVisibility.IsShown(selected))
        {
            var update = new BaseEventData(this);
            UiEvents.Execute<IUpdateSelectedHandler>(selected, h => h.OnUpdateSelected(update));
            // An edited field takes the keys, the back key included.
            if (update.Used) return;
        }

        var back = input.GetKeyDown(Key.Escape);
        // The back key belongs to the layer that owns the remote, whoever reads the keyboard after this.
        if (back) input.ConsumeKey(Key.Escape);

        // A focus left on a control the player cannot use (covered, hidden, outside the window) takes no key: the
        // net moves it first, and the player sees where it went before the next key acts on it.
        if (selected is not null && !IsUsable(selected))
        {
            KeepFocusUsable();
            if (back) RemoteOwner.SendBack(Runtime);
            return;
        }
        if (selected is null)
        {
            if (back) RemoteOwner.SendBack(Runtime);
            return;
        }

        var direction = input.GetKeyDown(Key.Up) ? MoveDirection.Up
            : input.GetKeyDown(Key.Down) ? MoveDirection.Down
            : input.GetKeyDown(Key.Left) ? MoveDirection.Left
            : input.GetKeyDown(Key.Right) ? MoveDirection.Right
            : MoveDirection.None;
        if (direction != MoveDirection.None)
        {
            var axis = new AxisEventData(this, direction);
            movingByArrow = true;
            try
            {
                UiEvents.Execute<IMoveHandler>(selected, h => h.OnMove(axis));
            }
            finally
            {
                movingByArrow = false;
            }
        }

        // The focus may have moved: submit and cancel go to whatever holds it now.
        selected = CurrentSelectedGameObject;
        if (selected is not null && IsUsable(selected) && input.GetKeyDown(Key.Enter) && !IsUnseenFocus(selected))
        {
            var submit = new BaseEventData(this);
            UiEvents.Execute<ISubmitHandler>(selected, h => h.OnSubmit(submit));
        }
        if (!back) return;
        // A control with a back of its own (an open list's row) takes it; otherwise the layer that owns the remote.
        selected = CurrentSelectedGameObject;
        if (selected is not null && IsUsable(selected) && UiEvents.CanHandle<ICancelHandler>(selected))
        {
            var cancel = new BaseEventData(this);
            UiEvents.Execute<ICancelHandler>(selected, h => h.OnCancel(cancel));
            return;
        }
        RemoteOwner.SendBack(Runtime);
    }

    private void ProcessPointer()
    {
        var input = Runtime.Input;
        var ui = UiSystem.Of(Runtime);
        var screen = ui.WindowToCanvasScreen(input.MousePosition);
        var moved = screen != lastPointer;
        var down = input.GetMouseButtonDown(0);
        var up = input.GetMouseButtonUp(0);
        var scroll = input.ScrollDelta;
        var hoveredGone = hovered is not null && !hovered.IsAlive();
        if (!moved && !down && !up && scroll == 0 && !hoveredGone) return;
        lastPointer = screen;
        PointerPosition = UiCanvasSpace.FromScreen(screen);

        var hit = UiRaycaster.Raycast(ui, screen);
        var data = new PointerEventData(this) { Position = PointerPosition, HitObject = hit, Button = 0, ScrollDelta = scroll };

        var enterTarget = UiEvents.FindHandler<IPointerEnterHandler>(hit);
        if (!ReferenceEquals(enterTarget, hovered.OrNull()))
        {
            if (hovered.IsAlive()) UiEvents.Execute<IPointerExitHandler>(hovered, h => h.OnPointerExit(data));
            hovered = enterTarget;
            if (enterTarget is not null) UiEvents.Execute<IPointerEnterHandler>(enterTarget, h => h.OnPointerEnter(data));
        }
        else if (hovered is not null && !hovered.IsAlive())
        {
            hovered = null;
        }

        if (scroll != 0)
        {
            var scrollTarget = UiEvents.FindHandler<IScrollHandler>(hit);
            if (scrollTarget is not null) UiEvents.Execute<IScrollHandler>(scrollTarget, h => h.OnScroll(data));
        }

        if (down)
        {
            pressTarget = UiEvents.FindHandler<IPointerDownHandler>(hit) ?? UiEvents.FindHandler<IPointerClickHandler>(hit);
            data.PressTarget = pressTarget;
            if (pressTarget is not null) UiEvents.Execute<IPointerDownHandler>(pressTarget, h => h.OnPointerDown(data));
        }

        if (up)
        {
            var pressed = pressTarget.OrNull();
            pressTarget = null;
            data.PressTarget = pressed;
            if (pressed is not null)
            {
                UiEvents.Execute<IPointerUpHandler>(pressed, h => h.OnPointerUp(data));
                var clickTarget = UiEvents.FindHandler<IPointerClickHandler>(hit);
                // A click needs the release over the object the press began on.
                if (clickTarget is not null && (ReferenceEquals(clickTarget, pressed) || IsAncestor(pressed, clickTarget) || IsAncestor(clickTarget, pressed)) && UiVisibility.IsShown(clickTarget))
                    UiEvents.Execute<IPointerClickHandler>(clickTarget, h => h.OnPointerClick(data));
            }
        }
    }

    private static bool IsAncestor(GameObject ancestor, GameObject go)
    {
        for (var o = go.Parent; o is not null; o = o.Parent)
            if (ReferenceEquals(o, ancestor)) return true;
        return false;
    }
}
