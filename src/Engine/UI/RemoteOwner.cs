using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

/// <summary>A screen's own back action (open the exit question, go back a page); it runs only while no modal layer is shown.</summary>
public interface IScreenBackHandler : IEventHandler { void OnScreenBack(); }

/// <summary>
/// A modal layer's back action (its cancel, its close), on the layer's canvas object or below it; it runs only while
/// that layer is the topmost shown modal layer. A layer without one ignores the back key.
/// </summary>
public interface ILayerBackHandler : IEventHandler { void OnLayerBack(); }

/// <summary>The back key presses a set control of its layer (a popup's cancel or close) when that control can be pressed now.</summary>
public sealed class BackKeyPresses : Component, ILayerBackHandler, IScreenBackHandler
{
    public Button? target;

    public void OnLayerBack() => Press();

    public void OnScreenBack() => Press();

    private void Press()
    {
        if (target.IsAlive() && target.IsInteractable()) target.Press();
    }
}

/// <summary>
/// Who owns the remote: the topmost shown modal layer (a popup, message, question, panel, keyboard or overlay
/// whose canvas is <see cref="Canvas.Modal"/>), else the screen. Only a control the owner holds, shown, usable and
/// inside the window, can take the focus or be pressed, and the back key goes to the owner first.
/// </summary>
public static class RemoteOwner
{
    /// <summary>Whether <paramref name="go"/> can hold the focus now: shown, interactable, not covered by a modal layer, inside the window.</summary>
    public static bool CanHoldFocus(UiSystem ui, GameObject? go) =>
        go is not null && UiVisibility.IsShown(go)
        && (go.GetComponent<Selectable>() is not { } s || s.IsInteractable())
        && !IsCovered(ui, go) && IsInsideWindow(go);

    /// <summary>Whether a shown modal layer draws above the layer <paramref name="go"/> lies on.</summary>
    public static bool IsCovered(UiSystem ui, GameObject go)
    {
        // Walked in place, without the sorted draw order: the focus net asks every frame. Layers draw by sort order,
        // equal orders by creation.
        var canvases = ui.Canvases;
        var top = -1;
        for (var i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.Modal || !c.IsActiveAndEnabled || !c.IsSortingRoot || !UiVisibility.IsShown(c.GameObject)) continue;
            if (top < 0 || c.SortOrder >= canvases[top].SortOrder) top = i;
        }
        if (top < 0 || IsUnder(go, canvases[top].GameObject)) return false;
        var layer = SortingCanvasOf(go);
        if (layer is null) return true;
        var own = canvases.IndexOf(layer);
        var topOrder = canvases[top].SortOrder;
        return layer.SortOrder < topOrder || (layer.SortOrder == topOrder && own < top);
    }

    /// <summary>Whether any part of the object's rectangle lies inside the 1280×720 canvas.</summary>
    public static bool IsInsideWindow(GameObject go)
    {
        if (go.GetComponent<RectTransform>() is not { } rect) return true;
        var r = rect.ScreenRect;
        return r.XMax >= 0f && r.X <= UiCanvasSpace.Width && r.YMax >= 0f && r.Y <= UiCanvasSpace.Height;
    }

    /// <summary>
    /// Sends the back key to whoever owns the remote: the back actions of the topmost shown modal layer (none: the
    /// key does nothing), or, while no modal layer is shown, the screen's.
    /// </summary>
    public static void SendBack(EngineRuntime runtime)
    {
        var top = UiSystem.Of(runtime).TopModalCanvas();
        if (top is not null)
        {
            foreach (var layer in top.GameObject.GetComponentsInChildren<ILayerBackHandler>())
                if (layer is Component { IsActiveAndEnabled: true } c && ReferenceEquals(NearestModal(c.GameObject), top))
                    Deliver(() => layer.OnLayerBack());
            return;
        }
        foreach (var screen in runtime.Scenes.FindAll<IScreenBackHandler>())
            if (screen is Component { IsActiveAndEnabled: true }) Deliver(screen.OnScreenBack);
    }

    private static void Deliver(Action back)
    {
        try
        {
            back();
        }
        catch (Exception ex)
        {
            Diagnostics.EngineConsole.Error($"A back-key handler failed: {ex}");
        }
    }

    private static Canvas? NearestModal(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { Modal: true } canvas) return canvas;
        return null;
    }

    private static Canvas? SortingCanvasOf(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { IsSortingRoot: true } canvas) return canvas;
        return null;
    }

    private static bool IsUnder(GameObject go, GameObject root)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (ReferenceEquals(o, root)) return true;
        return false;
    }
}
