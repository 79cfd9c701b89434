using System.Globalization;
using Hwatu.Engine;
using Hwatu.Engine.Net;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;

using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// Attaches the table to the game server the lobby chose (connect, login, match by mode) and takes it back to a
/// lobby on leaving, on an expected close and on every failure of that start.
/// </summary>
public sealed class ConnectionManager : Component, Tovik.GamePlay.Entities.ITableExit
{
    public enum NetworkResponse
    {
        None = 0,
        Pending = 1,
        Success = 2,
        Fail = 3,
    }

    /// <summary>Milliseconds of real time each game-server answer is awaited.</summary>
    public const int AnswerWaitMs = 30_000;

    public string offlineScene = InGameScene.OfflineScene;
    public string lobbyScene = InGameScene.LobbyScene;

    private GameClient? client;
    private NetworkResponse loginResult;
    private NetworkResponse moveLobbyResult;
    private NetworkResponse joinRoomResult;
    private bool isExiting;

    // Once this table has asked for a scene, nothing it still hears may ask for another one.
    private bool sceneRequested;

    // A connect that never opened reports its close as well; the failed start answers it with the lobby.
    private bool connecting;

    public NetworkResponse LoginResult => loginResult;
    public NetworkResponse MoveLobbyResult => moveLobbyResult;
    public NetworkResponse JoinRoomResult => joinRoomResult;
    public bool IsExiting => isExiting;

    /// <summary>The real time at which the latest answer wait runs out.</summary>
    internal double AnswerDeadlineMs { get; private set; }

    /// <summary>The scene this table asked for, once it has asked.</summary>
    public string? RequestedScene { get; private set; }

    protected override void Awake()
    {
        client = GameClient.Instance;
        if (!client.IsAlive()) return;
        client.CloseEvent += OnDisconnected;
        client.LoginSuccessEvent += OnLoginSuccess;
        client.LoginFailEvent += OnLoginFail;
        client.Move2GameSuccessEvent += OnMoveLobbySuccess;
        client.Move2GameFailEvent += OnMoveLobbyFail;
        client.JoinRoomSuccess += OnJoinRoomSuccess;
        client.JoinRoomFail += OnJoinRoomFail;
    }

    protected override void OnDestroy()
    {
        if (client is null) return;
        client.CloseEvent -= OnDisconnected;
        client.LoginSuccessEvent -= OnLoginSuccess;
        client.LoginFailEvent -= OnLoginFail;
        client.Move2GameSuccessEvent -= OnMoveLobbySuccess;
        client.Move2GameFailEvent -= OnMoveLobbyFail;
        client.JoinRoomSuccess -= OnJoinRoomSuccess;
        client.JoinRoomFail -= OnJoinRoomFail;
    }

    protected override void Start() => StartMatch().Forget();

    /// <summary>Leaves the table; ignored while a move back to a lobby is under way or a scene has been asked for.</summary>
    public void Exit(int waitTime)
    {
        if (isExiting || sceneRequested) return;
        Move2LobbyWithSceneHandling(waitTime).Forget();
    }

    // The answers only record; an answer nobody waits for changes nothing, so it cannot spoil a later wait.
    private void OnLoginSuccess() => Answer(ref loginResult, NetworkResponse.Success);

    private void OnLoginFail() => Answer(ref loginResult, NetworkResponse.Fail);

    private void OnJoinRoomSuccess() => Answer(ref joinRoomResult, NetworkResponse.Success);

    private void OnJoinRoomFail() => Answer(ref joinRoomResult, NetworkResponse.Fail);

    private void OnMoveLobbyFail() => Answer(ref moveLobbyResult, NetworkResponse.Fail);

    private void OnMoveLobbySuccess(string? destination)
    {
        if (moveLobbyResult != NetworkResponse.Pending) return;
        if (!WebSocketClient.IsWebSocketAddress(destination))
        {
            TovikLogger.E("Refused lobby address: not an absolute ws:// or wss:// URI", this);
            moveLobbyResult = NetworkResponse.Fail;
            return;
        }
        NetworkRuntimeOptions.Instance.LobbyServerURL = destination;
        moveLobbyResult = NetworkResponse.Success;
    }

    private static void Answer(ref NetworkResponse state, NetworkResponse answer)
    {
        if (state == NetworkResponse.Pending) state = answer;
    }

    private void OnDisconnected(int closeCode)
    {
        if (IsDestroyed || sceneRequested) return;
        if (StoreRefusal.IsStoreRefusal(closeCode))
        {
            // The visit ended on purpose (nothing could be saved): the lobby address from before the game still holds.
            StoreRefusal.Keep();
            Move2LobbyScene();
            return;
        }
        if (IsExpectedClose(closeCode)) return;
        if (connecting) return;
        TovikLogger.E(string.Format(CultureInfo.InvariantCulture, "Unexpected disconnect: {0}({1})", closeCode, closeCode), this);
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        RequestScene(offlineScene);
    }

    /// <summary>A normal close, or the server's no-activity, forbidden and no-chips closes.</summary>
    public static bool IsExpectedClose(int closeCode) =>
        closeCode is 1000 or 1005 or (int)CustomCloseCode.NoActivity or (int)CustomCloseCode.Forbidden or (int)CustomCloseCode.NoChips;

