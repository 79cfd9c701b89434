using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay;

/// <summary>Gives a list of buttons and switches the button sound; switches set while the scene is built stay silent.</summary>
public sealed class SoundSetting : Component
{
    public List<Button?> buttons = new();
    public List<Toggle?> toggles = new();
    public bool isStarted;

    protected override void Awake()
    {
        isStarted = false;
        foreach (var button in buttons)
        {
            if (!button.IsAlive()) continue;
            // Only its own earlier binding is replaced: other components' click actions stay.
            button.OnClick.RemoveListener(SfxPlayButton);
            button.OnClick.AddListener(SfxPlayButton);
        }
        foreach (var toggle in toggles)
            if (toggle.IsAlive()) toggle.OnValueChanged.AddListener(SfxPlayToggle);
    }

    protected override void Start() => isStarted = true;

    public void SfxPlayButton() => SoundManager.Instance?.SfxPlay(SoundManager.SFX.Button);

    public void SfxPlayToggle(bool flag)
    {
        if (isStarted) SfxPlayButton();
    }
}
