using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// A control that can hold the focus. It shows its state (normal, highlighted under the pointer, pressed,
/// selected, disabled) through its target graphic's tint or sprite, and leads the arrow keys to its
/// neighbours by its <see cref="Navigation"/>.
/// </summary>
public class Selectable : Component, ISelectHandler, IDeselectHandler, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, IMoveHandler
{
    private bool interactable = true;
    private Sprite? ownSprite;
    private bool ownSpriteKnown;

    public bool Interactable
    {
        get => interactable;
        set { if (interactable != value) { interactable = value; UpdateVisualState(); } }
    }

    public Navigation Navigation { get; set; } = Navigation.Automatic;

    public Transition Transition { get; set; } = Transition.ColorTint;

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public SpriteState SpriteState { get; set; }

    /// <summary>The graphic that shows the state; by default the first graphic on the same object.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic;
        set
        {
            if (ReferenceEquals(targetGraphic, value)) return;
            // The old graphic loses the state's tint; the new one shows the current state at once.
            if (targetGraphic.IsAlive() && Transition == Transition.ColorTint) targetGraphic.Tint = Color.White;
            targetGraphic = value;
            ownSpriteKnown = false;
            if (IsActiveAndEnabled) UpdateVisualState();
        }
    }

    private Graphic? targetGraphic;

    /// <summary>The sprite image for <see cref="Transition.SpriteSwap"/>: the target graphic when it is an image.</summary>
    public Image? Image => TargetGraphic as Image;

    public bool IsPointerInside { get; private set; }
    public bool IsPointerDown { get; private set; }
    public bool HasSelection { get; private set; }

    public SelectionState CurrentState
    {
        get
        {
            if (!IsInteractable()) return SelectionState.Disabled;
            if (IsPointerDown) return SelectionState.Pressed;
            if (HasSelection) return SelectionState.Selected;
            if (IsPointerInside) return SelectionState.Highlighted;
            return SelectionState.Normal;
        }
    }

    /// <summary>Whether the control can be used now: interactable, shown, under no locked group or disabled canvas.</summary>
    public bool IsInteractable() =>
        interactable && IsActiveAndEnabled && UiVisibility.IsShown(GameObject) && UiVisibility.GroupsAllowInteraction(GameObject);

    /// <summary>Gives this control the focus.</summary>
    public void Select() => EventSystem.Of(Runtime)?.SetSelectedGameObject(GameObject);

    protected override void Awake()
    {
        targetGraphic ??= GameObject.GetComponent<Graphic>();
    }

    protected override void OnEnable()
    {
        UiSystem.Of(Runtime).Selectables.Add(this);
        HasSelection = EventSystem.Of(Runtime)?.CurrentSelectedGameObject == GameObject;
        UpdateVisualState();
    }

    protected override void OnDisable()
    {
        UiSystem.Of(Runtime).Selectables.Remove(this);
        IsPointerDown = IsPointerInside = false;
        ApplyState(SelectionState.Normal);
    }

    public virtual void OnSelect(BaseEventData eventData)
    {
        HasSelection = true;
        UpdateVisualState();
    }

    public virtual void OnDeselect(BaseEventData eventData)
    {
        HasSelection = false;
        UpdateVisualState();
    }

    public virtual void OnPointerEnter(PointerEventData eventData)
    {
        IsPointerInside = true;
        UpdateVisualState();
    }

    public virtual void OnPointerExit(PointerEventData eventData)
    {
        IsPointerInside = false;
        UpdateVisualState();
    }

    public virtual void OnPointerDown(PointerEventData eventData)
    {
        if (eventData.Button != 0 || !IsInteractable()) return;
        IsPointerDown = true;
        Select();
        UpdateVisualState();
    }

    public virtual void OnPointerUp(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        IsPointerDown = false;
        UpdateVisualState();
    }

    /// <summary>Arrow keys: the focus goes to the neighbour of that direction if it can take it now; otherwise it stays.</summary>
    public virtual void OnMove(AxisEventData eventData)
    {
        var target = FindSelectable(eventData.MoveDirection);
        if (target is not null && RemoteOwner.CanHoldFocus(UiSystem.Of(Runtime), target.GameObject)) target.Select();
    }

    /// <summary>Re-applies the state's colour or sprite (after a change the control could not see, such as a group).</summary>
    public void UpdateVisualState() => ApplyState(CurrentState);

    private void ApplyState(SelectionState state)
    {
        var graphic = TargetGraphic;
        if (graphic.IsAlive()) ApplyTargetGraphic(graphic, state);
        OnStateTransition(state);
    }

    private void ApplyTargetGraphic(Graphic graphic, SelectionState state)
    {
        switch (Transition)
        {
            case Transition.ColorTint:
                graphic.Tint = Colors.For(state);
                break;
            case Transition.SpriteSwap when graphic is Image image:
                if (!ownSpriteKnown) { ownSprite = image.Sprite; ownSpriteKnown = true; }
                image.Sprite = SpriteState.For(state) ?? ownSprite;
                break;
        }
    }

    /// <summary>After the state's look was applied: controls that show their state on more graphics add theirs here.</summary>
    protected virtual void OnStateTransition(SelectionState state) { }

    /// <summary>The sprite the image had before any swap; set it to change the normal look of a sprite-swap control.</summary>
    public Sprite? NormalSprite
    {
        get => ownSpriteKnown ? ownSprite : Image?.Sprite;
        set
        {
            ownSprite = value;
            ownSpriteKnown = true;
            UpdateVisualState();
        }
    }

    public Selectable? FindSelectableOnUp() => FindSelectable(MoveDirection.Up);
    public Selectable? FindSelectableOnDown() => FindSelectable(MoveDirection.Down);
    public Selectable? FindSelectableOnLeft() => FindSelectable(MoveDirection.Left);
    public Selectable? FindSelectableOnRight() => FindSelectable(MoveDirection.Right);

    /// <summary>The neighbour the arrow key of <paramref name="direction"/> leads to, whether or not it can take the focus now.</summary>
    public Selectable? FindSelectable(MoveDirection direction)
    {
        var nav = Navigation;
        switch (nav.Mode)
        {
            case NavigationMode.None:
                return null;
            case NavigationMode.Explicit:
                return (direction switch
                {
                    MoveDirection.Up => nav.Up,
                    MoveDirection.Down => nav.Down,
                    MoveDirection.Left => nav.Left,
                    MoveDirection.Right => nav.Right,
                    _ => null,
                }).OrNull();
            case NavigationMode.Horizontal when direction is MoveDirection.Up or MoveDirection.Down:
            case NavigationMode.Vertical when direction is MoveDirection.Left or MoveDirection.Right:
                return null;
        }
        return FindNearest(direction, nav.WrapAround);
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }

    private Selectable? FindNearest(MoveDirection direction, bool wrap)
    {
        var dir = direction switch
        {
            MoveDirection.Up => new Vector2(0, 1),
            MoveDirection.Down => new Vector2(0, -1),
            MoveDirection.Left => new Vector2(-1, 0),
            _ => new Vector2(1, 0),
        };
        var from = GameObject.GetComponent<RectTransform>()?.WorldRect.Center ?? Vector2.Zero;
        var modal = UiSystem.Of(Runtime).TopModalCanvas()?.GameObject;
        Selectable? best = null;
        var bestScore = float.NegativeInfinity;
        Selectable? farthest = null;
        var farthestScore = float.NegativeInfinity;
        foreach (var other in UiSystem.Of(Runtime).Selectables)
        {
            if (ReferenceEquals(other, this) || other.Navigation.Mode == NavigationMode.None || !other.IsInteractable() || !RemoteOwner.IsInsideWindow(other.GameObject)) continue;
            if (modal is not null && !IsUnder(other.GameObject, modal)) continue;
            var rt = other.GameObject.GetComponent<RectTransform>();
            if (rt is null) continue;
            var to = rt.WorldRect.Center - from;
            var along = to.X * dir.X + to.Y * dir.Y;
            if (along > 0f)
            {
                // Favour targets straight ahead and close: the along-distance over the squared distance.
                var score = along / MathF.Max(1e-3f, to.X * to.X + to.Y * to.Y);
                if (score > bestScore) { bestScore = score; best = other; }
            }
            else if (wrap)
            {
                var back = -along;
                if (back > farthestScore) { farthestScore = back; farthest = other; }
            }
        }
        return best ?? (wrap ? farthest : null);
    }
}
