using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using LoginCheckPopup = Tovik.GamePlay.Scene.Login.LoginCheckPopup;
using Tovik.GamePlay.UI;
using Tovik.Hwato;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// A screen that starts a game with one request for a game server: under the overlay it asks the lobby
/// server, waits up to 5,000 ms of real time and on success leaves the lobby server for the game scene;
/// otherwise the player stays. <typeparamref name="TResponse"/> is the screen's own wait state
/// (None 0, Pending 1, Success 2, Fail 3).
/// </summary>
public abstract class GameStartFlow<TResponse> : Component where TResponse : struct, Enum
{
    private static readonly TResponse None = (TResponse)Enum.ToObject(typeof(TResponse), 0);
    private static readonly TResponse Pending = (TResponse)Enum.ToObject(typeof(TResponse), 1);
    private static readonly TResponse Success = (TResponse)Enum.ToObject(typeof(TResponse), 2);
    private static readonly TResponse Fail = (TResponse)Enum.ToObject(typeof(TResponse), 3);

    [SceneAttribute] public string gameScene = LobbyScenes.Game;
    public bool isConnectingGame;
    public TResponse moveResult;

    /// <summary>The screen's message box (a damaged deck table is told there).</summary>
    public LoginCheckPopup? messages;

    private LobbyClient? client;

    private bool Is(TResponse state) => EqualityComparer<TResponse>.Default.Equals(moveResult, state);

    protected override void Awake()
    {
        client = LobbyClient.Instance;
        client.Move2GameSuccessEvent += OnMove2GameSuccessEvent;
        client.Move2GameFailEvent += OnMove2GameFailEvent;
    }

    protected override void OnDestroy()
    {
        if (client is null) return;
        client.Move2GameSuccessEvent -= OnMove2GameSuccessEvent;
        client.Move2GameFailEvent -= OnMove2GameFailEvent;
    }

    /// <summary>Runs the request; the caller has written the game options and does not wait.</summary>
    protected async Task RequestGameServer()
    {
        if (DamagedDeckTable.Refuses(messages)) return;
        try
        {
            isConnectingGame = true;
            await LoadingCanvas.Spawn();
            moveResult = Pending;
            await GameServerRequest.WaitForAnswerOrFail(
                () => LobbyClient.Instance.MoveGame(),
                () => Is(Pending),
                () => moveResult = Fail,
                DestroyCancellationToken);
            // A refusal and a time-out read the same.
            if (Is(Fail)) throw new TimeoutException("Move2Game Timeout");

            await GameServerRequest.LeaveLobbyServer();
            moveResult = None;
            isConnectingGame = false;
            LoadingCanvas.LoadingSceneUI(gameScene, true).Forget();
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
            // The screen was left while it waited: nothing is left to update.
        }
        catch (Exception e)
        {
            TovikLogger.E(e.Message);
            LoadingCanvas.DeSpawn();
            isConnectingGame = false;
        }
    }

    public void OnMove2GameSuccessEvent(string? endpoint)
    {
        NetworkRuntimeOptions.Instance.GameServerURL = endpoint;
        moveResult = Success;
    }

    public void OnMove2GameFailEvent()
    {
        TovikLogger.E("Move2GameFailEvent");
        moveResult = Fail;
    }
}
