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
