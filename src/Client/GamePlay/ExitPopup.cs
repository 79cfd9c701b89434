using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;

namespace Corvell;

/// <summary>The exit confirmation: the back key opens and closes it; its confirm button quits.</summary>
public sealed class ExitPopup : Component, IScreenBackHandler, ILayerBackHandler
{
    /// <summary>The popup's own canvas; enabled means shown.</summary>
    public Canvas? canvas;
    public Selectable? previousSelectable;
    public Selectable? firstSelection;

    public bool IsShown => canvas.IsAlive() && canvas.Enabled;

    protected override void Awake() => canvas = GetComponent<Canvas>();

    protected override void Update()
    {
        if (LoadingCanvas.IsOverlayUp && IsShown) Close();
    }

    // Shown and modal, the popup takes the back key as its layer's; a popup on no modal canvas toggles as a screen's.
    public void OnScreenBack()
    {
        if (!LoadingCanvas.IsOverlayUp) Toggle();
    }

    public void OnLayerBack() => Close();

    public void Toggle()
    {
        if (IsShown) Close();
        else Open();
    }

    public void Open()
    {
        var events = EventSystem.Of(Runtime);
        previousSelectable = events?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (canvas.IsAlive()) canvas.Enabled = true;
        if (firstSelection.IsAlive()) firstSelection.Select();
    }

    public void Close()
    {
        var events = EventSystem.Of(Runtime);
        if (previousSelectable.IsAlive() && previousSelectable.GameObject.ActiveInHierarchy && previousSelectable.Enabled)
        {
            previousSelectable.Select();
            previousSelectable = null;
        }
        else if (events?.CurrentSelectedGameObject is { } focused && IsInsidePopup(focused))
        {
            // Left focused, a control of the hidden popup (its confirm button) could still be pressed.
            events.ClearSelection();
        }
        if (canvas.IsAlive()) canvas.Enabled = false;
    }

    /// <summary>Quits the application (the device's quit callbacks, then the main loop); the confirm button calls it.</summary>
    public void ExitGame()
    {
        if (DeviceServices.IsSet) DeviceServices.Current.Lifetime.Quit();
        Runtime.Quit();
    }

    private bool IsInsidePopup(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (ReferenceEquals(o, GameObject)) return true;
        return false;
    }
}
