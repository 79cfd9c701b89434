using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Scene.Setting;

/// <summary>Forwards the music and effect switches to the sound manager, which applies and stores them.</summary>
public sealed class AudioOnOff : Component
{
    public void BGMOnOff(bool isOn) => SoundManager.Instance?.SetBGMOnOff(isOn);

    public void SFXOnOff(bool isOn) => SoundManager.Instance?.SetSFXOnOff(isOn);
}
