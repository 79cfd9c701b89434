using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.TimeLimit;

/// <summary>The scene's focus anchor: focuses the main control when the scene starts and when a popup closes.</summary>
public sealed class FocusBtn : Component
{
    private static readonly EngineLocal<FocusBtn> current = new();

    public static FocusBtn? instance
    {
        get => current.Value.OrNull();
        set => current.Value = value;
    }

    /// <summary>Raised after the main control was focused; never without a handler.</summary>
    public static event Action FocusExitBtn = delegate { };

    public Selectable? MainFocusBtn;

    /// <summary>The anchor, looked up in the loaded scenes when none is set (or the set one is gone).</summary>
    public static FocusBtn? Instance => instance ??= Hwatu.Engine.EngineRuntime.Current.Scenes.FindFirst<FocusBtn>(includeInactive: true);

    protected override void Awake()
    {
        instance = this;
        FocusMainBtn();
    }

    public void FocusMainBtn()
    {
        if (MainFocusBtn.IsAlive()) MainFocusBtn.Select();
        FocusExitBtn();
    }

    public void FocusOnButton(Selectable? target)
    {
        if (target.IsAlive()) target.Select();
    }
}
