using Hwatu.Engine.Net;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>
/// Keeps the lobby client connected and logged in while the client belongs to a lobby server: connects when
/// the lobby scene opens and whenever the socket is lost, with a bounded number of attempts under the
/// loading overlay; after the last failed one the member is logged out and the offline scene is loaded.
/// </summary>
public sealed class LobbyConnectionMaintainer : Component
{
    public enum ConnectionState
    {
        Disconnected = 0,
        Connecting = 1,
        FailToConnect = 2,
        Connected = 3,
    }

    /// <summary>How long one attempt waits for the login answer, in game time.</summary>
    public const int LoginWaitMs = 30_000;

    [SceneAttribute] public string offlineScene = "Offline";

    /// <summary>Attempts of one reconnect, the first one included.</summary>
    public int MaxRetry = 3;

    /// <summary>Seconds of real time between two attempts.</summary>
    public int ReconnectionDelay = 10;

    public LobbyClient? client;

    public ConnectionState CurrentState { get; set; } = ConnectionState.Disconnected;

    private bool reconnecting;
    private bool gaveUp;

    /// <summary>Whether the keeper has logged the member out and left for the offline scene.</summary>
    public bool HasGivenUp => gaveUp;

    public bool IsReconnecting => reconnecting;

    protected override void Awake()
    {
        client = LobbyClient.Instance;
        client.LoginSuccessEvent += OnLoginSuccess;
        client.LoginFailEvent += OnLoginFail;
    }

    protected override void OnDestroy()
    {
        if (client is null) return;
        client.LoginSuccessEvent -= OnLoginSuccess;
        client.LoginFailEvent -= OnLoginFail;
    }

    public void OnLoginSuccess() => CurrentState = ConnectionState.Connected;

    public void OnLoginFail() => CurrentState = ConnectionState.FailToConnect;

    public void LoadOfflineScene() => LoadingCanvas.LoadingSceneUI(offlineScene, true).Forget();

    protected override void Update()
    {
        if (NetworkRuntimeOptions.Instance.Type != NetworkRuntimeOptions.EServerType.Lobby) return;
        if (reconnecting || gaveUp) return;
        var lobby = LobbyClient.Instance;
        if (lobby.State == SocketState.Closed || CurrentState == ConnectionState.Disconnected)
            Reconnect().Forget();
    }

    private async Task Reconnect()
    {
        reconnecting = true;
        var lifetime = DestroyCancellationToken;
        var counter = 1;
        try
        {
            CurrentState = ConnectionState.Connecting;
            await LoadingCanvas.Spawn();
            try
            {
                CurrentState = ConnectionState.Connecting;
                await ReconnectInternal(lifetime);
                while (CurrentState != ConnectionState.Connected)
                {
                    counter++;
                    if (counter > MaxRetry) break;
                    await EngineTask.DelayRealtime(checked(ReconnectionDelay * 1000), lifetime);
                    // The client moved on to a game meanwhile: nothing to keep.
                    if (NetworkRuntimeOptions.Instance.Type != NetworkRuntimeOptions.EServerType.Lobby)
                    {
                        CurrentState = ConnectionState.Disconnected;
                        return;
                    }
                    CurrentState = ConnectionState.Connecting;
                    await ReconnectInternal(lifetime);
                }
            }
            finally
            {
                if (CurrentState == ConnectionState.FailToConnect) CurrentState = ConnectionState.Disconnected;
                if (!lifetime.IsCancellationRequested) LoadingCanvas.DeSpawn();
            }

            // Gives up only when the last attempt did not connect.
            if (counter > MaxRetry && CurrentState != ConnectionState.Connected)
            {
                gaveUp = true;
                await IService.GetOrCreateService<UserService>().Logout();
                await LobbyClient.Instance.DisconnectSocket();
                LoadingCanvas.LoadingSceneUI(offlineScene, true).Forget();
            }
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            // The lobby scene was left: no further attempt, nobody logged out, no scene loaded.
        }
        finally
        {
            reconnecting = false;
        }
    }

    private async Task ReconnectInternal(CancellationToken lifetime)
    {
        try
        {
            var lobby = LobbyClient.Instance;
            await lobby.Connect(NetworkRuntimeOptions.Instance.LobbyServerURL ?? string.Empty);
            lifetime.ThrowIfCancellationRequested();
            await lobby.Login(IService.GetOrCreateService<UserService>().Session);
            var waited = EngineTask.Delay(LoginWaitMs, lifetime);
            while (CurrentState == ConnectionState.Connecting && !waited.IsCompleted)
                await EngineTask.NextFrame(lifetime);
            lifetime.ThrowIfCancellationRequested();
        }
        catch (OperationCanceledException) when (lifetime.IsCancellationRequested)
        {
            throw;
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message, this);
            CurrentState = ConnectionState.FailToConnect;
        }
    }
}
