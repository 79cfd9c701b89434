using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>Brings a set part of a horizontal list into view when its control gets the focus.</summary>
public sealed class HorizontalScrollKeyboard : Component, ISelectHandler
{
    public GameObject? LeftAreaStandard;
    public GameObject? RightAreaStandard;
    public ScrollRect? Bar;

    /// <summary>The position (0 left end, 1 right end) taken on focus.</summary>
    public float amount;

    public void OnSelect(BaseEventData eventData)
    {
        if (Bar.IsAlive()) Bar.HorizontalNormalizedPosition = amount;
    }

    public void ChangeScroll(BaseEventData eventData)
    {
        if (!Bar.IsAlive()) return;
        var selected = eventData.SelectedObject;
        if (selected is null) return;
        if (ReferenceEquals(selected, LeftAreaStandard)) Bar.HorizontalNormalizedPosition = 0f;
        else if (ReferenceEquals(selected, RightAreaStandard)) Bar.HorizontalNormalizedPosition = 1f;
    }
}
