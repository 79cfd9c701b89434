namespace Tovik.Orvane;

/// <summary>
/// JSON-over-HTTP request functions of the operator web API; the same behaviour as the game web API's
/// (<see cref="Tovik.Network.RestAPI"/>), which serves both.
/// </summary>
public static class RestAPI
{
    public const string JsonContentType = Network.RestAPI.JsonContentType;

    public static Task<TReturn> Get<TReturn>(string uri, string? authentication,
        IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        Network.RestAPI.Get<TReturn>(uri, authentication, progress, cancellationToken);

    public static Task<TReturn> Post<TReturn>(string uri, object? body, string? authentication,
        string contentType = JsonContentType, IProgress<float>? progress = null, CancellationToken cancellationToken = default) =>
        Network.RestAPI.Post<TReturn>(uri, body, authentication, contentType, progress, cancellationToken);
}
