using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>Pages a horizontal list one page left or right when one of its edge controls gets the focus.</summary>
public sealed class HorizontalScrollBtn : Component
{
    public ScrollRect? Bar;

    /// <summary>The number of pages.</summary>
    public int MaxId;

    public GameObject[] ScrollBtns = [];

    protected override void Start()
    {
        foreach (var button in ScrollBtns)
            if (button.IsAlive()) button.SetActive(false);
    }

    public void OnEdgeSelected(bool isRight)
    {
        if (Bar.IsAlive()) ChangeScroll(isRight);
    }

    public void ChangeScroll(bool isRight)
    {
        if (!Bar.IsAlive()) return;
        var last = MaxId - 1;
        // One page (or none) has nowhere to scroll to, and would divide by zero.
        if (last < 1)
        {
            Bar.HorizontalNormalizedPosition = 0f;
            return;
        }
        var page = (int)Math.Round(Bar.HorizontalNormalizedPosition * last, MidpointRounding.ToEven);
        page = Math.Clamp(isRight ? page + 1 : page - 1, 0, last);
        Bar.HorizontalNormalizedPosition = page / (float)last;
    }
}
