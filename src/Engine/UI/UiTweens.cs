using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.UI;

/// <summary>
/// Tweens for UI components beyond the engine's target tweens (which already give
/// <c>rect.MoveTo</c>, <c>rect.SizeTo</c>, <c>rect.ScaleTo</c>, <c>graphic.ColorTo</c>, <c>graphic.FadeTo</c>
/// and <c>group.AlphaTo</c>). Each is linked to its component: destroying it kills the tween.
/// </summary>
public static class UiTweens
{
    public static ValueTween<Vector2> AnchorPosTo(this RectTransform rect, Vector2 to, float duration) =>
        rect.Runtime.Tweens.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetLink(rect);

    public static ValueTween<float> AnchorPosYTo(this RectTransform rect, float y, float duration) =>
        rect.Runtime.Tweens.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, y, duration).SetLink(rect);

    public static ValueTween<float> FillTo(this Image image, float amount, float duration) =>
        image.Runtime.Tweens.To(() => image.FillAmount, v => image.FillAmount = v, amount, duration).SetLink(image);

    public static ValueTween<float> VerticalScrollTo(this ScrollRect scroll, float position, float duration) =>
        scroll.Runtime.Tweens.To(() => scroll.VerticalNormalizedPosition, v => scroll.VerticalNormalizedPosition = v, position, duration).SetLink(scroll);

    public static ValueTween<float> HorizontalScrollTo(this ScrollRect scroll, float position, float duration) =>
        scroll.Runtime.Tweens.To(() => scroll.HorizontalNormalizedPosition, v => scroll.HorizontalNormalizedPosition = v, position, duration).SetLink(scroll);
}
