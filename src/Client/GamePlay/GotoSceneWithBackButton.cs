using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Tovik.GamePlay.UI;
using Tovik.Utils;

namespace Corvell;

/// <summary>The back key switches to a set scene, through the loading overlay when asked.</summary>
public sealed class GotoSceneWithBackButton : Component
{
    [Scene] public string NextScene = "Main";
    public bool UseLoading;

    protected override void Update()
    {
        if (LoadingCanvas.IsOverlayUp || !Input.GetKeyDown(Key.Escape)) return;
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
