using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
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
        var usable = TryCreate(folder);
        return new DeviceServices
        {
            Preferences = usable ? new JsonFilePreferenceStore(folder.PreferencesFile) : new InMemoryPreferenceStore(),
            Credentials = !usable ? new InMemoryCredentialStore()
                : useKeyring ? await DesktopCredentialStore.OpenForCurrentUserAsync(folder)
                : await DesktopCredentialStore.OpenAsync(folder, sessionBusAddress: null),
            KeepsDataForThisRunOnly = !usable,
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

    /// <summary>False, with one line, when the folder cannot be made: the program then keeps its data in memory.</summary>
    private static bool TryCreate(DeviceDataFolder folder)
    {
        try
        {
            folder.EnsureExists();
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            EngineConsole.Error($"[ERROR] The data folder {folder.Path} could not be created ({e.Message}); "
                + "preferences and the member token are kept in memory for this run only.");
            return false;
        }
    }
}
