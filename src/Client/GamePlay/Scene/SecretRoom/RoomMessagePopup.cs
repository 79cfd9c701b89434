using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>The join screen's message box: a text and an OK button that closes it and gives the focus back.</summary>
public sealed class RoomMessagePopup : Component
{
    public Canvas? canvas;
    public Label? bodyText;
    public Button? okButton;

    private Selectable? returnFocus;

    public bool IsShown => canvas.IsAlive() && canvas.Enabled;

    public string Body => bodyText.IsAlive() ? bodyText.Text : string.Empty;

    protected override void Awake()
    {
        if (okButton.IsAlive()) okButton.OnClick.AddPersistentListener(Close);
    }

    /// <summary>Shows the text; OK closes the box and selects <paramref name="focusAfter"/>.</summary>
    public void OpenPopup(string? body, Selectable? focusAfter)
    {
        returnFocus = focusAfter;
        if (bodyText.IsAlive()) bodyText.Text = body ?? string.Empty;
        if (canvas.IsAlive()) canvas.Enabled = true;
        if (okButton.IsAlive()) okButton.Select();
    }

    public void Close()
    {
        if (canvas.IsAlive()) canvas.Enabled = false;
        if (returnFocus.IsAlive()) returnFocus.Select();
        returnFocus = null;
    }
}
