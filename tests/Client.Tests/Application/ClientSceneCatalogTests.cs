using Tovik.Client.Tests.Core;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.Client.Tests.Application;

/// <summary>The program registers every scene in one call; every scene a screen can move to must have a builder.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class ClientSceneCatalogTests
{
    [Theory]
    [InlineData(ClientScenes.Startup)]
    [InlineData(ClientScenes.Splash)]
    [InlineData(ClientScenes.Login)]
    [InlineData("SignUp")]
    [InlineData(LobbyScenes.Lobby)]
    [InlineData(LobbyScenes.SecretRoomCreate)]
    [InlineData(LobbyScenes.SecretRoom)]
    [InlineData(LobbyScenes.Game)]
    [InlineData(LobbyScenes.Ranking)]
    [InlineData(LobbyScenes.Statistics)]
    [InlineData(LobbyScenes.Setting)]
    [InlineData(LobbyScenes.Notice)]
    [InlineData(LobbyScenes.Faq)]
    [InlineData(LobbyScenes.Terms)]
    [InlineData(LobbyScenes.TimeLimit)]
    [InlineData(LobbyScenes.Offline)]
    public void Every_scene_a_screen_can_move_to_is_registered_and_builds(string name)
    {
        using var client = new ClientHost();
        ClientSceneCatalog.RegisterAll(client.Host.Scenes);
        Assert.True(client.Host.Scenes.IsRegistered(name));

        // Some scenes move on by themselves (the start-up to the splash, a table with no server back to the lobby).
        var loaded = new List<string>();
        client.Host.Scenes.SceneLoaded += scene => loaded.Add(scene.Name);
        client.Host.LoadScene(name);
        client.Host.Step(3);

        Assert.Equal(name, loaded.FirstOrDefault());
    }
}
