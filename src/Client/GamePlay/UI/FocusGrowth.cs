using Hwatu.Engine;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;

namespace Tovik.UI;

/// <summary>
/// How a control grows when it takes the focus and shrinks back when it loses it: over a fifth of a second,
/// in a few visible steps rather than one per frame. Each step redraws the whole control (everything in it
/// is drawn at a new scale), so a step per frame made every focus move redraw both controls a dozen times.
/// </summary>
public static class FocusGrowth
{
    public const float Seconds = 0.2f;
    public const int Steps = 3;

    public static void ScaleTo(RectTransform rect, Vector3 scale)
    {
        var from = rect.LocalScale;
        rect.Runtime.Tweens.To(() => 0f, progress => rect.LocalScale = Vector3.LerpUnclamped(from, scale, Stepped(progress)), 1f, Seconds)
            .SetEase(Ease.Linear)
            .SetLink(rect);
    }

    /// <summary>The eased growth at the end of the step that <paramref name="progress"/> (0..1) is in: the first step shows at once.</summary>
    public static float Stepped(float progress) => Easing.Evaluate(Easing.Default, MathF.Ceiling(progress * Steps) / Steps);
}
