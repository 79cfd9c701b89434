using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A gold frame around a control while it has the remote's focus (for controls drawn with coloured pictures).</summary>
public sealed class FocusFrame : Component, ISelectHandler, IDeselectHandler
{
    public GameObject? frame;

    /// <summary>Adds a frame of four bars just inside the control's edges, hidden until it gets the focus.</summary>
    public static FocusFrame AddTo(Selectable control, Color colour, float width = 5f)
    {
        var holder = Ui.Object("Focus frame", control.GameObject).Stretch().GameObject;
        foreach (var (name, anchorMin, anchorMax, pivot) in new[]
                 {
                     ("Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
                     ("Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
                     ("Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
                     ("Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
                 })
        {
            var bar = Ui.Image(holder, name, colour);
            bar.RaycastTarget = false;
            var rect = bar.Rect();
            rect.AnchorMin = anchorMin;
            rect.AnchorMax = anchorMax;
            rect.Pivot = pivot;
            rect.AnchoredPosition = Vector2.Zero;
            rect.SizeDelta = anchorMin.Y == anchorMax.Y ? new Vector2(0, width) : new Vector2(width, 0);
        }
        holder.SetActive(false);
        var component = control.GameObject.AddComponent<FocusFrame>();
        component.frame = holder;
        return component;
    }

    public void OnSelect(BaseEventData eventData) => Show(true);

    public void OnDeselect(BaseEventData eventData) => Show(false);

    protected override void OnDisable() => Show(false);

    private void Show(bool shown)
    {
        if (frame.IsAlive()) frame.SetActive(shown);
    }
}
