using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.Terms;

/// <summary>Starts its scroll bar at the top; a control may set the value.</summary>
public sealed class VerticalScrollBar : Component
{
    public Scrollbar? scrollBar;

    protected override void Start()
    {
        scrollBar = GetComponent<Scrollbar>();
        SetScrollBarValue(1f);
    }

    public void SetScrollBarValue(float value)
    {
        if (scrollBar.IsAlive()) scrollBar.Value = value;
    }
}
