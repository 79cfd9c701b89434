using Hwatu.Engine.UI;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Tovik.GamePlay.UI;
using Tovik.Utils;

namespace Corvell;

/// <summary>The back key switches to a set scene, through the loading overlay when asked.</summary>
public sealed class GotoSceneWithBackButton : Component, IScreenBackHandler
{
    [Scene] public string NextScene = "Main";
    public bool UseLoading;

    public void OnScreenBack()
    {
        if (LoadingCanvas.IsOverlayUp) return;
        if (UseLoading)
        {
            LoadingCanvas.LoadingSceneUI(NextScene, true).Forget();
        }
        else if (!string.IsNullOrEmpty(NextScene))
        {
            Runtime.Scenes.LoadScene(NextScene);
        }
    }
}
