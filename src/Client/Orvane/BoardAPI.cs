using Hwatu.Engine.Http;

namespace Tovik.Orvane;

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
