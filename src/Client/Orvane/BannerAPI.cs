/*
 * Fetches the banner list with one authenticated GET: the configured base address, the fixed path
 * and the constant query are joined as they stand, and the request object supplies nothing but the
 * bearer token.
 */
namespace Tovik.Orvane;

/// <summary>The lobby banner list.</summary>
public static class BannerAPI
{
    public const string Query = "?ip=0&page=1&sp=10&type=and";

    public sealed class BannerListRequest
    {
        public string? Token { get; set; }
    }

    public sealed class BannerListResponse : OrvaneResponse { }

    /// <summary>GET /api/banner with its fixed query.</summary>
    public static async Task<BannerListResponse> Login(BannerListRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Get<BannerListResponse>(OrvaneConfig.BaseAddress + "/api/banner" + Query, request.Token, progress, cancellationToken);
}
