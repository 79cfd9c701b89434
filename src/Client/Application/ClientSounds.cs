using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.GameRules;

/// <summary>The sound manager as the scenes place it: looping music, the effect switch and the button click.</summary>
public static class ClientSounds
{
    /// <summary>The long-lived sound manager with its music and its button effect.</summary>
    public static SoundManager CreateSoundManager()
    {
        var root = new GameObject("[SoundManager]");
        var manager = root.AddComponent<SoundManager>();

        var audio = DeviceServices.IsSet ? DeviceServices.Current.Audio : null;
        var music = new GameObject("BGM", root).AddComponent<SoundSource>();
        music.Enabled = false;
        music.loop = true;
        music.playOnEnable = true;
        music.mixerGroup = "BGM";
        music.clip = audio?.LoadClip(ClientAssets.BackgroundMusic, AudioClipKind.Music);

        var effects = new GameObject("SFX", root).AddComponent<SoundSource>();
        effects.Enabled = false;

        var template = new GameObject("SFX template", root).AddComponent<SoundSource>();
        template.mixerGroup = "SFX";
        template.GameObject.SetActive(false);

        manager.soundBGM = music;
        manager.soundSFX = effects;
        manager.sfxTemplate = template;
        manager.sfxClipsKeys = [SoundManager.SFX.Button];
        manager.sfxClipsValues = [audio?.LoadClip(ClientAssets.ButtonSound, AudioClipKind.Effect)];
        return manager;
    }

}
