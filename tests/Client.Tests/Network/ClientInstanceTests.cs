/*
 * Checks how long the client behind each static Instance property lives. Instance is read through
 * Host.Invoke, and the host used for the call decides which client comes back: repeated reads on
 * one host give the same object, and two hosts give different ones.
 */
using Hwatu.Engine.Scenes;
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

public class ClientInstanceTests
{
    [Fact]
    public void Each_client_has_one_instance_that_survives_scene_changes_and_is_remade_after_destruction()
    {
        using var net = new NetworkHost();
        net.Host.Scenes.Register("first", _ => { });
        net.Host.Scenes.Register("second", _ => { });
        net.Host.LoadScene("first");

        var game = net.Host.Invoke(() => GameClient.Instance);
        var lobby = net.Host.Invoke(() => LobbyClient.Instance);
        var entry = net.Host.Invoke(() => EntryClient.Instance);
        net.Host.LoadScene("second");
        net.Host.Step();

        Assert.Equal("[GameClient]", game.GameObject.Name);
        Assert.Equal("[LobbyClient]", lobby.GameObject.Name);
        Assert.Equal("[EntryClient]", entry.GameObject.Name);
        Assert.Same(game, net.Host.Invoke(() => GameClient.Instance));
        Assert.True(game.IsAlive());

        // Destroys the game object rather than the client itself. The very next read of Instance,
        // with no engine step between, must already return a new live client.
        net.Host.Invoke(() => EngineObject.Destroy(game.GameObject));
        var remade = net.Host.Invoke(() => GameClient.Instance);
        Assert.NotSame(game, remade);
        Assert.True(remade.IsAlive());
    }

    [Fact]
    public void Engines_side_by_side_never_share_a_client()
    {
        using var first = new NetworkHost();
        using var second = new NetworkHost();

        var a = first.Host.Invoke(() => GameClient.Instance);
        var b = second.Host.Invoke(() => GameClient.Instance);

        Assert.NotSame(a, b);
    }
}
