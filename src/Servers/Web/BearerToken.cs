using Microsoft.AspNetCore.Http;

namespace Hwatu.Servers.Web;

/// <summary>The credential of an "Authorization: Bearer …" header.</summary>
internal static class BearerToken
{
    private const int MaxLength = 256;

    /// <summary>The bearer value, or null when the header is missing, of another scheme, empty or oversized.</summary>
    public static string? From(HttpRequest request)
    {
        var header = request.Headers.Authorization.ToString();
        const string prefix = "Bearer ";
        if (!header.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)) return null;
        var value = header[prefix.Length..].Trim();
        return value.Length is > 0 and <= MaxLength ? value : null;
    }

    public static bool IsPresent(HttpRequest request) => request.Headers.ContainsKey("Authorization");
}
