/*
 * Drives the real table scene in a headless client, once against a socket that never answers and
 * twice against live servers for a full single-play round. Each test builds a client with
 * `TableClient`, writes the network options, loads the scene, and only then steps frames, because
 * the scene connects with the options it finds. Engine objects are read and changed inside
 * `Host.Invoke`, while real sockets run beside the game, so the waiting loops mix short sleeps
 * with frame steps under a wall-clock deadline. The paths end in the lobby scene, which is the
 * sign that the table has let go.
 */
using System.Diagnostics;
using System.Globalization;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Interop;
using Tovik.GamePlay;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.GamePlay.UI;
using Tovik.Network;

namespace Tovik.Client.Tests.InGame;

/// <summary>
/// The tests write process-wide state such as `NetworkRuntimeOptions.Instance` and
/// `InGameScene.Current`. xUnit runs the classes of one collection one after another, so sharing
/// this collection keeps other table tests from changing that state midway.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class TableSceneTests
{
    /// <summary>
    /// Registers what a table needs before it can load, without loading it, so that a test can
    /// still set addresses and user first. The lobby is an empty scene: leaving the table needs a
    /// registered name to go to, and the tests look only at that name. The caller disposes the
    /// client.
    /// </summary>
    private static ClientHost TableClient()
    {
        var client = new ClientHost();
        client.Host.Invoke(() =>
        {
            InGameScene.Register(client.Host.Scenes);
            client.Host.Scenes.Register(InGameScene.LobbyScene, _ => { });
            LoadingCanvas.StaticObj = ClientScenes.Templates;
        });
        return client;
    }

    [Fact]
    public void The_table_scene_places_every_piece_with_its_panels_and_popups_hidden()
    {
        using var client = TableClient();
        var host = client.Host;
        // A listener that never accepts: the connect waits, so the first frames show the table as it was built
        // whatever the machine's speed; stopping it then refuses the pending connect.
        using var silent = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        silent.Start();
        // Port 0 lets the system pick a free port, and the number is known only once the listener
        // has started.
        var port = ((System.Net.IPEndPoint)silent.LocalEndpoint).Port;
        host.Invoke(() => NetworkRuntimeOptions.Instance.GameServerURL = "ws://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/");
        host.LoadScene(InGameScene.Name);
        host.Step(2);

        var table = host.Invoke(() => InGameScene.Current)!;
        var game = table.Game;
        Assert.Equal(InGameScene.FieldPileCount, game.CardFields.Length);
        Assert.All(new[] { game.MainSlot, game.LeftSlot, game.RightSlot }, seat =>
        {
            Assert.NotNull(seat!.Hand);
            Assert.NotNull(seat.Field);
            Assert.Equal(InGameScene.HandPositions, ((Tovik.GamePlay.Entities.Components.LocalStack_PlayerHand)seat.Hand!).Capacity);
        });
        Assert.NotNull(game.MainSlot!.UseCardPanel);
        Assert.False(game.MainSlot.UseCardPanel!.Enabled);
        Assert.Equal(InGameScene.HandPositions, game.MainSlot.UseCardPanel.MaxIndicator);
        Assert.Same(table.Connection, table.Manager.connectionManager);
        // `ActiveInHierarchy` is also false when only a parent is switched off, so a popup may be
        // hidden by itself or by its container.
        foreach (var hidden in new Component?[] { game.WinResultPopup, game.LoseResultPopup, game.DrawResultPopup, game.ChongTongPopup, game.timer,
                     table.Manager.GoSelection!.goPopup, table.Manager.ShakeSelection!.shakePopup, table.Manager.FirstSelection!.openCardSelectionPopup })
            Assert.False(hidden!.GameObject.ActiveInHierarchy, hidden.GameObject.Name);
        // The focus starts on the table's resting place, whose OK does nothing, not on the exit.
        Assert.Equal(table.FocusRest.GameObject, host.Invoke(() => EventSystem.Current?.CurrentSelectedGameObject));
        Assert.All(host.Invoke(() => game.Effects!.GwangEffects), fx => Assert.True(fx!.forceDeactiveAfter > 0));
        // Nothing answers on that port any more: the table goes back to the lobby it came from.
        silent.Stop();
        // The refused connect is reported in real time, not game time, so each turn sleeps a
        // moment and then runs a frame that can react to it. The deadline turns a table that hangs
        // into a failure.
        var clock = Stopwatch.StartNew();
        while (host.Invoke(() => host.Scenes.ActiveScene.Name) != InGameScene.LobbyScene)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the table never left");
            Thread.Sleep(1);
            host.Step(1, 50);
        }
        Assert.DoesNotContain(client.ErrorLines, l => l.Contains("Table picture"));
    }

    /// <summary>
    /// Both cases play the same round; they part at its end. With a reserved exit the socket closes
    /// first and the result offers no Continue, without one the player leaves over a live
    /// connection.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task A_single_play_table_plays_a_round_to_its_result_and_leaves_for_the_lobby(bool reserveExit)
    {
        // Prompts of 400 ms and bots that think for 20 ms keep a whole round well within the 90
        // second limit below.
        await using var servers = await InteropServers.StartAsync(tune: o => o with
        {
            PromptTimeout = TimeSpan.FromMilliseconds(400),
            PromptGrace = TimeSpan.FromMilliseconds(100),
            BotThinkTime = TimeSpan.FromMilliseconds(20),
        });
        var token = await servers.LoginAsync();
        var memberId = servers.MemberIdOf(DemoMemberSettings.DefaultEmail).ToString(CultureInfo.InvariantCulture);
        string session, lobby, gameServer;
        // A separate client walks through entry and lobby to obtain the session and both
        // addresses. It is disposed at the end of this block, before the table's client exists,
        // and only the three strings are carried over.
        using (var visit = new ClientVisit(memberId))
        {
            visit.Enter(servers.EntryUrl, token);
            visit.VisitLobby();
            (session, lobby, gameServer) = (visit.Session!, visit.LobbyAddress!, visit.GameAddress!);
        }

        using var client = TableClient();
        var host = client.Host;
        host.Invoke(() =>
        {
            var user = IService.GetOrCreateService<UserService>();
            user.Session = session;
            user.ID = memberId;
            NetworkRuntimeOptions.Instance.GameServerURL = gameServer;
            NetworkRuntimeOptions.Instance.LobbyServerURL = lobby;
            NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Game;
            GameRuntimeOptions.Instance.GameMode = GameRuntimeOptions.EGameMode.Singleplay;
        });
        host.LoadScene(InGameScene.Name);
        var table = host.Invoke(() => InGameScene.Current)!;
        var game = table.Game;
        // Pressed before the first step after loading, so the reservation is in place before the
        // round begins.
        if (reserveExit) host.Invoke(() => table.ExitReservation.GetComponent<Button>()!.Press());

        // Null while none of the three popups is visible, which is what keeps the loop below
        // running.
        BaseResultPanel? Shown() => new BaseResultPanel?[] { game.WinResultPopup, game.LoseResultPopup, game.DrawResultPopup }
            .FirstOrDefault(p => p!.GameObject.ActiveInHierarchy);

        var plays = 0;
        var clock = Stopwatch.StartNew();
        BaseResultPanel? result = null;
        while ((result = host.Invoke(Shown)) is null)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(90), "no round result; last lines: " + string.Join(" | ", host.ConsoleTexts.TakeLast(8)));
            Thread.Sleep(2);
            host.Step(1, 20);
            // Play like a player: the first playable hand card, Start in the waiting room.
            host.Invoke(() =>
            {
                var bar = game.MainSlot!.UseCardPanel!;
                // The bar must be enabled and the button interactable by both its flag and its
                // method, otherwise the press is skipped for this frame. `plays` counts presses,
                // not moves the server has confirmed.
                if (bar.Enabled && bar.buttons.FirstOrDefault(b => b.Interactable) is { } card && card.IsInteractable())
                {
                    card.Press();
                    plays++;
                }
            });
        }
        // A result alone would not show that the player's own bar ever offered a card; this count
        // does.
        Assert.True(plays > 0, "the hint bar never offered a card");
        // Win and lose panels show a chip text to check. A draw falls to the last arm, which
        // supplies the word itself, so the assertion below holds for it without reading the panel.
        var resultText = host.Invoke(() => result switch
        {
            WinPanel win => win.resultText!.Text,
            LosePopup lose => lose.resultText!.Text,
            _ => "칩",
        });
        Assert.Contains("칩", resultText);
        Assert.True(host.Invoke(() => table.Manager.Manager!.Entities.Count) > 48);

        if (reserveExit)
        {
            // The reserved exit closed the socket at the round's end; the result stays up with Exit only.
            clock.Restart();
            while (host.Invoke(() => table.Manager.Client!.State) != Hwatu.Engine.Net.SocketState.Closed)
            {
                Assert.True(clock.Elapsed < TimeSpan.FromSeconds(10), "the reserved exit never closed the socket");
                Thread.Sleep(2);
                host.Step(1, 20);
            }
            // Five more frames give a scene change set off by the closed socket the chance to
            // happen before the checks that the result is still up.
            host.Step(5);
            Assert.True(host.Invoke(() => result.GameObject.ActiveInHierarchy));
            Assert.True(result.DisableContinue);
            Assert.Equal(InGameScene.Name, host.Invoke(() => host.Scenes.ActiveScene.Name));
        }
        else Assert.False(result.DisableContinue);
        // Exit must lead to the lobby from both states, with the socket already closed or still
        // open.
        host.Invoke(() => result.ExitButton!.Press());
        clock.Restart();
        while (host.Invoke(() => host.Scenes.ActiveScene.Name) != InGameScene.LobbyScene)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(20), "the table never left");
            Thread.Sleep(2);
            host.Step(1, 50);
        }
        Assert.Equal(NetworkRuntimeOptions.EServerType.Lobby, host.Invoke(() => NetworkRuntimeOptions.Instance.Type));
        Assert.Equal(lobby, host.Invoke(() => NetworkRuntimeOptions.Instance.LobbyServerURL));
        Assert.DoesNotContain(client.ErrorLines, l => l.Contains("Unexpected disconnect") || l.Contains("Fail to move lobby"));
        // Only a table whose socket had closed leaves without asking the server for a lobby.
        Assert.Equal(reserveExit, host.ConsoleTexts.Contains("[INFO] Socket already closed"));
    }
}
