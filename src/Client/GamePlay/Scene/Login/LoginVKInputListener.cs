using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>A login text field that hands the focus to a chosen control when its keyboard closes, so the remote can go on.</summary>
public class LoginVKInputListener : VirtualKeyboardInputListener
{
    /// <summary>Focused when the keyboard closes; the field itself when not set.</summary>
    public Selectable? targetSelectable;

    protected override void Start()
    {
        base.Start();
        if (!targetSelectable.IsAlive()) targetSelectable = this;
        DisableAction -= DisableSelect;
        DisableAction += DisableSelect;
    }

    public void DisableSelect()
    {
        if (targetSelectable.IsAlive()) targetSelectable.Select();
    }
}
