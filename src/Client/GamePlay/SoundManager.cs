/*
 * Plays background music and short sound effects, each gated by its own switch in
 * PreferenceService. Awake, or an earlier read of Instance, registers one live component and keeps
 * its object across scene changes; Start then runs Init, which reads the switches and builds the
 * clip table. SfxPlay borrows a source from Get, plays the clip and leaves CheckPlaying to hand
 * the source back. A pooled source is free exactly when its object is inactive. PreferenceService
 * has to be created and loaded before Init runs, because Init only looks it up.
 */
using System.Collections;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>The one long-lived sound component: music that follows the music switch, pooled effects that follow the effect switch.</summary>
public sealed class SoundManager : Component
{
    public enum SFX
    {
        Button = 0,
        History_Move = 1,
        Place_Stone = 2,
        Player_Enter = 3,
        Player_Exit = 4,
    }

    private static readonly EngineLocal<SoundManager> current = new();

    public static SoundManager? instance => current.Value.OrNull();

    public SoundSource? soundBGM;
    public SoundSource? soundSFX;
    public GameObject? sfxParent;
    public SoundSource? sfxTemplate;
    /// <summary>
    /// Paired by index with sfxClipsValues; Init turns the two arrays into sfxClips, which SfxPlay
    /// reads.
    /// </summary>
    public SFX[] sfxClipsKeys = [];
    public IAudioClip?[] sfxClipsValues = [];
    public Dictionary<SFX, IAudioClip> sfxClips = new();
    public List<SoundSource> pool = new();
    public PreferenceService? preference;

    public SoundSource? SoundBGM => soundBGM;
    public SoundSource? SoundSFX => soundSFX;

    /// <summary>The live sound manager; the first one in the loaded scenes is adopted when none is registered.</summary>
    public static SoundManager? Instance
    {
        get
        {
            if (current.Value.IsAlive()) return current.Value;
            var found = Hwatu.Engine.EngineRuntime.Current.Scenes.FindFirst<SoundManager>();
            if (found is null) return null;
            found.Register();
            return found;
        }
    }

    protected override void Awake()
    {
        // The reference check lets a component that Instance adopted before its Awake pass
        // through; only a second one destroys its object.
        if (current.Value.IsAlive() && !ReferenceEquals(current.Value, this))
        {
            Destroy(GameObject);
            return;
        }
        Register();
    }

    protected override void Start() => Init();

    public void Init()
    {
        preference = IService.GetService<PreferenceService>();
        if (preference is null) TovikLogger.Error("PreferenceService not found: music and effects stay off");
        sfxParent = GameObject;
        pool = new List<SoundSource>();
        sfxClips = new Dictionary<SFX, IAudioClip>();
        // The shorter array sets the limit: 5 keys and 3 clips give 3 pairs. Null clips are
        // skipped, and a repeated key keeps its last clip.
        var pairs = Math.Min(sfxClipsKeys.Length, sfxClipsValues.Length);
        for (var i = 0; i < pairs; i++)
            if (sfxClipsValues[i] is { } clip) sfxClips[sfxClipsKeys[i]] = clip;

        if (soundBGM.IsAlive()) soundBGM.Enabled = preference?.UseBackgroundMusic ?? false;
        if (soundSFX.IsAlive()) soundSFX.Enabled = preference?.UseSFX ?? false;
    }

    /// <summary>A free pooled effect source (a new one when all are busy).</summary>
    public SoundSource Get()
    {
        foreach (var source in pool)
        {
            if (!source.IsAlive() || source.GameObject.ActiveSelf) continue;
            // Activation must come before playing, since SoundSource.Play does nothing on an
            // inactive object.
            source.GameObject.SetActive(true);
            return source;
        }

        var holder = new GameObject("[SFX " + pool.Count + "]", sfxParent.OrNull() ?? GameObject);
        var copy = holder.AddComponent<SoundSource>();
        // Copied only on creation, so later template changes do not reach sources already pooled.
        if (sfxTemplate.IsAlive())
        {
            copy.volume = sfxTemplate.volume;
            copy.mixerGroup = sfxTemplate.mixerGroup;
        }
        pool.Add(copy);
        return copy;
    }

    public void SfxPlay(SFX name)
    {
        // soundSFX acts only as the switch here; the clip sounds on a pooled source.
        if (sfxClipsKeys.Length == 0 || !soundSFX.IsAlive() || !soundSFX.Enabled) return;
        if (!sfxClips.TryGetValue(name, out var clip)) return;
        var source = Get();
        source.clip = clip;
        source.Play();
        StartRoutine(CheckPlaying(source));
    }

    /// <summary>Returns the source to the pool once it has stopped, checking once a second.</summary>
    public IEnumerator CheckPlaying(SoundSource source)
    {
        // Waits before the first check, so a 2.5-second clip is released at about 3 seconds.
        do
        {
            yield return new WaitForSeconds(1f);
        }
        while (source.IsAlive() && source.IsPlaying);
        if (source.IsAlive()) source.GameObject.SetActive(false);
    }

    public void SetBGMOnOff(bool isOn)
    {
        if (soundBGM.IsAlive()) soundBGM.Enabled = isOn;
        // Without the service the source still switches, but nothing is stored.
        if (preference is null) return;
        preference.UseBackgroundMusic = isOn;
        preference.Save();
    }

    public void SetSFXOnOff(bool isOn)
    {
        if (soundSFX.IsAlive()) soundSFX.Enabled = isOn;
        if (preference is null) return;
        preference.UseSFX = isOn;
        preference.Save();
    }

    private void Register()
    {
        current.Value = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);
    }
}
