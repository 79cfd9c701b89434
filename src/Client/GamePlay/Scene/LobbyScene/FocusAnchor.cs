using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// A scene's focus anchor: selects the scene's main control when it is created and whenever a menu or popup
/// of the scene closes. Each scene keeps its own copy (a subclass), found through its own <see cref="Instance"/>.
/// </summary>
public abstract class FocusAnchor<TSelf> : Component where TSelf : FocusAnchor<TSelf>
{
    private static readonly EngineLocal<TSelf> current = new();

    /// <summary>Raised after every <see cref="FocusMainBtn"/>.</summary>
    public static event Action FocusExitBtn = delegate { };

    public Selectable? MainFocusBtn;

    /// <summary>The scene's anchor; once the held one is gone with its scene, the loaded scenes are searched again.</summary>
    public static TSelf? Instance
    {
        get
        {
            if (current.Value.IsAlive()) return current.Value;
            var found = EngineRuntime.CurrentOrNull?.Scenes.FindFirst<TSelf>();
            current.Value = found;
            return found;
        }
    }

    protected override void Awake()
    {
        current.Value = (TSelf)this;
        FocusMainBtn();
    }

    public void FocusMainBtn()
    {
        if (MainFocusBtn.IsAlive()) MainFocusBtn.Select();
        FocusExitBtn();
    }

    public void FocusOnButton(Selectable? focusTarget)
    {
        if (focusTarget.IsAlive()) focusTarget.Select();
    }
}

/// <summary>The lobby's focus anchor.</summary>
public sealed class FocusBtn : FocusAnchor<FocusBtn>
{
}
