using Hwatu.Engine.Mathematics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>Enlarges a control's label while the control has the focus.</summary>
public sealed class SelectButtonTextMotion : Component, ISelectHandler, IDeselectHandler
{
    public const float ScaleSeconds = 0.2f;

    public float size = 1.2f;
    public RectTransform? textRect;

    public UiEvent selectEvent { get; } = new();
    public UiEvent deselectEvent { get; } = new();

    protected override void OnEnable() => ResetOwnScale();

    protected override void OnDisable() => ResetOwnScale();

    /// <summary>The focus-gained effect; scene events may call it directly.</summary>
    public void OnSelect(BaseEventData? eventData)
    {
        if (textRect.IsAlive()) Runtime.Tweens.Scale(textRect, new Vector3(size, size, 1f), ScaleSeconds);
        selectEvent.Invoke();
    }

    public void OnDeselect(BaseEventData? eventData)
    {
        if (textRect.IsAlive()) Runtime.Tweens.Scale(textRect, Vector3.One, ScaleSeconds);
        deselectEvent.Invoke();
    }

    private void ResetOwnScale()
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.LocalScale = Vector3.One;
    }
}
