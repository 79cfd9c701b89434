namespace Hwatu.Engine.UI;

public enum ScrollbarDirection { BottomToTop, TopToBottom, LeftToRight, RightToLeft }

/// <summary>
/// A bar with a handle showing a position from 0 to 1 and the visible share as the handle's size. The
/// arrow keys along its direction move it by a tenth when it has the focus, and at its end follow its navigation
/// (it has none by default).
/// </summary>
public sealed class Scrollbar : Selectable
{
    private float value;
    private float size = 0.2f;

    public Scrollbar() => Navigation = Navigation.NoNavigation;

    /// <summary>The handle, laid out inside this rectangle.</summary>
    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction { get; set; } = ScrollbarDirection.BottomToTop;

    public UiEvent<float> OnValueChanged { get; } = new();

    public float Value
    {
        get => value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(float v) => Set(v, notify: false);

    /// <summary>The handle's share of the bar, from 0 to 1.</summary>
    public float Size
    {
        get => size;
        set { size = Math.Clamp(value, 0f, 1f); PlaceHandle(); }
    }

    private void Set(float v, bool notify)
    {
        v = Math.Clamp(v, 0f, 1f);
        if (v == value) return;
        value = v;
        PlaceHandle();
        if (notify) OnValueChanged.Invoke(value);
    }

    public override void OnMove(AxisEventData eventData)
    {
        var vertical = Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        var step = eventData.MoveDirection switch
        {
            MoveDirection.Up when vertical => Direction == ScrollbarDirection.BottomToTop ? 0.1f : -0.1f,
            MoveDirection.Down when vertical => Direction == ScrollbarDirection.BottomToTop ? -0.1f : 0.1f,
            MoveDirection.Right when !vertical => Direction == ScrollbarDirection.LeftToRight ? 0.1f : -0.1f,
            MoveDirection.Left when !vertical => Direction == ScrollbarDirection.LeftToRight ? -0.1f : 0.1f,
            _ => 0f,
        };
        // At its end, or with nothing to scroll, the key moves on along the navigation instead of holding the focus.
        if (step != 0f && IsInteractable() && size < 1f && Math.Clamp(value + step, 0f, 1f) != value) Value += step;
        else base.OnMove(eventData);
    }

    private void PlaceHandle()
    {
        if (HandleRect is not { IsDestroyed: false } handle) return;
        var start = (1f - size) * (Direction is ScrollbarDirection.TopToBottom or ScrollbarDirection.RightToLeft ? 1f - value : value);
        var end = start + size;
        var vertical = Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
        handle.AnchorMin = vertical ? new Vector2(0f, start) : new Vector2(start, 0f);
        handle.AnchorMax = vertical ? new Vector2(1f, end) : new Vector2(end, 1f);
        handle.SizeDelta = Vector2.Zero;
        handle.AnchoredPosition = Vector2.Zero;
    }
}
