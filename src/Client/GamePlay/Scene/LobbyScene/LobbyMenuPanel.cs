using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A lobby panel that opens and closes in place; closing gives the focus back to the lobby's main control.</summary>
public abstract class LobbyMenuPanel : Component
{
    public Selectable? firstFocusBtn;

    public bool IsShown => GameObject.ActiveSelf;

    public void SwitchMenuActive()
    {
        var show = !GameObject.ActiveSelf;
        GameObject.SetActive(show);
        if (!show) FocusBtn.Instance?.FocusMainBtn();
        else if (firstFocusBtn.IsAlive()) firstFocusBtn.Select();
    }

    protected void Quit()
    {
        if (DeviceServices.IsSet) DeviceServices.Current.Lifetime.Quit();
        Runtime.Quit();
    }
}

/// <summary>The back key's menu: leave the game or stay.</summary>
public sealed class LobbyExitMenu : LobbyMenuPanel
{
    public void ExitGame() => Quit();
}

/// <summary>The lobby's menu of side screens.</summary>
public sealed class LobbyMenu : LobbyMenuPanel
{
    [SceneAttribute] public string rankingScene = string.Empty;
    [SceneAttribute] public string statsScene = string.Empty;

    public void ExitGame() => Quit();

    public void Move2RankingScene() => LoadingCanvas.LoadingSceneUI(rankingScene, false).Forget();

    public void Move2StatsScene() => LoadingCanvas.LoadingSceneUI(statsScene, false).Forget();
}

/// <summary>The private-room choices: create at once, create with a stake, or join by code.</summary>
public sealed class SecreteRoomMenu : LobbyMenuPanel
{
}

/// <summary>The popup that holds the free-chips offer.</summary>
public sealed class LobbyChargePopup : LobbyMenuPanel
{
}
