using Hwatu.Engine.Device;

namespace Tovik.Orvane;

/// <summary>The packaged addresses of the operator: its web API and the sign-up page a phone opens.</summary>
[SettingsRecord]
public sealed class OrvaneConfig
{
    public static OrvaneConfig Instance => SettingsRecords.Get<OrvaneConfig>();

    /// <summary>Base address without a trailing "/"; endpoint paths are appended to it. None without a packaged record.</summary>
    public string? URL;

    /// <summary>The web sign-up page that the television's QR code leads a phone to. None without a packaged record.</summary>
    public string? SignUpURL;

    /// <summary>The configured base address, or a clear failure when none is configured.</summary>
    internal static string BaseAddress =>
        string.IsNullOrWhiteSpace(Instance.URL)
            ? throw new InvalidOperationException("The operator web API address (OrvaneConfig.URL) is not configured.")
            : Instance.URL;
}
