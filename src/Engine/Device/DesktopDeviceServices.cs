using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.Device.Video;

namespace Hwatu.Engine.Device;

/// <summary>
/// Fills <see cref="DeviceServices"/> for the desktop program. The audio and video backends need
/// the window library, so the program passes them in (MonoGameAudioSystem.Create(),
/// LibVlcVideoPlayerFactory.Create(assets)); everything else is made here.
/// </summary>
public static class DesktopDeviceServices
{
    public static async Task<DeviceServices> CreateAsync(
        IReadOnlyList<string> args,
        IAudioSystem audio,
        IVideoPlayerFactory video,
        DeviceDataFolder? dataFolder = null,
        bool useKeyring = true)
    {
        var folder = dataFolder ?? DeviceDataFolder.ForCurrentUser();
        folder.EnsureExists();
        return new DeviceServices
        {
            Preferences = new JsonFilePreferenceStore(folder.PreferencesFile),
            Credentials = useKeyring
                ? await DesktopCredentialStore.OpenForCurrentUserAsync(folder)
                : await DesktopCredentialStore.OpenAsync(folder, sessionBusAddress: null),
            Audio = audio,
            Video = video,
            Textures = new HttpTextureDownloader(),
            Keyboard = new DesktopSystemKeyboard(),
            Browser = new SystemBrowser(),
            Lifetime = new ApplicationLifetime(),
            Screen = new LogicalScreenOrientation(),
            UiMode = FixedUiMode.FromCommandLine(args),
        };
    }
}
