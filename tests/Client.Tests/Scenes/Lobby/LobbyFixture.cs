using System.Text;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.UI;
using Tovik.Network;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>
/// A fresh client run on the fake clock with a user service holding a profile, the loading overlay's template
/// and the lobby-side scenes registered; the lobby server's answers are handed to the lobby client directly.
/// </summary>
internal sealed class LobbyFixture : IDisposable
{
    public LobbyFixture(long chips = 60_000, string id = "7", Hwatu.Engine.Device.IPreferenceStore? preferences = null)
    {
        Client = new ClientHost(preferences);
        Host.Invoke(() =>
        {
            LoadingCanvas.StaticObj = new StaticObj { LoadingTemplate = LoadingOverlayTemplate.Create() };
            User = IService.GetOrCreateService<UserService>();
            User.ID = id;
            User.DisplayName = "데모";
            User.Chips = chips;
            User.Statistics = new UserService.GameStatistics { Win = 3, Lose = 2, Draw = 1 };
            LobbyScenes.Register(Host.Scenes);
            Host.Scenes.Register(LobbyScenes.Game, _ => new GameObject("[Table]"));
        });
    }

    public ClientHost Client { get; }

    public HeadlessHost Host => Client.Host;

    public UserService User { get; private set; } = null!;

    public LobbyClient Lobby => Host.Invoke(() => LobbyClient.Instance);

    public string ActiveScene => Host.Scenes.ActiveScene.Name;

    public IReadOnlyList<string> Errors => Client.ErrorLines;

    public LobbySceneBuilder.Parts OpenLobby()
    {
        LobbySceneBuilder.Parts parts = null!;
        Host.Scenes.Register(LobbyScenes.Lobby, _ => parts = LobbySceneBuilder.Build());
        Host.LoadScene(LobbyScenes.Lobby);
        Host.Step();
        return parts;
    }

    /// <summary>A lobby server frame, as the client's dispatch would hand it over.</summary>
    public void Answer(string frame) => Host.Invoke(() => Lobby.HandleReceived(Encoding.UTF8.GetBytes(frame)));

    public const string GameAddress = "ws://127.0.0.1:27030/";

    public void AnswerGameServer() => Answer("{\"type\":1016,\"data\":{\"destination\":\"" + GameAddress + "\"}}");

    public void RefuseGameServer() => Answer("{\"type\":1017,\"data\":null}");

    public void Dispose() => Client.Dispose();
}

internal static class LobbyFixtureSockets
{
    /// <summary>Connects the lobby client to a loopback server, in real time.</summary>
    public static void ConnectLobby(this LobbyFixture fixture, string address) =>
        fixture.Host.WaitRealtime(fixture.Host.Invoke(() => fixture.Lobby.Connect(address)), TimeSpan.FromSeconds(5));

    /// <summary>
    /// Fake-clock frames with a short real pause between them, so the socket's traffic can arrive. The frame
    /// budget bounds the game time; once the quick frames are spent the pauses grow, so a loaded machine gets
    /// seconds of real time for its traffic without the fake clock running further.
    /// </summary>
    public static void StepUntil(this LobbyFixture fixture, Func<bool> condition, int maxFrames = 600)
    {
        for (var i = 0; i < maxFrames && !fixture.Host.Invoke(condition); i++)
        {
            Thread.Sleep(i < 100 ? 2 : 15);
            fixture.Host.Step();
        }
        Assert.True(fixture.Host.Invoke(condition), "The condition did not hold in time.");
    }
}
