using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay;

/// <summary>
/// A sound source placed on a scene object: disabling the component (or hiding its object) stops it;
/// with <see cref="playOnEnable"/> it starts its clip whenever it becomes enabled.
/// </summary>
public sealed class SoundSource : Component
{
    public IAudioClip? clip;
    public bool loop;
    public bool playOnEnable;
    public float volume = 1f;
    public string? mixerGroup;

    private IAudioSource? source;

    public bool IsPlaying => source is { IsPlaying: true };

    protected override void OnEnable()
    {
        var device = Device;
        if (device is null) return;
        device.Enabled = true;
        if (playOnEnable) Play();
    }

    protected override void OnDisable()
    {
        if (source is not null) source.Enabled = false;
    }

    protected override void OnDestroy() => source?.Stop();

    /// <summary>Plays <see cref="clip"/> from its start; does nothing while the source is disabled.</summary>
    public void Play()
    {
        if (!IsActiveAndEnabled || clip is null) return;
        var device = Device;
        if (device is null) return;
        device.Clip = clip;
        device.Loop = loop;
        device.Volume = volume;
        device.MixerGroup = mixerGroup;
        device.Play();
    }

    public void Stop() => source?.Stop();

    private IAudioSource? Device
    {
        get
        {
            if (source is null && DeviceServices.IsSet) source = DeviceServices.Current.Audio.CreateSource();
            return source;
        }
    }
}
