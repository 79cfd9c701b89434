using System.Net;

namespace Hwatu.Engine.Http;

/// <summary>
/// Which addresses requests may go to. Tokens and passwords travel in these requests, so plain http is
/// allowed only to this machine (the local services); every other host must be reached over https.
/// </summary>
public static class WebAddressPolicy
{
    public static Uri Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            throw new WebAddressRefusedException("No web address is configured for this request.");
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri) || string.IsNullOrEmpty(uri.Host))
            throw new WebAddressRefusedException("The web address is not an absolute http or https address.");
        if (uri.UserInfo.Length > 0)
            throw new WebAddressRefusedException("Web addresses with user information are refused.");
        if (uri.Scheme == Uri.UriSchemeHttps) return uri;
        if (uri.Scheme == Uri.UriSchemeHttp && IsLoopback(uri)) return uri;
        throw new WebAddressRefusedException(uri.Scheme == Uri.UriSchemeHttp
            ? $"Plain http is allowed only to this machine; {uri.Host} must be reached over https."
            : "The web address is not an absolute http or https address.");
    }

    private static bool IsLoopback(Uri uri) =>
        uri.IsLoopback || (IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip));
}
