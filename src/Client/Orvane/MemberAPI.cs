/*
 * Wraps the member endpoints as static calls, each with its own request and reply type. A method
 * appends its path to OrvaneConfig.BaseAddress and hands the work to RestAPI; the POST calls pass
 * the request object itself as the JSON body, so the property attributes set the field names on
 * the wire. Login passes no token, while the other calls pass the one in their request. An
 * unconfigured base address throws inside the async method, so the failure appears when the task
 * is awaited, not at the call.
 */
using System.Text.Json.Serialization;

namespace Tovik.Orvane;

/// <summary>The operator's member endpoints. The member token travels only as the bearer token.</summary>
public static class MemberAPI
{
    /// <summary>
    /// The attribute names are the contract with the server: the C# properties can be renamed
    /// freely, but a changed attribute changes the body that is sent.
    /// </summary>
    public sealed class LoginRequest
    {
        [JsonPropertyName("mb_id")] public string? Identifier { get; set; }
        [JsonPropertyName("mb_password")] public string? Password { get; set; }
    }

    /// <summary>
    /// GetProfile is a GET without a body, so the token is the whole input of the call.
    /// </summary>
    public sealed class GetProfileRequest
    {
        public string? Token { get; set; }
    }

    public sealed class UpdateProfileRequest
    {
        [JsonPropertyName("mb_nick")] public string? DisplayName { get; set; }
        public string? Token { get; set; }
    }

    public sealed class SetPlaytimeRequest
    {
        /// <summary>
        /// Not nullable, so a request on which nobody sets it holds 0 rather than no value.
        /// </summary>
        [JsonPropertyName("mpt_play")] public int Playtime { get; set; }
        public string? Token { get; set; }
    }

    public sealed class DeleteRequest
    {
        public string? Token { get; set; }
    }

    /// <summary>
    /// The reply types add no members; callers read the outcome through the inherited Result, Info
    /// and List.
    /// </summary>
    public sealed class LoginResponse : OrvaneResponse { }
    public sealed class GetProfileResponse : OrvaneResponse { }
    public sealed class UpdateProfileResponse : OrvaneResponse { }
    public sealed class SetPlaytimeResponse : OrvaneResponse { }
    public sealed class DeleteResponse : OrvaneResponse { }

    /// <summary>POST /api/member/login with the e-mail address and password; no bearer token.</summary>
    public static async Task<LoginResponse> Login(LoginRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<LoginResponse>(OrvaneConfig.BaseAddress + "/api/member/login", request, null, RestAPI.JsonContentType, progress, cancellationToken);

    /// <summary>GET /api/member: whether the member token is still valid.</summary>
    public static async Task<GetProfileResponse> GetProfile(GetProfileRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Get<GetProfileResponse>(OrvaneConfig.BaseAddress + "/api/member", request.Token, progress, cancellationToken);

    /// <summary>POST /api/member/update with the new nickname.</summary>
    [Obsolete("Use GameAPI instead")]
    public static async Task<UpdateProfileResponse> Update(UpdateProfileRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<UpdateProfileResponse>(OrvaneConfig.BaseAddress + "/api/member/update", request, request.Token, RestAPI.JsonContentType, progress, cancellationToken);

    /// <summary>POST /api/play/time with the self-imposed play limit in days.</summary>
    public static async Task<SetPlaytimeResponse> SetPlaytime(SetPlaytimeRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<SetPlaytimeResponse>(OrvaneConfig.BaseAddress + "/api/play/time", request, request.Token, RestAPI.JsonContentType, progress, cancellationToken);

    /// <summary>POST /api/member/delete with the body "{}".</summary>
    public static async Task<DeleteResponse> Delete(DeleteRequest request, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        await RestAPI.Post<DeleteResponse>(OrvaneConfig.BaseAddress + "/api/member/delete", request, request.Token, RestAPI.JsonContentType, progress, cancellationToken);
}
