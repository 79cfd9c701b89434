using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.UI;

/// <summary>Moves the letters of the text on the same object up and down in a travelling wave.</summary>
public sealed class TextWaveAnimation : WaveAnimationBase
{
    public Label? m_TextComponent;

    /// <summary>Kept for the scenes' data; it has no effect.</summary>
    public bool hasTextChanged;

    private float[] offsets = [];

    protected override void Awake()
    {
        m_TextComponent = GetComponent<Label>();
        base.Awake();
    }

    protected override int ElementCount => m_TextComponent.IsAlive() ? m_TextComponent.VisibleGlyphCount : 0;

    protected override void PrepareWave() => m_TextComponent = GetComponent<Label>();

    protected override void SetHeight(int index, int count, float height)
    {
        if (offsets.Length != count) offsets = new float[count];
        offsets[index] = height;
    }

    protected override void EndStep(int count)
    {
        if (!m_TextComponent.IsAlive()) return;
        if (count == 0) offsets = [];
        // A fresh array each step, so the renderer never sees a half-written one.
        m_TextComponent.GlyphOffsets = (float[])offsets.Clone();
    }

    protected override void ResetHeights()
    {
        if (m_TextComponent.IsAlive()) m_TextComponent.GlyphOffsets = null;
    }
}
