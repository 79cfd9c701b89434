using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;

namespace Tovik.UI;

/// <summary>Enlarges the focused control (or its parent), shows its frame and keeps it in view in its list.</summary>
public sealed class SelectButtonMotion : Component, ISelectHandler, IDeselectHandler
{
    /// <summary>Position of the control in a scrolled list of <see cref="maxnum"/> positions.</summary>
    public int id;
    public int maxnum;
    public float size = 1.2f;
    public bool isParent;
    public Image? outFrame;
    public ScrollRect? bar;

    public UiEvent selectEvent { get; } = new();
    public UiEvent deselectEvent { get; } = new();

    protected override void Start()
    {
        if (ReferenceEquals(EventSystem.Of(Runtime)?.CurrentSelectedGameObject, GameObject)) OnSelect(null);
    }

    protected override void OnEnable()
    {
        SetOwnScale(Vector3.One);
        ShowFrame(false);
    }

    protected override void OnDisable() => SetOwnScale(Vector3.One);

    /// <summary>The focus-gained effect; scene events may call it directly.</summary>
    public void OnSelect(BaseEventData? eventData)
    {
        ShowFrame(true);
        ScaleTarget(new Vector3(size, size, size));
        if (bar.IsAlive()) ChangeScroll();
        selectEvent.Invoke();
    }

    public void OnDeselect(BaseEventData? eventData)
    {
        ShowFrame(false);
        ScaleTarget(Vector3.One);
        deselectEvent.Invoke();
    }

    /// <summary>Scrolls the list so that early positions show the top and late ones the bottom.</summary>
    public void ChangeScroll()
    {
        // An empty list has no positions to scroll to (and 0 / 0 would pass every range test).
        if (maxnum == 0 || !bar.IsAlive()) return;
        var x = (maxnum - id) / (float)maxnum;
        if (x < 0f || x > 1f) return;
        bar.VerticalNormalizedPosition = x;
    }

    private void ScaleTarget(Vector3 scale)
    {
        var target = isParent ? GameObject.Parent : GameObject;
        var rect = target?.GetComponent<RectTransform>();
        if (rect is not null) FocusGrowth.ScaleTo(rect, scale);
    }

    private void SetOwnScale(Vector3 scale)
    {
        var rect = GetComponent<RectTransform>();
        if (rect is not null) rect.LocalScale = scale;
    }

    private void ShowFrame(bool shown)
    {
        if (outFrame.IsAlive()) outFrame.Enabled = shown;
    }
}
