namespace Hwatu.Engine.Device.Audio;

/// <summary>
/// Notices that the audio output changed by polling the name of the default output device, since
/// the desktop audio layer raises no such event. <see cref="Reset"/> reports a reset (the audio
/// was started again) with false; a changed device name reports true.
/// </summary>
public sealed class AudioConfigurationMonitor
{
    private readonly Func<string?> currentDevice;
    private readonly TimeSpan interval;
    private TimeSpan nextPoll;
    private string? lastDevice;
    private bool started;

    public AudioConfigurationMonitor(Func<string?> currentDevice, TimeSpan interval)
    {
        this.currentDevice = currentDevice ?? throw new ArgumentNullException(nameof(currentDevice));
        this.interval = interval;
    }

    public event Action<bool>? ConfigurationChanged;

    public void Poll(TimeSpan now)
    {
        if (started && now < nextPoll) return;
        nextPoll = now + interval;
        string? device;
        try { device = currentDevice(); }
        catch (Exception) { device = null; }
        if (!started)
        {
            started = true;
            lastDevice = device;
            return;
        }
        if (string.Equals(device, lastDevice, StringComparison.Ordinal)) return;
        lastDevice = device;
        ConfigurationChanged?.Invoke(true);
    }

    public void Reset() => ConfigurationChanged?.Invoke(false);
}
