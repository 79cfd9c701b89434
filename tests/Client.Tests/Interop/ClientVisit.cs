using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;
using Tovik.Entities;
using Tovik.Network;

namespace Tovik.Client.Tests.Interop;

/// <summary>
/// One player's way through the real clients on its own headless engine, in real time: entry, lobby, game
/// server, the table's entity stream and back to a lobby. Every wait is bounded and fails with what arrived.
/// </summary>
internal sealed class ClientVisit : IDisposable
{
    public static readonly TimeSpan AnswerWait = TimeSpan.FromSeconds(5);

    private readonly List<string> events = new();

    public ClientVisit(string ownUserId)
    {
        OwnUserId = ownUserId;
        Host = new HeadlessHost();
    }

    public HeadlessHost Host { get; }

    public string OwnUserId { get; }

    public string? Session { get; set; }

    public string? LobbyAddress { get; set; }

    public string? GameAddress { get; set; }

    /// <summary>What the clients raised, in order ("Entry.LoginSuccess", "Game.JoinRoomSuccess", ...).</summary>
    public IReadOnlyList<string> Events => events;

    public Manager? Manager { get; private set; }

    public SeatPlayer? Player { get; private set; }

    public GameClient Game => Host.Invoke(() => GameClient.Instance);

    public LobbyClient Lobby => Host.Invoke(() => LobbyClient.Instance);

