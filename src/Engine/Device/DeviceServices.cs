using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;

namespace Hwatu.Engine.Device;

/// <summary>
/// The device services of the running program, in one place. The desktop program fills it at
/// start-up with the real implementations; tests fill it with doubles (<see cref="ForTests"/>).
/// </summary>
public sealed class DeviceServices
{
    private static DeviceServices? current;

    public required IPreferenceStore Preferences { get; init; }

    public required ICredentialStore Credentials { get; init; }

    public required IAudioSystem Audio { get; init; }

    public required IVideoPlayerFactory Video { get; init; }

    public required ITextureDownloader Textures { get; init; }

    public required ISystemKeyboard Keyboard { get; init; }

    public required IBrowser Browser { get; init; }

    public required IApplicationLifetime Lifetime { get; init; }

    public required IScreenOrientation Screen { get; init; }

    public required IUiMode UiMode { get; init; }

    /// <summary>True when the preferences and the member token live in memory only: the device could not keep them.</summary>
    public bool KeepsDataForThisRunOnly { get; init; }

    /// <summary>
    /// Set by the program once its own servers have started, when they could not keep their store this run; the
    /// login screen tells the player before anything is played.
    /// </summary>
    public LocalStoreNotice? StoreNotice { get; set; }

    /// <summary>The services of this process; set once by the program (or a test) before first use.</summary>
    public static DeviceServices Current
    {
        get => current ?? throw new InvalidOperationException("The device services have not been set up yet.");
        set => current = value ?? throw new ArgumentNullException(nameof(value));
    }

    public static bool IsSet => current != null;

    /// <summary>Doubles for every service: memory stores, silent audio, scripted video, fake downloads.</summary>
    public static DeviceServices ForTests(bool television = false) => new()
    {
        Preferences = new InMemoryPreferenceStore(),
        Credentials = new InMemoryCredentialStore(),
        Audio = new SimulatedAudioSystem(),
        Video = new ScriptedVideoPlayerFactory(),
        Textures = new FakeTextureDownloader(),
        Keyboard = new DesktopSystemKeyboard(),
        Browser = new RecordingBrowser(),
        Lifetime = new ApplicationLifetime(),
        Screen = new LogicalScreenOrientation(),
        UiMode = new FixedUiMode(television),
    };
}
