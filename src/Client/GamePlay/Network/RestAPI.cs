using Hwatu.Engine.Http;

namespace Tovik.Network;

/// <summary>
/// JSON-over-HTTP request functions of the game web API: one request, an optional bearer token, the reply
/// read as an opt-in JSON record. Nothing fails at the call itself; every failure ends the returned task.
/// </summary>
public static class RestAPI
{
    public const string JsonContentType = "application/json";

    public static async Task<TReturn> Get<TReturn>(string uri, string? authentication,
        IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        return await Send<TReturn>(HttpTransferRequest.Get(uri), authentication, progress, cancellationToken);
    }

    public static async Task<TReturn> Post<TReturn>(string uri, object? body, string? authentication,
        string contentType = JsonContentType, IProgress<float>? progress = null, CancellationToken cancellationToken = default)
    {
        // Written before any request exists, so a body that cannot be written sends nothing.
        var text = WebJson.Write(body);
        return await Send<TReturn>(HttpTransferRequest.PostText(uri, text, contentType), authentication, progress, cancellationToken);
    }

    private static async Task<TReturn> Send<TReturn>(HttpTransferRequest request, string? authentication,
        IProgress<float>? progress, CancellationToken cancellationToken)
    {
        request.WithBearer(authentication);
        var response = await HttpTransfer.SendAsync(request, progress, cancellationToken);
        // A transfer the caller cancelled is still read: a body already whole gives its record.
        return WebJson.Read<TReturn>(response.Body);
    }
}
