using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>
/// Lines up the active children of its object, top to bottom or left to right, before they are drawn.
/// Children keep their own size along the line, whatever their scale: a scale is how a child is drawn (a
/// focused control growing), not the room it takes, so its neighbours stay put and are not redrawn.
/// <see cref="ExpandAcross"/> stretches them across it and <see cref="FitContent"/> sizes this rectangle to
/// hold them all (scroll view content).
/// </summary>
public abstract class LayoutGroup : Component
{
    public float Spacing { get; set; }
    public float PaddingLeft { get; set; }
    public float PaddingRight { get; set; }
    public float PaddingTop { get; set; }
    public float PaddingBottom { get; set; }
    public bool ExpandAcross { get; set; } = true;
    public bool FitContent { get; set; } = true;

    protected abstract bool Vertical { get; }

    /// <summary>Places the children now (the canvas does it before every draw and hit test).</summary>
    public void Arrange() => Arrange(GameObject.GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>());

    internal void Arrange(RectTransform self)
    {
        var cursor = Vertical ? PaddingTop : PaddingLeft;
        var placed = 0;
        foreach (var child in GameObject.Children)
        {
            if (!child.ActiveSelf) continue;
            var rt = child.GetComponent<RectTransform>();
            if (rt is null) continue;
            if (placed++ > 0) cursor += Spacing;
            var size = rt.SizeDelta;
            rt.Pivot = new Vector2(0f, 1f);
            if (Vertical)
            {
                rt.AnchorMin = new Vector2(0f, 1f);
                rt.AnchorMax = new Vector2(ExpandAcross ? 1f : 0f, 1f);
                rt.SizeDelta = new Vector2(ExpandAcross ? -(PaddingLeft + PaddingRight) : size.X, size.Y);
                rt.AnchoredPosition = new Vector2(PaddingLeft, -cursor);
                cursor += size.Y;
            }
            else
            {
                rt.AnchorMin = new Vector2(0f, ExpandAcross ? 0f : 1f);
                rt.AnchorMax = new Vector2(0f, 1f);
                rt.SizeDelta = new Vector2(size.X, ExpandAcross ? -(PaddingTop + PaddingBottom) : size.Y);
                rt.AnchoredPosition = new Vector2(cursor, -PaddingTop);
                cursor += size.X;
            }
        }
        if (!FitContent) return;
        var total = cursor + (Vertical ? PaddingBottom : PaddingRight);
        var current = self.SizeDelta;
        var parentSize = self.Parent?.Size ?? new Vector2(UiCanvasSpace.Width, UiCanvasSpace.Height);
        // The size along the line is the content's, whatever the anchors stretch.
        if (Vertical) self.SizeDelta = new Vector2(current.X, total - (self.AnchorMax.Y - self.AnchorMin.Y) * parentSize.Y);
        else self.SizeDelta = new Vector2(total - (self.AnchorMax.X - self.AnchorMin.X) * parentSize.X, current.Y);
    }
}

public sealed class VerticalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => true;
}

public sealed class HorizontalLayoutGroup : LayoutGroup
{
    protected override bool Vertical => false;
}
