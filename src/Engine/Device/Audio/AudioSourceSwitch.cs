namespace Hwatu.Engine.Device.Audio;

/// <summary>
/// The on/off rule every audio source follows: switching off stops all it plays; switching back on
/// starts the clip again when <see cref="PlayOnEnable"/> is set.
/// </summary>
public abstract class AudioSourceSwitch
{
    private bool enabled = true;

    public bool Enabled
    {
        get => enabled;
        set
        {
            var wasEnabled = enabled;
            enabled = value;
            if (!value) Stop();
            else if (!wasEnabled && PlayOnEnable) Play();
        }
    }

    public bool PlayOnEnable { get; set; }

    public abstract void Play();

    public abstract void Stop();
}
