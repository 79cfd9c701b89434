using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A gold frame around a control while it has the remote's focus (for controls drawn with coloured pictures).</summary>
public static class FocusFrame
{
    /// <summary>Adds a frame of four bars just inside the control's edges, shown by the control's focus events.</summary>
    /// <param name="outside">Lay the bars just outside the edges instead, for a control whose picture must stay whole (a card).</param>
    public static SelectionEvent AddTo(Selectable control, Color colour, float width = 5f, bool outside = false)
    {
        var grow = outside ? -width : 0f;
        var holder = Ui.Object("Focus frame", control.GameObject).Stretch(grow, grow, grow, grow).GameObject;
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
        // Also hidden while the control is: a control shown again without the focus shows no frame.
        var events = control.GameObject.AddComponent<SelectionEvent>();
        events.SelectEvent.AddPersistentListener(() => Show(holder, true));
        events.DeselectEvent.AddPersistentListener(() => Show(holder, false));
        return events;
    }

    private static void Show(GameObject frame, bool shown)
    {
        if (frame.IsAlive()) frame.SetActive(shown);
    }
}
