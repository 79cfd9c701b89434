/*
 * Collects a five-character code from key buttons and turns it into a join of a private table.
 * InputKey and BackSpace keep id, id_Index and the cells in step, and MoveScene passes a complete
 * code to JoinPrivateRoom. That method asks the lobby client two questions in turn; the client's
 * events write the answers to checkJoinableResult and moveResult, which the waits test. A failed
 * step throws to one shared catch, which removes the loading overlay and allows another try.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using LoginCheckPopup = Tovik.GamePlay.Scene.Login.LoginCheckPopup;
using Tovik.GamePlay.UI;
using Tovik.Hwato;
using Tovik.Localization;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>
/// The private-room code typed on the screen's key buttons into five cells; confirming asks the lobby server
/// whether the room can be joined, then for a game server, and then goes to the table.
/// </summary>
public sealed class PrivateRoomInput : Component
{
    public const int CodeLength = 5;

    [SceneAttribute] public string gameScene = LobbyScenes.Game;
    public Label?[] _codes = [];
    public LoginCheckPopup? _loginCheckPopup;
    public LocalizedString requireRoomCodePhrase;
    public LocalizedString invalidRoomCodePhrase;
    public LocalizedString failToJoinPhrase;
    public string id = string.Empty;
    /// <summary>
    /// Equals the length of id, 0 to 5, and is the index of the next empty cell.
    /// </summary>
    public int id_Index;
    public bool isConnectingGame;
    public NetworkResponse moveResult = NetworkResponse.None;
    public NetworkResponse checkJoinableResult = NetworkResponse.None;
    public LobbyClient? client;

    /// <summary>The confirm control; the message box gives the focus back to it.</summary>
    public Selectable? confirmButton;

    protected override void Awake()
    {
        client = LobbyClient.Instance;
        client.CheckPrivateRoomEvent += OnCheckPrivateRoom;
        client.Move2GameSuccessEvent += OnMove2GameSuccessEvent;
        client.Move2GameFailEvent += OnMove2GameFailEvent;
    }

    protected override void OnDestroy()
    {
        // Null when Awake has not run. The handlers come off the same client object they were
        // added to.
        if (client is null) return;
        client.CheckPrivateRoomEvent -= OnCheckPrivateRoom;
        client.Move2GameSuccessEvent -= OnMove2GameSuccessEvent;
        client.Move2GameFailEvent -= OnMove2GameFailEvent;
    }

    protected override void Start() => ResetInput();

    public void ResetInput()
    {
        foreach (var cell in _codes)
            if (cell.IsAlive()) cell.Text = string.Empty;
        id = string.Empty;
        id_Index = 0;
    }

    public void InputKey(string number)
    {
        // After five keys id_Index is 5, above 4, and further keys are ignored.
        if (id_Index > CodeLength - 1) return;
        // One key is one character: anything else would put the cells and the code out of step.
        if (number is not { Length: 1 })
        {
            TovikLogger.W($"A room-code key must give one character, not \"{number}\"");
            return;
        }
        id += number;
        SetCell(id_Index, number);
        id_Index++;
    }

    public void BackSpace()
    {
        // An empty code has nothing to remove, and the range below would throw. From "1234" the
        // code becomes "123", id_Index 3, and the cell at 3 is cleared.
        if (id_Index == 0) return;
        id = id[..^1];
        id_Index--;
        SetCell(id_Index, string.Empty);
    }

    private void SetCell(int index, string text)
    {
        // A missing cell only goes undrawn; id still takes the character.
        if (index < _codes.Length && _codes[index].IsAlive()) _codes[index]!.Text = text;
    }

    public void MoveScene()
    {
        if (id.Length == CodeLength) JoinPrivateRoom(id).Forget();
        else ShowMessage(requireRoomCodePhrase);
    }

    private void ShowMessage(LocalizedString phrase)
    {
        // The overlay may hold the focus when this opens: the box must hand it back to a control that exists.
        var focused = EventSystem.Of(Runtime)?.CurrentSelectedGameObject?.GetComponent<Selectable>();
        if (_loginCheckPopup.IsAlive()) _loginCheckPopup.OpenPopup(phrase.ToString(), target: focused ?? confirmButton);
    }

    /// <summary>
    /// The parameter hides the field id, so keys pressed during the join do not change the code
    /// being asked about.
    /// </summary>
    public async Task JoinPrivateRoom(string id)
    {
        if (isConnectingGame || DamagedDeckTable.Refuses(_loginCheckPopup, confirmButton)) return;
        try
        {
            isConnectingGame = true;
            await LoadingCanvas.Spawn();
            var options = GameRuntimeOptions.Instance;
            options.GameMode = GameRuntimeOptions.EGameMode.Private;
            options.PrivateRoomCode = id;

            try
            {
                // Set before the question is sent; set afterwards, it could overwrite an answer
                // that came at once.
                checkJoinableResult = NetworkResponse.Pending;
                await GameServerRequest.WaitForAnswerOrFail(
                    () => client!.CheckJoinable(id),
                    () => checkJoinableResult == NetworkResponse.Pending,
                    () => checkJoinableResult = NetworkResponse.Fail,
                    DestroyCancellationToken);
                // A refusal by the lobby and a failed wait both arrive here as Fail. The player is
                // told now, since the outer catch only logs.
                if (checkJoinableResult == NetworkResponse.Fail)
                {
                    ShowMessage(invalidRoomCodePhrase);
                    throw new TimeoutException("CheckJoinable Timeout");
                }
            }
            finally
            {
                checkJoinableResult = NetworkResponse.None;
            }

            try
            {
                // The game server is asked for only once the room is known to be joinable.
                moveResult = NetworkResponse.Pending;
                await GameServerRequest.WaitForAnswerOrFail(
                    () => client!.MoveGame(),
                    () => moveResult == NetworkResponse.Pending,
                    () => moveResult = NetworkResponse.Fail,
                    DestroyCancellationToken);
                if (moveResult == NetworkResponse.Fail)
                {
                    ShowMessage(failToJoinPhrase);
                    throw new TimeoutException("Move2Game Timeout");
                }
            }
            finally
            {
                moveResult = NetworkResponse.None;
            }

            await GameServerRequest.LeaveLobbyServer();
            isConnectingGame = false;
            LoadingCanvas.LoadingSceneUI(gameScene, true).Forget();
        }
        catch (OperationCanceledException) when (IsDestroyed)
        {
        }
        catch (Exception e)
        {
            // Taking down the overlay and the flag lets the player confirm again; id and the cells
            // are kept, so the code can be corrected.
            TovikLogger.E(e.Message);
            LoadingCanvas.DeSpawn();
            isConnectingGame = false;
        }
    }

    public void OnCheckPrivateRoom(bool joinable) =>
        checkJoinableResult = joinable ? NetworkResponse.Success : NetworkResponse.Fail;

    public void OnMove2GameSuccessEvent(string? endpoint)
    {
        // The address is stored before the result changes, so whoever sees Success finds it in
        // place.
        NetworkRuntimeOptions.Instance.GameServerURL = endpoint;
        moveResult = NetworkResponse.Success;
    }

    public void OnMove2GameFailEvent()
    {
        TovikLogger.E("Move2GameFailEvent");
        moveResult = NetworkResponse.Fail;
    }
}
