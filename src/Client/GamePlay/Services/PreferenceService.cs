using Hwatu.Engine.Device;
using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay;

/// <summary>The music and sound-effect switches, kept in the device preferences ("1" on, empty off).</summary>
public sealed class PreferenceService : Component, IService
{
    public const string KEY_BACKGROUNDMUSIC = "cb517d7915b04bbca45f7799ae72be2a";
    public const string KEY_SFX = "60ace2a3ba9f4c2db5749989d201eb87";

    private const string On = "1";

    public bool UseBackgroundMusic;
    public bool UseSFX;

    private static IPreferenceStore Store => DeviceServices.Current.Preferences;

    public Task InitializeService() => Load();

    /// <summary>Reads both switches; any stored text other than the empty one reads as on.</summary>
    public Task Load()
    {
        UseBackgroundMusic = !string.IsNullOrEmpty(Store.GetString(KEY_BACKGROUNDMUSIC));
        UseSFX = !string.IsNullOrEmpty(Store.GetString(KEY_SFX));
        return Task.CompletedTask;
    }

    /// <summary>Writes both switches; the store persists them in its own time.</summary>
    public Task Save()
    {
        Store.SetString(KEY_BACKGROUNDMUSIC, UseBackgroundMusic ? On : string.Empty);
        Store.SetString(KEY_SFX, UseSFX ? On : string.Empty);
        return Task.CompletedTask;
    }
}
