/*
 * Opens the lobby scene, runs five frames and checks that it stays active, that the first stake
 * tile holds the focus and that no error was logged.
 */
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.Scenes.Lobby;

[Collection(ConsoleCollection.Name)]
public sealed class LobbySmokeTests
{
    [Fact]
    public void The_lobby_scene_builds_and_runs_frames_without_errors()
    {
        using var fixture = new LobbyFixture();
        var parts = fixture.OpenLobby();
        fixture.Host.Step(5);
        Assert.Equal("Main", fixture.ActiveScene);
        Assert.Same(parts.Tiles[0].GameObject, fixture.Host.Invoke(() => Hwatu.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject));
        Assert.Empty(fixture.Errors);
    }
}
