/*
 * Fetches the configuration entries with one GET that sends the request's token as the bearer
 * token and leaves the payload untyped in the shared reply envelope for callers to walk.
 */
namespace Tovik.Orvane;

/// <summary>The configuration entries that hold the terms texts.</summary>
public static class ConfigAPI
{
    public sealed class ConfigListRequest
    {
        public string? Token { get; set; }
    }

    public sealed class ConfigListResponse : OrvaneResponse { }

    /// <summary>GET /api/config.</summary>
    public static async Task<ConfigListResponse> Login(ConfigListRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Get<ConfigListResponse>(OrvaneConfig.BaseAddress + "/api/config", request.Token, progress, cancellationToken);
}
