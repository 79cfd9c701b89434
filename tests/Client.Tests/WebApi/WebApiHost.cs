using Hwatu.Engine.Device;
using Hwatu.Testing;
using Microsoft.AspNetCore.Http;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.WebApi;

/// <summary>
/// A headless client whose operator and game web API addresses both point at one loopback stub; replies
/// are scripted per path (without the query). Unscripted paths answer 404.
/// </summary>
public sealed class WebApiHost : IAsyncDisposable
{
    private readonly Dictionary<string, Func<HttpContext, Task>> routes = new();

    private WebApiHost(LoopbackHttpServer server, ICredentialStore? credentials)
    {
        Server = server;
        Client = new ClientHost();
        if (credentials != null)
        {
            var current = DeviceServices.Current;
            DeviceServices.Current = new DeviceServices
            {
                Preferences = current.Preferences, Credentials = credentials, Audio = current.Audio, Video = current.Video,
                Textures = current.Textures, Keyboard = current.Keyboard, Browser = current.Browser, Lifetime = current.Lifetime,
                Screen = current.Screen, UiMode = current.UiMode,
            };
        }
        OrvaneConfig.Instance.URL = server.BaseAddress;
        NetworkSettings.Instance.ApiEndpoint = server.BaseAddress;
        server.Handler = (request, context) =>
        {
            var path = request.PathAndQuery.Split('?')[0];
            Func<HttpContext, Task>? route;
            lock (routes) routes.TryGetValue(request.Method + " " + path, out route);
            return route != null ? route(context) : LoopbackHttpServer.Json(context, 404, "{}");
        };
    }

    public static async Task<WebApiHost> StartAsync(ICredentialStore? credentials = null) =>
        new(await LoopbackHttpServer.StartAsync(), credentials);

    public LoopbackHttpServer Server { get; }

    public ClientHost Client { get; }

    public ICredentialStore Credentials => DeviceServices.Current.Credentials;

    public IPreferenceStore Preferences => DeviceServices.Current.Preferences;

    public IReadOnlyList<RecordedRequest> Requests => Server.Requests.ToArray();

    public IReadOnlyList<string> ConsoleTexts => Client.Host.ConsoleTexts;

    /// <summary>Scripts "METHOD /path" to answer with a status and a JSON text.</summary>
    public void On(string route, int status, string json) => On(route, context => LoopbackHttpServer.Json(context, status, json));

    public void On(string route, Func<HttpContext, Task> answer)
    {
        lock (routes) routes[route] = answer;
    }

    /// <summary>A new user service on its own object.</summary>
    public UserService CreateUserService() =>
        Client.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("[UserService]").AddComponent<UserService>());

    /// <summary>Starts the operation on the main loop and runs real-time frames until it completes.</summary>
    public T Run<T>(Func<Task<T>> operation)
    {
        var task = Client.Host.Invoke(operation);
        return Client.Host.WaitRealtime(task, TimeSpan.FromSeconds(20));
    }

    public void Run(Func<Task> operation)
    {
        var task = Client.Host.Invoke(operation);
        Client.Host.WaitRealtime(task, TimeSpan.FromSeconds(20));
    }

    public string? Stored() => Client.Host.Invoke(() => Credentials.GetAsync(UserService.LatestTokenKey)).Result;

    public async ValueTask DisposeAsync()
    {
        Client.Dispose();
        await Server.DisposeAsync();
    }

    /// <summary>An operator reply envelope around a "Data" payload.</summary>
    public static string Envelope(string data, string resultCode = "SUCCEEDED") =>
        "{\"Msg\":\"\",\"ResultCode\":\"" + resultCode + "\",\"Data\":" + data + "}";

    /// <summary>An operator reply with "Info" (and "List" when given).</summary>
    public static string Info(string info, string? list = null, string resultCode = "SUCCEEDED") =>
        Envelope("{\"Result\":{\"Info\":" + info + (list is null ? "" : ",\"List\":" + list) + "}}", resultCode);
}
