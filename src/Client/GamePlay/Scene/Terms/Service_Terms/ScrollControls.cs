using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.ServcieTerms;

/// <summary>Hands the focus to the up or down scroll control as the view moves that way.</summary>
public sealed class CheckScrollDirSelect : Component
{
    public const double Threshold = 0.0001;

    public ScrollRect? _targetScrollRect;
    public Selectable? _upButton;
    public Selectable? _downButton;
    public float prevVerticalNormerlizeePosValue = 1f;

    protected override void Awake() => _targetScrollRect?.OnValueChanged.AddListener(_ => CheckVerticalNomerlizedPosition());

    public void CheckVerticalNomerlizedPosition()
    {
        if (!_targetScrollRect.IsAlive()) return;
        var p = _targetScrollRect.VerticalNormalizedPosition;
        if (p == 0f) return;
        var change = (double)p - prevVerticalNormerlizeePosValue;
        if (change > Threshold)
        {
            if (_upButton.IsAlive()) _upButton.Select();
        }
        else if (-change > Threshold)
        {
            if (_downButton.IsAlive()) _downButton.Select();
        }
        prevVerticalNormerlizeePosValue = p;
    }
}

/// <summary>A scroll control: each press moves the view by its own step of the normalised position.</summary>
public sealed class VerticalScrollorButton : Component
{
    public ScrollRect? targetScrollRect;

    public void ChangeVerticalNomerlizedPosition(float addValue)
    {
        // A text shorter than its view has nowhere to go; moving it would pull it off the top.
        if (ScrollRange.Overflows(targetScrollRect)) targetScrollRect!.VerticalNormalizedPosition += addValue;
    }

    /// <summary>
    /// Moves the view by a share of its own height (positive towards the top), whatever the text's length: a
    /// fixed share of the normalised position would move a short text a few pixels and a long one pages at a time.
    /// </summary>
    public void ScrollByViewShare(float share)
    {
        if (!targetScrollRect.IsAlive() || targetScrollRect.Content is not { } content) return;
        var view = targetScrollRect.Viewport ?? targetScrollRect.GameObject.GetComponent<RectTransform>();
        if (view is null) return;
        content.GetComponent<LayoutGroup>()?.Arrange();
        var hidden = content.Size.Y - view.Size.Y;
        if (hidden > 0f) ChangeVerticalNomerlizedPosition(share * view.Size.Y / hidden);
    }
}
