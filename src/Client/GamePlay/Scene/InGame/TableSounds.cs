using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Scenes;
using Tovik.GamePlay.GameRules;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// The table's effect sounds: clips read once per scene from the packaged "Sounds" folder, and every source
/// made for them, so that the scene can make all of them follow the effect switch.
/// </summary>
public sealed class TableSounds
{
    public const string CardMove = "CardMove";
    public const string CardCapture = "CardCapture";
    public const string MyTurn = "MyTurn";
    public const string Go = "Go";
    public const string Stop = "Stop";
    public const string Countdown = "Countdown";
    public const string Win = "Win";
    public const string Lose = "Lose";

    private readonly Dictionary<string, IAudioClip?> clips = new(StringComparer.Ordinal);

    /// <summary>Every source made so far, in the order they were made.</summary>
    public List<SoundSource> Sources { get; } = new();

    /// <summary>The clip of a packaged sound; none without an audio device service or when the file cannot be read.</summary>
    public IAudioClip? Clip(string name)
    {
        if (clips.TryGetValue(name, out var clip)) return clip;
        clip = DeviceServices.IsSet ? DeviceServices.Current.Audio.LoadClip(ClientAssets.PathOf("Sounds", name + ".wav"), AudioClipKind.Effect) : null;
        clips[name] = clip;
        return clip;
    }

    /// <summary>A source of the effects group on a new child of <paramref name="parent"/>, holding that sound.</summary>
    public SoundSource Source(GameObject parent, string objectName, string sound)
    {
        var source = Unlisted(parent, objectName, sound);
        Sources.Add(source);
        return source;
    }

    /// <summary>A source like <see cref="Source"/> that the scene's switch does not list (an object made later lists its own).</summary>
    public SoundSource Unlisted(GameObject parent, string objectName, string sound)
    {
        var source = new GameObject(objectName, parent).AddComponent<SoundSource>();
        source.mixerGroup = AudioMixer.EffectsGroup;
        source.clip = Clip(sound);
        return source;
    }

    /// <summary>Makes every listed source follow the effect switch, as the scene loads.</summary>
    public ApplySfxOption FollowSwitch(GameObject holder)
    {
        var apply = holder.AddComponent<ApplySfxOption>();
        apply.sources.AddRange(Sources);
        return apply;
    }
}
