/*
 * Gaining or losing focus passes the label's target scale to FocusGrowth and then raises the
 * matching event, while enabling and disabling set the scale of the component's own object
 * directly.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.UI;

/// <summary>Enlarges a control's label while the control has the focus.</summary>
public sealed class SelectButtonTextMotion : Component, ISelectHandler, IDeselectHandler
{

    public float size = 1.2f;
    public RectTransform? textRect;

    public UiEvent selectEvent { get; } = new();
    public UiEvent deselectEvent { get; } = new();

    protected override void OnEnable() => ResetOwnScale();

    protected override void OnDisable() => ResetOwnScale();

    /// <summary>The focus-gained effect; scene events may call it directly.</summary>
    public void OnSelect(BaseEventData? eventData)
    {
        // Only x and y grow: with size 1.2 the target is (1.2, 1.2, 1).
        ScaleLabel(new Vector3(size, size, 1f));
        selectEvent.Invoke();
    }

    public void OnDeselect(BaseEventData? eventData)
    {
        ScaleLabel(Vector3.One);
        deselectEvent.Invoke();
    }

    private void ScaleLabel(Vector3 scale)
    {
        var rect = textRect;
        // Without a live textRect the scaling is skipped, yet the callers still raise their
        // events.
        if (rect.IsAlive()) FocusGrowth.ScaleTo(rect, scale);
    }

    private void ResetOwnScale()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.LocalScale = Vector3.One;
    }
}
