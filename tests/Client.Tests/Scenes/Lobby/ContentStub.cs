using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Testing;
using Tovik.Network;
using Tovik.Orvane;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>
/// The operator's advertisement and banner lists and the game web API's free chips and profile on one
/// loopback stub; the pictures come from the test texture downloader.
/// </summary>
internal sealed class ContentStub : IAsyncDisposable
{
    private ContentStub(LoopbackHttpServer server)
    {
        Server = server;
        server.Handler = async (request, context) =>
        {
            var path = request.PathAndQuery.Split('?')[0];
            if (path == "/api/free/recharge" && AdHold is { } hold) await hold.Task;
            var (status, json) = (request.Method, path) switch
            {
                ("GET", "/api/free/recharge") => (AdStatus, AdReply),
                ("GET", "/api/banner") => (BannerStatus, BannerReply),
                ("POST", "/api/v1/user/free-cash") => Claim(),
                ("GET", "/api/v1/user") => (200, "{\"id\":\"7\",\"displayName\":\"데모\",\"chips\":" + Interlocked.Read(ref chips) + ",\"statistics\":{\"win\":3,\"lose\":2,\"draw\":1}}"),
                _ => (404, "{}"),
            };
            await LoopbackHttpServer.Json(context, status, json);
        };
    }

    public LoopbackHttpServer Server { get; }

    /// <summary>While set, the advertisement list is answered only once this completes.</summary>
    public volatile TaskCompletionSource? AdHold;
    public volatile int AdStatus = 200;
    public volatile string AdReply = List("[]");
    public volatile int BannerStatus = 200;
    public volatile string BannerReply = List("[]");
    public volatile bool GrantFreeChips = true;
    public long ChipsAfterGrant = 160_000;

    private long chips = 60_000;

    /// <summary>The balance the profile reports until a claim is granted.</summary>
    public long Chips { set => Interlocked.Exchange(ref chips, value); }

    private (int, string) Claim()
    {
        if (!GrantFreeChips) return (200, "{\"success\":false}");
        Interlocked.Exchange(ref chips, ChipsAfterGrant);
        return (200, "{\"success\":true}");
    }

    public int Count(string method, string path) => Server.Requests.Count(r => r.Method == method && r.PathAndQuery.Split('?')[0] == path);

    public int Claims => Count("POST", "/api/v1/user/free-cash");

    public static async Task<ContentStub> StartAsync()
    {
        var stub = new ContentStub(await LoopbackHttpServer.StartAsync());
        stub.PointClientHere();
        return stub;
    }

    /// <summary>Points both web API addresses at the stub (again after a fresh run reset the records).</summary>
    public void PointClientHere()
    {
        OrvaneConfig.Instance.URL = Server.BaseAddress;
        NetworkSettings.Instance.ApiEndpoint = Server.BaseAddress;
    }

    public static string List(string items) => "{\"Msg\":\"\",\"ResultCode\":\"SUCCEEDED\",\"Data\":{\"Result\":{\"List\":" + items + "}}}";

    public static string Files(string[] images, string[] videos) =>
        "{\"created_at\":\"2026-01-02\",\"updated_at\":\"2026-01-03\",\"Files\":{\"ImageFiles\":["
        + string.Join(",", images.Select(u => "{\"org_url\":\"" + u + "\"}")) + "],\"VideoFiles\":["
        + string.Join(",", videos.Select(u => "{\"org_url\":\"" + u + "\"}")) + "]}}";

    /// <summary>Serves a small picture at each address through the test texture downloader.</summary>
    public static void ServePictures(params string[] urls)
    {
        var downloader = (FakeTextureDownloader)DeviceServices.Current.Textures;
        foreach (var url in urls) downloader.Serve(url, new RgbaImage(2, 2, new byte[16]));
    }

    public ValueTask DisposeAsync() => Server.DisposeAsync();
}