    public IEnumerable<string> ConsoleErrors =>
        Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text);

    public IEnumerable<string> ConsoleWarnings =>
        Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Warning).Select(l => l.Text);

    /// <summary>Entry server: member token in, game session and a lobby address out; the entry socket is closed after.</summary>
    public void Enter(string entryUrl, string token)
    {
        var entry = Host.Invoke(() => EntryClient.Instance);
        entry.LoginSuccessEvent += (first, session) => { events.Add($"Entry.LoginSuccess({first})"); Session = session; };
        entry.LoginFailEvent += () => events.Add("Entry.LoginFail");
        entry.Move2LobbySuccessEvent += destination => { events.Add("Entry.Move2LobbySuccess"); LobbyAddress = destination; };
        entry.Move2LobbyFailEvent += () => events.Add("Entry.Move2LobbyFail");

        Do(() => entry.Connect(entryUrl));
        Do(() => entry.Login(token));
        Until(() => Session != null || events.Contains("Entry.LoginFail"), "the entry login's answer");
        Do(() => entry.MoveLobby());
        Until(() => LobbyAddress != null || events.Contains("Entry.Move2LobbyFail"), "the lobby address");
        Do(() => entry.Disconnect());
    }

    /// <summary>Lobby server: session login, then (optionally) a room check, then the game server's address.</summary>
    public void VisitLobby(string? roomToCheck = null)
    {
        var lobby = Lobby;
        GameAddress = null;
        var loggedIn = false;
        bool? joinable = null;
        Action onLogin = () => { events.Add("Lobby.LoginSuccess"); loggedIn = true; };
        Action onFail = () => events.Add("Lobby.LoginFail");
        Action<string?> onMove = destination => { events.Add("Lobby.Move2GameSuccess"); GameAddress = destination; };
        Action onMoveFail = () => events.Add("Lobby.Move2GameFail");
        Action<bool> onCheck = canJoin => { events.Add($"Lobby.CheckPrivateRoom({canJoin})"); joinable = canJoin; };
        lobby.LoginSuccessEvent += onLogin;
        lobby.LoginFailEvent += onFail;
        lobby.Move2GameSuccessEvent += onMove;
        lobby.Move2GameFailEvent += onMoveFail;
        lobby.CheckPrivateRoomEvent += onCheck;
        try
        {
            Do(() => lobby.Connect(LobbyAddress!));
            Do(() => lobby.Login(Session));
            Until(() => loggedIn || events.Contains("Lobby.LoginFail"), "the lobby login's answer");
            if (roomToCheck != null)
            {
                Do(() => lobby.CheckJoinable(roomToCheck));
                Until(() => joinable != null, "the room check's answer");
            }
            Do(() => lobby.MoveGame());
            Until(() => GameAddress != null || events.Contains("Lobby.Move2GameFail"), "the game server's address");
            Do(() => lobby.Disconnect());
        }
        finally
        {
            lobby.LoginSuccessEvent -= onLogin;
            lobby.LoginFailEvent -= onFail;
            lobby.Move2GameSuccessEvent -= onMove;
            lobby.Move2GameFailEvent -= onMoveFail;
            lobby.CheckPrivateRoomEvent -= onCheck;
        }
    }

    /// <summary>Game server: login, the entity manager with the table's classes, and one match request.</summary>
    public void JoinTable(Func<GameClient, Task> matchRequest)
    {
        var game = Game;
        game.LoginSuccessEvent += () => events.Add("Game.LoginSuccess");
        game.LoginFailEvent += () => events.Add("Game.LoginFail");
        game.JoinRoomSuccess += () => events.Add("Game.JoinRoomSuccess");
        game.JoinRoomFail += () => events.Add("Game.JoinRoomFail");
        game.Move2GameSuccessEvent += destination => { events.Add("Game.Move2LobbySuccess"); LobbyAddress = destination; };
        game.Move2GameFailEvent += () => events.Add("Game.Move2LobbyFail");
        game.CloseEvent += code => events.Add($"Game.Close({code})");

        Host.Invoke(() =>
        {
            Manager = new Manager(game);
            TableEntityClasses.RegisterAll(Manager);
            Player = new SeatPlayer(Manager, OwnUserId);
        });
        Do(() => game.Connect(GameAddress!));
        Do(() => game.Login(Session));
        Until(() => events.Contains("Game.LoginSuccess") || events.Contains("Game.LoginFail"), "the game login's answer");
        Do(() => matchRequest(game));
        Until(() => events.Contains("Game.JoinRoomSuccess") || events.Contains("Game.JoinRoomFail"), "the match request's answer");
    }

    /// <summary>Back to a lobby from the table: 1015 and its answer, then the game socket is closed.</summary>
    public void LeaveTable()
    {
        LobbyAddress = null;
        // A command sent after the move would reach a server that has already let the seat go.
        if (Player != null) Player.Silent = true;
        Do(() => Game.MoveLobby());
        Until(() => LobbyAddress != null || events.Contains("Game.Move2LobbyFail"), "the way back to a lobby");
        Do(() => Game.Disconnect());
        Host.Invoke(() => Manager!.Dispose());
    }

    /// <summary>Other players at the same table, whose engines keep running frames while this one waits.</summary>
    public List<ClientVisit> Companions { get; } = new();

    private readonly System.Diagnostics.Stopwatch realClock = System.Diagnostics.Stopwatch.StartNew();
    private double lastStepMs;

    private void StepAlongside()
    {
        var now = realClock.Elapsed.TotalMilliseconds;
        Host.Step(1, Math.Max(now - lastStepMs, 0.01));
        lastStepMs = now;
    }

    private Func<bool> WithCompanions(Func<bool> condition) => () =>
    {
        foreach (var companion in Companions) companion.StepAlongside();
        return condition();
    };

    public void Do(Func<Task> request)
    {
        var task = Host.Invoke(request);
        Host.RunUntilRealtime(WithCompanions(() => task.IsCompleted), AnswerWait);
        task.GetAwaiter().GetResult();
    }

    public void Until(Func<bool> condition, string what, TimeSpan? wait = null)
    {
        try
        {
            Host.RunUntilRealtime(WithCompanions(condition), wait ?? AnswerWait);
        }
        catch (TimeoutException)
        {
            Assert.Fail($"No {what} within {(wait ?? AnswerWait).TotalSeconds} s. Events: {string.Join(", ", events)}. "
                        + $"Console errors: {string.Join(" | ", ConsoleErrors)}");
        }
    }

    public void Dispose() => Host.Dispose();
}
