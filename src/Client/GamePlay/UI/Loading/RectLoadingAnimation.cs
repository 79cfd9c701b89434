/*
 * Gives the wave loop in WaveAnimationBase its rectangles: the loop reads their count at each
 * step, sends back one height per rectangle and resets them to zero on Stop.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.UI;

/// <summary>Moves a row of rectangles up and down in a travelling wave.</summary>
public sealed class RectLoadingAnimation : WaveAnimationBase
{
    public RectTransform[] m_Rect = [];

    protected override int ElementCount => m_Rect.Length;

    protected override void SetHeight(int index, int count, float height)
    {
        var rect = m_Rect[index];
        // Only Y is written; X keeps the rectangle's place in the row.
        if (rect.IsAlive()) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, height);
    }

    protected override void ResetHeights()
    {
        foreach (var rect in m_Rect)
            if (rect.IsAlive()) rect.AnchoredPosition = new Vector2(rect.AnchoredPosition.X, 0f);
    }
}
