using Hwatu.Engine.Http;

namespace Tovik.Orvane;

/// <summary>The operator's application endpoint: the version check, without a bearer token.</summary>
public static class ApplicationAPI
{
    /// <summary>The application version the version check reports.</summary>
    public const string Version = "1.1";

    public sealed class ValidateVersionRequest
    {
        /// <summary>Travels as the query value "ty".</summary>
        public string? Platform { get; set; }
    }

    public sealed class ValidateVersionResponse : OrvaneResponse { }

    /// <summary>GET /api/release/version?ve=1.1&amp;ty=platform.</summary>
    public static async Task<ValidateVersionResponse> ValidateVersion(ValidateVersionRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Get<ValidateVersionResponse>(
            OrvaneConfig.BaseAddress + "/api/release/version?ve=" + Version + "&ty=" + WebQuery.Escape(request.Platform),
            null, progress, cancellationToken);
}
