using Hwatu.Engine.Device;

namespace Corvell;

/// <summary>The packaged build facts; tells whether the device is a television.</summary>
[SettingsRecord]
public sealed class BuildInfo
{
    public static BuildInfo Instance => SettingsRecords.Get<BuildInfo>();

    /// <summary>Set when the build is made for television devices.</summary>
    public bool androidTV;

    /// <summary>A television build, or a device that reports the television UI mode.</summary>
    public bool AndroidTV => androidTV || isAndroidTv();

    /// <summary>The platform's UI-mode query (on the desktop: started with the television switch).</summary>
    public bool isAndroidTv() => DeviceServices.IsSet && DeviceServices.Current.UiMode.IsTelevision;
}
