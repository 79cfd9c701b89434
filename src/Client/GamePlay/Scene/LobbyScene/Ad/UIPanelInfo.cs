using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A panel that shows and hides in place, focusing its target when shown; its back control hides it.</summary>
public class UIPanelInfo : Component
{
    public int id;
    public RectTransform? itemRect;
    public Button? backButton;
    public Label? infoText;
    public Selectable? SelectTarget;
    public bool toggle;

    private Action? backAction;

    protected override void Start() => SetButton();

    protected override void OnDisable() => OffPanel();

    public virtual void OnToggle()
    {
        if (GameObject.ActiveSelf) OffPanel();
        else OnPanel();
    }

    public void OnToggle(string info)
    {
        var show = !GameObject.ActiveSelf;
        OnToggle();
        if (show) SetText(info);
    }

    /// <summary>Flips the panel; true when it is now shown.</summary>
    public bool OnToggleCallBack()
    {
        OnToggle();
        return toggle;
    }

    public void OnPanel()
    {
        GameObject.SetActive(true);
        toggle = true;
        SetSelected();
    }

    public void OffPanel()
    {
        if (GameObject.ActiveSelf) GameObject.SetActive(false);
        toggle = false;
    }

    public void SetText(string t)
    {
        if (infoText.IsAlive()) infoText.Text = t;
    }

    public virtual void SetButton()
    {
        if (backButton.IsAlive()) SetButton(backButton);
        SetSelected();
    }

    public virtual void SetButton(Button btn)
    {
        // Added once, however often the panel starts again.
        backAction ??= OffButtonActionFocus;
        btn.OnClick.RemoveListener(backAction);
        btn.OnClick.AddListener(backAction);
    }

    public void OffButtonActionFocus()
    {
        OffPanel();
        GoMainFocus();
    }

    public void OffButtonAction() => OffPanel();

    /// <summary>A hidden panel must not keep the focus: it goes back to the scene's main control.</summary>
    public virtual void GoMainFocus() => FocusBtn.Instance?.FocusMainBtn();

    public void SetSelected()
    {
        if (SelectTarget.IsAlive()) SelectTarget.Select();
    }
}
