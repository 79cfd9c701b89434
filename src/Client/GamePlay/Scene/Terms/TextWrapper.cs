using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>Sizes its block to the text's height, growing downwards from where it was placed.</summary>
public sealed class TextWrapper : Component
{
    public Label? Text;

    protected override void Start()
    {
        if (!Text.IsAlive() || GetComponent<RectTransform>() is not { } rect) return;
        var height = Text.PreferredHeight;
        rect.SizeDelta = rect.SizeDelta with { Y = height };
        rect.AnchoredPosition = rect.AnchoredPosition with { Y = rect.AnchoredPosition.Y - height / 2f };
    }
}
