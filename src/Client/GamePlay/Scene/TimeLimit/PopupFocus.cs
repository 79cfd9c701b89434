using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.TimeLimit;

/// <summary>Focuses the popup's first control when it opens and gives the focus back to the scene's main control when it closes.</summary>
public sealed class PopupFocus : Component
{
    public Selectable? firstFocusBtn;

    protected override void OnEnable()
    {
        _ = FocusBtn.Instance;
        if (firstFocusBtn.IsAlive()) firstFocusBtn.Select();
    }

    protected override void OnDisable()
    {
        // Also runs while the scene unloads, when the anchor may be gone already.
        FocusBtn.Instance?.FocusMainBtn();
    }
}
