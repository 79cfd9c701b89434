/*
 * Relabels like any other key and then picks one of two sprites by comparing the keyboard's
 * inputAddState with _addState, so the picture follows each ChangeText call from the keyboard.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Keyboard;

/// <summary>The shift key: besides its label it shows whether the keyboard is in the state it stands for.</summary>
public sealed class VirtualKeyFixedAddStateButton : VirtualKeyButton
{
    public Sprite? _defaultSprite;
    public Sprite? _selectedSprite;
    public VirtualKeyBoard.InputAddState _addState = VirtualKeyBoard.InputAddState.Shift;
    public Image? TargetImage;

    public override void ChangeText()
    {
        base.ChangeText();
        // A failure in here is logged and not passed on, because the keyboard relabels its keys in
        // one loop and an exception would leave the later keys with old labels.
        try
        {
            if (!TargetImage.IsAlive()) TargetImage = GameObject.GetComponent<Image>();
            if (keyBoard is null) return;
            var sprite = keyBoard.inputAddState == _addState ? _selectedSprite : _defaultSprite;
            if (Transition == Transition.SpriteSwap && ReferenceEquals(TargetImage, Image)) NormalSprite = sprite;
            else TargetImage!.Sprite = sprite;
        }
        catch (Exception e)
        {
            TovikLogger.Error(e.ToString());
        }
    }
}
