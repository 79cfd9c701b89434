using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// A lobby panel that the back key closes through its own close control, so the back key closes what is
/// open before it asks whether to leave, and the exit question never opens over another panel.
/// </summary>
public sealed class BackKeyCloses : Component, ILayerBackHandler
{
    public Button? closeButton;

    public void OnLayerBack() => Close();

    /// <summary>
    /// The shown panel drawn on top (the highest canvas, then the innermost), or none. Its close control may
    /// be hidden for a while (an advertisement that must run to its end): the back key then does nothing.
    /// </summary>
    public static BackKeyCloses? TopOpen(EngineRuntime runtime)
    {
        BackKeyCloses? top = null;
        (int Order, int Depth) topRank = default;
        foreach (var panel in runtime.Scenes.FindAll<BackKeyCloses>())
        {
            if (!UiVisibility.IsShown(panel.GameObject)) continue;
            var rank = RankOf(panel.GameObject);
            if (top is null || rank.CompareTo(topRank) > 0) (top, topRank) = (panel, rank);
        }
        return top;
    }

    /// <summary>Presses the close control when the player could press it now.</summary>
    public void Close()
    {
        if (closeButton.IsAlive() && closeButton.IsInteractable()) closeButton.Press();
    }

    private static (int Order, int Depth) RankOf(GameObject go)
    {
        var order = 0;
        var found = false;
        var depth = 0;
        for (var o = go; o is not null; o = o.Parent, depth++)
            if (!found && o.GetComponent<Canvas>() is { IsSortingRoot: true } canvas)
            {
                order = canvas.SortOrder;
                found = true;
            }
        return (order, depth);
    }
}
