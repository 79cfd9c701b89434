/*
 * Keeps one audio object alive across scenes and plays music and effects through its two sources.
 * Awake claims the shared slot, or destroys the object when another instance holds it, then fills
 * in missing sources and reads the saved switches; Start sends those to the mixer. The play
 * methods take clips from the arrays of the instance they are called on but play them on the kept
 * instance's sources. SetBgm and SetSfx change the field, the mixer volume and the stored
 * preference together.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// A long-lived audio switch: the music and effect volumes of the mixer follow two device preferences
/// (on unless switched off), and one-shot and music clips play on the kept instance's sources.
/// </summary>
public sealed class AudioController : Component
{
    /// <summary>
    /// Each value is an index into SFX_InGameAudioClip, so renumbering changes which clip plays;
    /// reaching Shake takes an array of at least 14 entries.
    /// </summary>
    public enum InGameSFX
    {
        Enter = 0,
        Exit_Oppo = 1,
        DealSelect_Wait = 2,
        CardMove = 3,
        DealSelect_Win = 4,
        DealSelect_Lose = 5,
        Count = 6,
        Hand_Slap = 7,
        Hand_slapStrong = 8,
        Hand_Put = 9,
        Hand_Clear = 10,
        MyTurn = 11,
        Hand_Get = 12,
        Shake = 13,
    }

    public const string BgmKey = "esBgm";
    public const string SfxKey = "esSfx";
    public const float MusicOnDecibels = -2f;
    public const float EffectsOnDecibels = 0f;

    private static readonly EngineLocal<AudioController> current = new();

    public static AudioController? instance => current.Value.OrNull();

    public string BgmParameterName = "BGM";
    public string SfxParameterName = "SFX";
    public IAudioSource? SFX_AudioScource;
    public IAudioSource? BGM_AudioScource;
    public IAudioClip?[] SFX_InGameAudioClip = [];
    public IAudioClip?[] SFX_AudioClip_UI = [];
    public IAudioClip?[] BGM_AudioClip = [];
    public AudioMixer? master;

    private bool esBgm = true;
    private bool esSfx = true;
    private IAudioSystem? subscribed;

    public bool EsBgm => esBgm;
    public bool EsSfx => esSfx;

    private static IPreferenceStore Store => DeviceServices.Current.Preferences;

    protected override void Awake()
    {
        if (instance is { } kept && !ReferenceEquals(kept, this))
        {
            Destroy(GameObject);
            // Leaving here keeps subscribed null and the shared slot untouched, so destroying this
            // duplicate does not disturb the kept instance.
            return;
        }
        current.Value = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);

        var audio = DeviceServices.Current.Audio;
        // Only gaps are filled: a mixer or source assigned before Awake stays in use.
        master ??= audio.Mixer;
        SFX_AudioScource ??= CreateSource(audio, AudioMixer.EffectsGroup);
        BGM_AudioScource ??= CreateSource(audio, AudioMixer.MusicGroup);
        audio.ConfigurationChanged += OnAudioConfigurationChanged;
        subscribed = audio;

        // With no saved value the default 1 means on; a stored 0 or less means off.
        esBgm = Store.GetInt(BgmKey, 1) > 0;
        esSfx = Store.GetInt(SfxKey, 1) > 0;
    }

    protected override void Start()
    {
        SetBgm(esBgm);
        SetSfx(esSfx);
    }

    protected override void OnDestroy()
    {
        // Unsubscribes from the same system object that Awake subscribed to; a duplicate has none.
        if (subscribed is not null) subscribed.ConfigurationChanged -= OnAudioConfigurationChanged;
        subscribed = null;
        if (ReferenceEquals(current.Value, this)) current.Value = null;
    }

    private static IAudioSource CreateSource(IAudioSystem audio, string group)
    {
        var source = audio.CreateSource();
        source.MixerGroup = group;
        return source;
    }

    private static void OnAudioConfigurationChanged(bool deviceWasChanged) =>
        EngineConsole.Info(deviceWasChanged ? "Device was changed" : "Reset was called");

    public void SetBgm(bool isOn)
    {
        esBgm = isOn;
        master?.SetFloat(BgmParameterName, isOn ? MusicOnDecibels : AudioMixer.SilenceDecibels);
        Store.SetInt(BgmKey, isOn ? 1 : 0);
    }

    public void SetSfx(bool isOn)
    {
        esSfx = isOn;
        master?.SetFloat(SfxParameterName, isOn ? EffectsOnDecibels : AudioMixer.SilenceDecibels);
        Store.SetInt(SfxKey, isOn ? 1 : 0);
    }

    /// <summary>
    /// Flips the switch, saves it and returns the new state: music that was on is silenced and the
    /// result is false.
    /// </summary>
    public bool GetToggleBgm()
    {
        SetBgm(!esBgm);
        return esBgm;
    }

    public bool GetToggleSfx()
    {
        SetSfx(!esSfx);
        return esSfx;
    }

    public void PlayOnceSFXAudio(InGameSFX sfx) => PlayOnceSFXAudio((int)sfx);

    public void PlayOnceSFXAudio(int a) => PlayOnceSFXAudio(ClipAt(SFX_InGameAudioClip, a, nameof(SFX_InGameAudioClip)));

    public void PlayOnceSFXAudio(IAudioClip? sfx)
    {
        if (sfx is null) return;
        (instance ?? this).SFX_AudioScource?.PlayOneShot(sfx);
    }

    public void PlayBGM(int id)
    {
        var clip = ClipAt(BGM_AudioClip, id, nameof(BGM_AudioClip));
        var source = (instance ?? this).BGM_AudioScource;
        // A missing clip leaves the current music as it is instead of stopping it.
        if (clip is null || source is null) return;
        source.Clip = clip;
        source.Play();
    }

    public void StopBGM() => (instance ?? this).BGM_AudioScource?.Stop();

    /// <summary>
    /// This and the next two methods fix the order of SFX_AudioClip_UI: 0 on, 1 off, 2 typing.
    /// </summary>
    public void PlayButtonOn() => PlayOnceSFXAudio(ClipAt(SFX_AudioClip_UI, 0, nameof(SFX_AudioClip_UI)));

    public void PlayButtonOff() => PlayOnceSFXAudio(ClipAt(SFX_AudioClip_UI, 1, nameof(SFX_AudioClip_UI)));

    public void PlayTypingSFX() => PlayOnceSFXAudio(ClipAt(SFX_AudioClip_UI, 2, nameof(SFX_AudioClip_UI)));

    // A clip the screen did not supply is a mistake in its data, not a reason to stop the screen.
    private static IAudioClip? ClipAt(IAudioClip?[] clips, int index, string name)
    {
        // An empty slot inside the array returns null without a warning; with 3 clips, index 3 or
        // -1 is logged first.
        if (index >= 0 && index < clips.Length) return clips[index];
        TovikLogger.W($"No clip {index} in {name} ({clips.Length} clips)");
        return null;
    }
}
