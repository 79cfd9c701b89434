using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>
/// A look that follows the focus of its control 100 ms of game time late; each focus change schedules its own
/// change, so a quick gain and loss end with the idle look.
/// </summary>
public abstract class InnerFocusLook : Component, ISelectHandler, IDeselectHandler
{
    public const int DelayMs = 100;

    public void OnSelect(BaseEventData eventData) => ApplyLater(true).Forget();

    public void OnDeselect(BaseEventData eventData) => ApplyLater(false).Forget();

    private async Task ApplyLater(bool highlighted)
    {
        try
        {
            await EngineTask.Delay(DelayMs, DestroyCancellationToken);
        }
        catch (OperationCanceledException)
        {
            return;
        }
        Apply(highlighted);
    }

    protected abstract void Apply(bool highlighted);
}

/// <summary>Swaps a child image's sprite with the focus.</summary>
public sealed class InnerImageSpriteChanger : InnerFocusLook
{
    public Image? selectedSprite;
    public Sprite? HighlightSprite;
    public Sprite? IdleSprite;

    protected override void Start() => IdleSprite = selectedSprite.IsAlive() ? selectedSprite.Sprite : IdleSprite;

    protected override void Apply(bool highlighted)
    {
        if (selectedSprite.IsAlive()) selectedSprite.Sprite = highlighted ? HighlightSprite : IdleSprite;
    }
}

/// <summary>Changes a child text's colour with the focus.</summary>
public sealed class InnerTextColorChanger : InnerFocusLook
{
    public Label? selectedColor;
    public Hwatu.Engine.Color HighlightColor = Hwatu.Engine.Color.White;
    public Hwatu.Engine.Color IdleColor = Hwatu.Engine.Color.White;

    protected override void Start()
    {
        if (selectedColor.IsAlive()) IdleColor = selectedColor.Color;
    }

    protected override void Apply(bool highlighted)
    {
        if (selectedColor.IsAlive()) selectedColor.Color = highlighted ? HighlightColor : IdleColor;
    }
}