    private async Task StartMatch()
    {
        if (client is null || client.State == SocketState.Open) return;
        try
        {
            if (await Connect() != NetworkResponse.Success)
            {
                await LeaveAfterFailedStart();
                return;
            }
            if (IsDestroyed) return;
            if (await StartMatchByMode() != NetworkResponse.Success) await LeaveAfterFailedStart();
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception ex)
        {
            TovikLogger.E(ex.Message, this);
            await LeaveAfterFailedStart();
        }
    }

    // A start that fails while the player is already leaving (or the table is gone) starts no second move.
    private Task LeaveAfterFailedStart() =>
        IsDestroyed || isExiting || sceneRequested ? Task.CompletedTask : Move2LobbyWithSceneHandling(0);

    private async Task<NetworkResponse> Connect()
    {
        if (loginResult == NetworkResponse.Pending) return NetworkResponse.Pending;
        loginResult = NetworkResponse.Pending;
        try
        {
            connecting = true;
            try
            {
                await client!.Connect(NetworkRuntimeOptions.Instance.GameServerURL ?? string.Empty);
            }
            finally
            {
                connecting = false;
            }
            if (IsDestroyed) return NetworkResponse.Fail;
            await client.Login(IService.GetService<UserService>()?.Session);
            return await AwaitAnswer(() => loginResult);
        }
        catch (Exception ex) when (!IsDestroyed)
        {
            TovikLogger.E(ex.Message, this);
            return NetworkResponse.Fail;
        }
        finally
        {
            loginResult = NetworkResponse.None;
        }
    }

    private async Task<NetworkResponse> StartMatchByMode()
    {
        if (joinRoomResult == NetworkResponse.Pending) return NetworkResponse.Pending;
        joinRoomResult = NetworkResponse.Pending;
        try
        {
            var options = GameRuntimeOptions.Instance;
            switch (options.GameMode)
            {
                case GameRuntimeOptions.EGameMode.Singleplay:
                    await client!.StartSingleplay();
                    break;
                case GameRuntimeOptions.EGameMode.Private when string.IsNullOrEmpty(options.PrivateRoomCode):
                    await client!.StartPrivateRoom(options.BetAmount);
                    break;
                case GameRuntimeOptions.EGameMode.Private:
                    await client!.JoinPrivateRoom(options.PrivateRoomCode);
                    break;
                case GameRuntimeOptions.EGameMode.Multiplay:
                    await client!.StartMultiplay(options.BetAmount);
                    break;
                default:
                    throw new InvalidOperationException(string.Format(CultureInfo.InvariantCulture, "Invalid game mode: {0}", (int)options.GameMode));
            }
            return await AwaitAnswer(() => joinRoomResult);
        }
        catch (Exception ex) when (!IsDestroyed)
        {
            TovikLogger.E(ex.Message, this);
            return NetworkResponse.Fail;
        }
        finally
        {
            joinRoomResult = NetworkResponse.None;
        }
    }

    /// <summary>Checks once per frame until the answer is in or 30 s of real time have passed; an answer of the last frame counts.</summary>
    private async Task<NetworkResponse> AwaitAnswer(Func<NetworkResponse> state)
    {
        var deadline = AnswerDeadlineMs = Time.RealTimeMs + AnswerWaitMs;
        await AnswerWait.WhilePending(() => state() == NetworkResponse.Pending, deadline, DestroyCancellationToken);
        return state() == NetworkResponse.Success ? NetworkResponse.Success : NetworkResponse.Fail;
    }

    private async Task Move2LobbyWithSceneHandling(int waitTime)
    {
        isExiting = true;
        try
        {
            var success = await Move2Lobby();
            if (IsDestroyed) return;
            if (waitTime > 0) await EngineTask.Delay(waitTime, DestroyCancellationToken);
            isExiting = false;
            if (success) Move2LobbyScene();
            else Move2OfflineScene();
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
    }

    private async Task<bool> Move2Lobby()
    {
        if (moveLobbyResult != NetworkResponse.None) return false;
        moveLobbyResult = NetworkResponse.Pending;
        try
        {
            if (client is null || client.State != SocketState.Open)
            {
                TovikLogger.I("Socket already closed", this);
                return true;
            }
            await client.MoveLobby();
            NetworkResponse answer;
            try
            {
                answer = await AwaitAnswer(() => moveLobbyResult);
            }
            catch (OperationCanceledException) when (IsDestroyed)
            {
                return false;
            }
            // The game socket closes whether the answer came or not: one server socket at a time.
            await client.DisconnectSocket();
            if (answer == NetworkResponse.Success) return true;
            TovikLogger.E("Fail to move lobby", this);
            return false;
        }
        catch (Exception ex) when (!IsDestroyed)
        {
            TovikLogger.E(ex.Message, this);
            return false;
        }
        finally
        {
            moveLobbyResult = NetworkResponse.None;
        }
    }

    private void Move2LobbyScene()
    {
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby;
        RequestScene(lobbyScene);
    }

    private void Move2OfflineScene()
    {
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.None;
        RequestScene(offlineScene);
    }

    private void RequestScene(string scene)
    {
        if (sceneRequested || IsDestroyed) return;
        sceneRequested = true;
        RequestedScene = scene;
        LoadingCanvas.LoadingSceneUI(scene, true).Forget();
    }
}
