namespace Hwatu.Engine.Device;

/// <summary>Which addresses the device services agree to open, fetch or play.</summary>
public static class UrlPolicy
{
    /// <summary>
    /// An absolute http or https address with a host and without user information: the only kind
    /// handed to the browser or fetched, so no password ever travels inside an address.
    /// </summary>
    public static bool IsWebAddress(string? address) => TryParseWebAddress(address, out _);

    public static bool TryParseWebAddress(string? address, out Uri uri)
    {
        uri = null!;
        if (string.IsNullOrWhiteSpace(address)) return false;
        var trimmed = address.Trim();
        // Control characters and spaces inside an address are refused rather than escaped.
        if (trimmed.Any(c => char.IsControl(c) || c == ' ')) return false;
        if (!Uri.TryCreate(trimmed, UriKind.Absolute, out var parsed)) return false;
        if (parsed.Scheme != Uri.UriSchemeHttp && parsed.Scheme != Uri.UriSchemeHttps) return false;
        if (string.IsNullOrEmpty(parsed.Host) || parsed.UserInfo.Length > 0) return false;
        uri = parsed;
        return true;
    }

    /// <summary>
    /// Resolves a video source: a web address as it is, or a relative path inside the assets
    /// folder as a full file path. Anything else (another scheme, an absolute path, a path that
    /// climbs out of the assets folder) gives null.
    /// </summary>
    public static string? ResolveMediaSource(string? source, string assetsRoot)
    {
        if (string.IsNullOrWhiteSpace(source)) return null;
        if (TryParseWebAddress(source, out var web)) return web.AbsoluteUri;
        var trimmed = source.Trim();
        if (trimmed.Contains(':') || Path.IsPathRooted(trimmed) || trimmed.Any(char.IsControl)) return null;
        var root = Path.GetFullPath(assetsRoot);
        var full = Path.GetFullPath(Path.Combine(root, trimmed));
        var rootWithSeparator = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.StartsWith(rootWithSeparator, StringComparison.Ordinal) ? full : null;
    }
}
