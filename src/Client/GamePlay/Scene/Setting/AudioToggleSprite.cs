/*
 * Keeps a switch's pictures in step with the sound manager. Awake packs the four sprites into two
 * states, then Init reads the music or effect state and passes it to ChangeSprite, which can also
 * serve as a listener for later value changes.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>Makes a switch show the current state of the music (or the effect) switch, with on and off pictures.</summary>
public sealed class AudioToggleSprite : Component
{
    public Toggle? AuioToggle;
    public Selectable? _targetSelectable;
    /// <summary>
    /// Neither this nor sfxImage is drawn here; being non-null selects which sound Init reads. With
    /// both set, the effect state is applied last and wins.
    /// </summary>
    public Sprite? bgmImage;
    public Sprite? sfxImage;
    public Sprite? _onTogglSprite;
    public Sprite? _onTogglHigliteSprite;
    public Sprite? _offTogglSprite;
    public Sprite? _offTogglHigliteSprite;
    public SpriteState _onToggleSpriteState;
    public SpriteState _offToggleSpriteState;

    protected override void Awake()
    {
        // Must come before Init, because ChangeSprite hands these states to the control.
        _onToggleSpriteState = new SpriteState(Highlighted: _onTogglHigliteSprite, Selected: _onTogglHigliteSprite);
        _offToggleSpriteState = new SpriteState(Highlighted: _offTogglHigliteSprite, Selected: _offTogglHigliteSprite);
        Init();
    }

    public void Init()
    {
        var sound = SoundManager.Instance;
        if (sound is null)
        {
            // Without a sound manager the switch still shows the state it has.
            ChangeSprite(AuioToggle.IsAlive() && AuioToggle.IsOn);
            return;
        }
        if (bgmImage is not null) Apply(sound.SoundBGM.IsAlive() && sound.SoundBGM.Enabled);
        if (sfxImage is not null) Apply(sound.SoundSFX.IsAlive() && sound.SoundSFX.Enabled);
    }

    public void ChangeSprite(bool isOn)
    {
        if (!_targetSelectable.IsAlive()) return;
        _targetSelectable.NormalSprite = isOn ? _onTogglSprite : _offTogglSprite;
        _targetSelectable.SpriteState = isOn ? _onToggleSpriteState : _offToggleSpriteState;
        _targetSelectable.UpdateVisualState();
    }

    private void Apply(bool enabled)
    {
        if (AuioToggle.IsAlive()) AuioToggle.IsOn = enabled;
        // Called directly so that the picture is set even when no toggle is assigned.
        ChangeSprite(enabled);
    }
}
