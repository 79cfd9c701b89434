using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// A scroll view: moves its <see cref="Content"/> inside its <see cref="Viewport"/>. Normalised positions run
/// from 0 (left, bottom) to 1 (right, top); content no larger than the viewport sits at 0 on that axis.
/// The viewport should carry a <see cref="RectMask"/> (the builder adds one).
/// </summary>
public sealed class ScrollRect : Component, IScrollHandler
{
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; its own rectangle when not set.</summary>
    public RectTransform? Viewport { get; set; }

    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;

    /// <summary>Canvas units moved per wheel step.</summary>
    public float ScrollSensitivity { get; set; } = 40f;

    public UiEvent<Vector2> OnValueChanged { get; } = new();

    public float HorizontalNormalizedPosition
    {
        get => Get(0);
        set => Set(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => Get(1);
        set => Set(1, value);
    }

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set
        {
            Set(0, value.X, notify: false);
            Set(1, value.Y, notify: false);
            OnValueChanged.Invoke(NormalizedPosition);
        }
    }

    private RectTransform? ViewRect => Viewport.OrNull() ?? GameObject.GetComponent<RectTransform>();

    private bool Measure(int axis, out float hidden, out float offset, out RectTransform content)
    {
        hidden = offset = 0;
        content = Content!;
        var view = ViewRect;
        if (!Content.IsAlive() || view is null) return false;
        Content.GetComponent<LayoutGroup>()?.Arrange();
        var c = Content.WorldRect;
        var v = view.WorldRect;
        var scale = Content.LocalToWorld().Scale;
        var k = axis == 0 ? scale.X : scale.Y;
        if (k == 0) return false;
        hidden = (axis == 0 ? c.Width - v.Width : c.Height - v.Height) / k;
        offset = (axis == 0 ? v.X - c.X : v.Y - c.Y) / k;
        return true;
    }

    private float Get(int axis)
    {
        if (!Measure(axis, out var hidden, out var offset, out _) || hidden <= 0.001f) return 0f;
        return offset / hidden;
    }

    private void Set(int axis, float value, bool notify = true)
    {
        if (!Measure(axis, out var hidden, out var offset, out var content)) return;
        value = Math.Clamp(value, 0f, 1f);
        var target = hidden > 0 ? hidden * value : 0f;
        var delta = offset - target;
        if (MathF.Abs(delta) < 1e-4f) return;
        var p = content.AnchoredPosition;
        content.AnchoredPosition = axis == 0 ? p with { X = p.X + delta } : p with { Y = p.Y + delta };
        if (notify) OnValueChanged.Invoke(NormalizedPosition);
    }

    /// <summary>A bar that shows and sets the vertical position (kept in step every frame).</summary>
    public Scrollbar? VerticalScrollbar
    {
        get => verticalBar;
        set
        {
            verticalBar?.OnValueChanged.RemoveListener(OnVerticalBar);
            verticalBar = value;
            verticalBar?.OnValueChanged.AddListener(OnVerticalBar);
        }
    }

    private Scrollbar? verticalBar;

    private void OnVerticalBar(float value) => VerticalNormalizedPosition = value;

    protected override void LateUpdate()
    {
        if (!verticalBar.IsAlive() || !Measure(1, out var hidden, out _, out _)) return;
        verticalBar.SetValueWithoutNotify(VerticalNormalizedPosition);
        var view = ViewRect!.WorldRect.Height;
        verticalBar.Size = hidden <= 0 ? 1f : view / (view + hidden * Content!.LocalToWorld().Scale.Y);
    }

    /// <summary>
    /// Scrolls the least distance that brings <paramref name="child"/> (a rectangle inside the content) fully into
    /// the viewport, leaving <paramref name="margin"/> canvas units around it when there is room; remote-control lists
    /// call it when a row takes the focus.
    /// </summary>
    public void EnsureVisible(RectTransform child, float margin = 0f)
    {
        var view = ViewRect;
        if (!Content.IsAlive() || view is null || !child.IsAlive()) return;
        Content.GetComponent<LayoutGroup>()?.Arrange();
        var c = child.WorldRect;
        var v = view.WorldRect;
        var scale = Content.LocalToWorld().Scale;
        var before = NormalizedPosition;
        var p = Content.AnchoredPosition;
        if (Vertical && scale.Y != 0)
        {
            var dy = c.YMax + margin > v.YMax ? v.YMax - (c.YMax + margin) : c.Y - margin < v.Y ? v.Y - (c.Y - margin) : 0f;
            p = p with { Y = p.Y + dy / scale.Y };
        }
        if (Horizontal && scale.X != 0)
        {
            var dx = c.XMax + margin > v.XMax ? v.XMax - (c.XMax + margin) : c.X - margin < v.X ? v.X - (c.X - margin) : 0f;
            p = p with { X = p.X + dx / scale.X };
        }
        Content.AnchoredPosition = p;
        // Keep the content inside its range (a margin may ask for more than there is).
        Set(0, HorizontalNormalizedPosition, notify: false);
        Set(1, VerticalNormalizedPosition, notify: false);
        if (NormalizedPosition != before) OnValueChanged.Invoke(NormalizedPosition);
    }

    public void OnScroll(PointerEventData eventData)
    {
        if (!IsActiveAndEnabled) return;
        var axis = Vertical ? 1 : Horizontal ? 0 : -1;
        if (axis < 0 || !Measure(axis, out var hidden, out _, out _) || hidden <= 0) return;
        // Wheel away from the user scrolls up (towards the top, position 1) or left.
        var step = eventData.ScrollDelta * ScrollSensitivity / hidden;
        if (axis == 1) VerticalNormalizedPosition += step;
        else HorizontalNormalizedPosition -= step;
    }
}
