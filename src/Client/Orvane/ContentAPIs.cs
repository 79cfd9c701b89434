using System.Text.Json.Serialization;
using Hwatu.Engine.Http;

namespace Tovik.Orvane;

/// <summary>The advertisement lists behind the free-chips offer, and the free-recharge check.</summary>
public static class AdvertisementAPI
{
    public sealed class AdsListRequest
    {
        public string? Token { get; set; }

        /// <summary>"image" or "video"; travels as the query value "ty" (the request is a GET).</summary>
        [JsonPropertyName("ty")] public string? ty { get; set; }
    }

    public sealed class ChkMoneyRequest
    {
        public string? Token { get; set; }
        [JsonPropertyName("pd_code")] public string? PD_Code { get; set; }
    }

    public sealed class AdsListResponse : OrvaneResponse { }
    public sealed class ChkMoneyResponse : OrvaneResponse { }

    /// <summary>GET /api/free/recharge, with "?ty=" unless the type is empty or white space.</summary>
    public static async Task<AdsListResponse> Login(AdsListRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        var uri = OrvaneConfig.BaseAddress + "/api/free/recharge";
        if (!string.IsNullOrWhiteSpace(request.ty)) uri += "?ty=" + WebQuery.Escape(request.ty);
        return await RestAPI.Get<AdsListResponse>(uri, request.Token, progress, cancellationToken);
    }

    /// <summary>POST /api/free/recharge/chk with {"pd_code": ...}.</summary>
    public static async Task<ChkMoneyResponse> CheckMoney(ChkMoneyRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<ChkMoneyResponse>(OrvaneConfig.BaseAddress + "/api/free/recharge/chk", request, request.Token, RestAPI.JsonContentType, progress, cancellationToken);
}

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

/// <summary>The notice and FAQ boards.</summary>
public static class BoardAPI
{
    public sealed class BoardListRequest
    {
        public string? Token { get; set; }
    }

    public sealed class BoardListResponse : OrvaneResponse { }

    /// <summary>GET /api/board/ followed by the board type ("notice", or the FAQ screen's setting).</summary>
    public static async Task<BoardListResponse> Login(BoardListRequest request, string boardType, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Get<BoardListResponse>(OrvaneConfig.BaseAddress + "/api/board/" + WebQuery.Escape(boardType), request.Token, progress, cancellationToken);
}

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
