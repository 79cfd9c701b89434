using Hwatu.Engine;
using Hwatu.Engine.Tasks;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// The wait that every lobby-side screen runs after asking the lobby server something: the request is sent
/// without waiting for it, then the answer is polled once per frame for at most 5,000 ms of real time.
/// </summary>
public static class GameServerRequest
{
    public const int AnswerWaitMs = 5000;

    /// <summary>
    /// Sends, then waits while <paramref name="isPending"/> holds and the time has not run out. A send that
    /// fails (the socket is not open) calls <paramref name="onSendFailed"/> at once, so the player is not held
    /// under the overlay for an answer that cannot come.
    /// </summary>
    public static async Task WaitForAnswer(Func<Task> send, Func<bool> isPending, Action onSendFailed, CancellationToken cancellationToken)
    {
        Observe(send, onSendFailed).Forget();
        await AnswerWait.WhilePending(isPending, Time.RealTimeMs + AnswerWaitMs, cancellationToken);
    }

    /// <summary>
    /// <see cref="WaitForAnswer"/> where no answer counts as a refusal: a send that fails, or a wait that
    /// runs out while the answer is still pending, calls <paramref name="markFailed"/>.
    /// </summary>
    public static async Task WaitForAnswerOrFail(Func<Task> send, Func<bool> isPending, Action markFailed, CancellationToken cancellationToken)
    {
        void FailIfPending()
        {
            if (isPending()) markFailed();
        }

        await WaitForAnswer(send, isPending, FailIfPending, cancellationToken);
        FailIfPending();
    }

    private static async Task Observe(Func<Task> send, Action onSendFailed)
    {
        try
        {
            await send();
        }
        catch (Exception e)
        {
            TovikLogger.E("The request to the lobby server could not be sent: " + e.Message);
            onSendFailed();
        }
    }

    /// <summary>
    /// Leaves the lobby server for the game server: the server type turns to Game before the lobby socket
    /// closes, so the lobby connection keeper does not take the close for a lost connection.
    /// </summary>
    public static async Task LeaveLobbyServer()
    {
        NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Game;
        await LobbyClient.Instance.DisconnectSocket();
    }

    /// <summary>The stake bound to a tile's button, truncated toward zero.</summary>
    public static GameClient.BetAmount StakeOf(float betAmount) => (GameClient.BetAmount)(long)Math.Truncate(betAmount);
}
