using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>A tab's chosen look: the clicked tab shows its chosen picture, the others their idle one.</summary>
public sealed class ClickChangeRadio : Component
{
    public Button? targetButton;
    public Sprite? _deClickSprite;
    public Sprite? _clickSprite;
    public ClickChangeRadio?[] otherBtns = [];

    public void AbleImage()
    {
        if (!targetButton.IsAlive()) return;
        if (_clickSprite is not null && targetButton.Image.IsAlive()) targetButton.Image.Sprite = _clickSprite;
        foreach (var other in otherBtns)
            if (other.IsAlive()) other.DisableImage();
    }

    public void DisableImage()
    {
        if (targetButton.IsAlive() && _deClickSprite is not null && targetButton.Image.IsAlive()) targetButton.Image.Sprite = _deClickSprite;
    }
}
