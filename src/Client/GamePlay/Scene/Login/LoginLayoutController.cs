using Corvell;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// Lays out the row of the login form, scales its spacing to the screen width, and shows the QR-code block
/// on a television in place of the sign-up entry.
/// </summary>
public sealed class LoginLayoutController : Component
{
    /// <summary>The screen width the scene's spacing was designed for, over ten.</summary>
    public const float DesignWidthTenths = 3455f;

    public GameObject? VideoBox;
    public LoginInputContainer? LoginBox;
    public SoundSource? audioSource;
    public RectTransform? _rectTransform;
    public GameObject? QRCodeBlock;
    public GameObject? RegisterBlock;
    [SceneAttribute] public string registerScene = "SignUp";

    protected override void Awake()
    {
        Destroy(VideoBox);
        ChangeAnchor();
        var layout = GetComponent<HorizontalLayoutGroup>();
        if (layout is not null) layout.Spacing *= ScreenWidth * 10f / DesignWidthTenths;
        ActiveQRCode(BuildInfo.Instance.AndroidTV);
    }

    public void ChangeAnchor()
    {
        if (!_rectTransform.IsAlive())
        {
            _rectTransform = GetComponent<RectTransform>();
            var layout = GetComponent<HorizontalLayoutGroup>();
            if (layout is not null) layout.Spacing *= 10f;
        }
        if (_rectTransform is null) return;
        _rectTransform.AnchorMin = new Vector2(0.18f, _rectTransform.AnchorMin.Y);
        _rectTransform.AnchorMax = new Vector2(0.82f, _rectTransform.AnchorMax.Y);
    }

    public void ActiveQRCode(bool active)
    {
        if (RegisterBlock.IsAlive()) RegisterBlock.SetActive(!active);
        if (QRCodeBlock.IsAlive()) QRCodeBlock.SetActive(active);
    }

    public void GotoRegisterScene()
    {
        if (!string.IsNullOrEmpty(registerScene)) Runtime.Scenes.LoadScene(registerScene);
    }

    private float ScreenWidth => UiSystem.Of(Runtime).WindowSize.X;
}
