using Hwatu.Engine.Tasks;
using Tovik.GamePlay.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A button's way to another screen: loads the set scene under the loading overlay, without the fade.</summary>
public sealed class Move2UIScene : Hwatu.Engine.Scenes.Component
{
    [SceneAttribute] public string _targetScene = string.Empty;

    public void Move2Scene() => LoadingCanvas.LoadingSceneUI(_targetScene, false).Forget();
}
