using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// A modal message box with one OK button. The scene keeps one hidden copy as its template; every message
/// is a fresh copy of that template, opened with <see cref="OpenPopup"/>.
/// </summary>
public sealed class LoginCheckPopup : Component, ILayerBackHandler
{
    public const float ScaleInSeconds = 0.2f;

    public Label? headerText;
    public Label? bodyText;
    public Button? okButton;
    public Selectable? loginButton;
    public LocalizedString defaultHeaderPhrase = new("notice_header");
    public Tween? tween;

    /// <summary>What builds a copy of this popup (a copy's root carries the component).</summary>
    public ObjectTemplate? Template;

    private Vector3 setScale = Vector3.One;

    /// <summary>Opens a copy of this template; none when the copy carries no popup.</summary>
    public LoginCheckPopup? OpenPopup(string? body, string? header = null, Selectable? target = null, Action? callback = null,
        GameObject? spawnPos = null, bool destroyPopup = true)
    {
        body ??= string.Empty;
        header ??= defaultHeaderPhrase.ToString() ?? string.Empty;
        if (Template is null) return null;

        var root = Template.Instantiate(spawnPos.OrNull());
        var copy = root.GetComponent<LoginCheckPopup>();
        if (copy is null)
        {
            Destroy(root);
            return null;
        }
        copy.Template = Template;
        copy.loginButton = loginButton;
        copy.defaultHeaderPhrase = defaultHeaderPhrase;

        target ??= EventSystem.Of(Runtime)?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        copy.SetPopup(body, header, target, callback, destroyPopup);
        root.SetActive(true);
        copy.okButton?.Select();
        return copy;
    }

    public void SetPopup(string body, string header, Selectable? target, Action? callback, bool destroyPopup)
    {
        if (bodyText.IsAlive()) bodyText.Text = body;
        if (headerText.IsAlive()) headerText.Text = header;
        if (!okButton.IsAlive()) return;
        okButton.OnClick.AddListener(() =>
        {
            SoundManager.Instance?.SfxPlay(SoundManager.SFX.Button);
            ClickAction(target, callback, destroyPopup);
        });
    }

    public void ClickAction(Selectable? target, Action? callback, bool destroyPopup)
    {
        callback?.Invoke();
        if (target.IsAlive()) target.Select();
        if (destroyPopup) Destroy(GameObject);
        if (loginButton.IsAlive()) loginButton.Select();
    }

    /// <summary>A message has one answer: the back key gives it, as OK does.</summary>
    public void OnLayerBack()
    {
        if (okButton.IsAlive() && okButton.IsInteractable()) okButton.Press();
    }

    protected override void Awake()
    {
        var rect = Box;
        if (rect is not null) setScale = rect.LocalScale;
    }

    protected override void OnEnable()
    {
        var rect = Box;
        if (rect is null) return;
        rect.LocalScale = Vector3.Zero;
        tween = rect.ScaleTo(setScale, ScaleInSeconds).SetEase(Ease.InQuad);
        tween.OnComplete(() => tween = null);
    }

    protected override void OnDisable()
    {
        if (tween is { IsActive: true }) tween.Complete();
        tween = null;
    }

    /// <summary>The framed box that scales in.</summary>
    private RectTransform? Box => GameObject.Find("Panel")?.GetComponent<RectTransform>();
}
