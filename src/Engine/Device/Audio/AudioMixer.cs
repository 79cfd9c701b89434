namespace Hwatu.Engine.Device.Audio;

/// <summary>
/// Mixer with named volume parameters in decibels. Each group (music "BGM", effects "SFX")
/// exposes one parameter; a source in a group plays at its own volume times the group's gain.
/// -80 dB and below count as silence.
/// </summary>
public sealed class AudioMixer
{
    public const string MusicGroup = "BGM";
    public const string EffectsGroup = "SFX";
    public const float SilenceDecibels = -80f;

    private readonly Dictionary<string, string> parameterOfGroup = new(StringComparer.Ordinal);
    private readonly Dictionary<string, float> decibels = new(StringComparer.Ordinal);

    /// <summary>A mixer with the two groups BGM and SFX, each exposing a parameter of the same name at 0 dB.</summary>
    public AudioMixer()
    {
        DefineGroup(MusicGroup, MusicGroup);
        DefineGroup(EffectsGroup, EffectsGroup);
    }

    /// <summary>Raised after a parameter changed, with its name.</summary>
    public event Action<string>? ParameterChanged;

    public IEnumerable<string> Groups => parameterOfGroup.Keys;

    public void DefineGroup(string group, string parameterName)
    {
        parameterOfGroup[group] = parameterName;
        decibels.TryAdd(parameterName, 0f);
    }

    /// <summary>Sets an exposed parameter; false when the mixer has no parameter of that name.</summary>
    public bool SetFloat(string parameterName, float value)
    {
        if (parameterName == null || !decibels.ContainsKey(parameterName) || float.IsNaN(value)) return false;
        if (decibels[parameterName] == value) return true;
        decibels[parameterName] = value;
        ParameterChanged?.Invoke(parameterName);
        return true;
    }

    public bool GetFloat(string parameterName, out float value) => decibels.TryGetValue(parameterName ?? string.Empty, out value);

    /// <summary>The linear gain of a group (1 for a source without a group or an unknown group).</summary>
    public float GainOf(string? group)
    {
        if (group == null || !parameterOfGroup.TryGetValue(group, out var parameter)) return 1f;
        return DecibelsToGain(decibels[parameter]);
    }

    public static float DecibelsToGain(float db) =>
        db <= SilenceDecibels ? 0f : MathF.Min(1f, MathF.Pow(10f, db / 20f));
}
