/*
 * Checks what each way of starting a game writes to the runtime options, and how the wait for a
 * game server ends: by an address, a refusal or a timeout. A test opens the lobby, calls the
 * manager inside Host.Invoke, and steps the host so that the wait begins. The fixture then hands
 * frame 1016 or 1017 straight to the lobby client, so no socket takes part and the fake clock
 * alone decides the timing. The outcome is read from isConnectingGame, moveResult, the loading
 * overlay and the active scene.
 */
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.SecretRoomCreate;
using NetworkResponse = Tovik.GamePlay.Scene.LobbyScene.NetworkResponse;
using Tovik.GamePlay.UI;
using Tovik.Network;
using static Tovik.GamePlay.GameRuntimeOptions;

namespace Tovik.Client.Tests.Scenes.Lobby;

/// <summary>
/// Every way to start a game writes the options the table reads, then waits 5,000 ms of real time for the
/// lobby server's game server; the answers are handed to the lobby client as its dispatch would.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class GameStartTests
{
    /// <summary>
    /// Names the ways to start, because an attribute can carry an enum value but not a delegate;
    /// Starter turns each into its call.
    /// </summary>
    public enum Start { Single, CreatePrivate, Multiplay5K, CreateWithStake3K }

    /// <summary>
    /// Returns the call without running it, so the test can first plant leftovers in the options.
    /// The stake of 5,000.9 has to end as C5K, which shows that a fraction does not spoil the
    /// match. The last case opens the creation screen only when the action runs.
    /// </summary>
    private static Action Starter(LobbyFixture fixture, LobbySceneBuilder.Parts lobby, Start start) => start switch
    {
        Start.Single => lobby.Manager.StartSingleplay,
        Start.CreatePrivate => lobby.Manager.CreatePrivate,
        Start.Multiplay5K => () => lobby.Manager.StartMultiplay(5_000.9f),
        _ => () => OpenCreationScreen(fixture).Manager.CreatePrivate(3_000f),
    };

    /// <summary>
    /// The result is filled in by the scene's builder, so this relies on LoadScene having built the
    /// scene by the time it returns. It runs inside the Host.Invoke of the test.
    /// </summary>
    private static SecretRoomCreateSceneBuilder.Parts OpenCreationScreen(LobbyFixture fixture)
    {
        SecretRoomCreateSceneBuilder.Parts parts = null!;
        fixture.Host.Scenes.Register("Create", _ => parts = SecretRoomCreateSceneBuilder.Build());
        fixture.Host.Scenes.LoadScene("Create");
        return parts;
    }

    /// <summary>
    /// Both private starts must clear the room code left from before, while the single and
    /// multiplayer starts leave "5ROOM" in place. The stake ends at 10K unless the start brings its
    /// own, as with 5,000.9 and 3,000.
    /// </summary>
    [Theory]
    [InlineData(Start.Single, EGameMode.Singleplay, GameClient.BetAmount.C10K, "5ROOM")]
    [InlineData(Start.CreatePrivate, EGameMode.Private, GameClient.BetAmount.C10K, null)]
    [InlineData(Start.Multiplay5K, EGameMode.Multiplay, GameClient.BetAmount.C5K, "5ROOM")]
    [InlineData(Start.CreateWithStake3K, EGameMode.Private, GameClient.BetAmount.C3K, null)]
    public void A_start_writes_the_options_and_an_answer_in_time_leads_to_the_table(Start start, EGameMode mode, GameClient.BetAmount stake, string? code)
    {
        using var fixture = new LobbyFixture(chips: 200_000);
        var lobby = fixture.OpenLobby();
        fixture.Host.Invoke(() =>
        {
            // What an earlier visit left: a joined room's code and the last stake.
            GameRuntimeOptions.Instance.PrivateRoomCode = "5ROOM";
            GameRuntimeOptions.Instance.BetAmount = GameClient.BetAmount.C10K;
            Starter(fixture, lobby, start)();
        });
        fixture.Host.Step();

        var options = GameRuntimeOptions.Instance;
        Assert.Equal(mode, options.GameMode);
        Assert.Equal(stake, options.BetAmount);
        Assert.Equal(code, options.PrivateRoomCode);
        Assert.True(LoadingCanvas.IsOverlayUp);

        fixture.AnswerGameServer();
        // The table does not appear in the same frame as the answer; the 1,500 ms leave room for
        // the change of scene.
        fixture.Host.Advance(1_500);
        Assert.Equal(LobbyFixture.GameAddress, NetworkRuntimeOptions.Instance.GameServerURL);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Game, NetworkRuntimeOptions.Instance.Type);
        Assert.Equal(LobbyScenes.Game, fixture.ActiveScene);
    }

    [Fact]
    public void Without_an_answer_the_player_stays_after_5000_ms_of_real_time_and_a_late_answer_changes_nothing()
    {
        using var fixture = new LobbyFixture();
        var lobby = fixture.OpenLobby();
        // Game time runs at a quarter of real time: the wait must follow the real clock.
        fixture.Host.Time.TimeScale = 0.25f;
        fixture.Host.Invoke(lobby.Manager.StartSingleplay);
        fixture.Host.Step(1, 10);

        // 10 and 4,980 make 4,990 ms, still 10 short of the limit, so the wait must be open.
        fixture.Host.Step(1, 4_980);
        Assert.True(lobby.Manager.isConnectingGame);
        Assert.True(LoadingCanvas.IsOverlayUp);

        // Now 5,010 ms of real time have passed but only about 1,250 of game time at a quarter
        // speed, so a wait on the game clock would still be running here. The extra frame lets the
        // code after the wait finish.
        fixture.Host.Step(1, 20);
        fixture.Host.Step();
        Assert.False(lobby.Manager.isConnectingGame);
        Assert.False(LoadingCanvas.IsOverlayUp);
        Assert.Equal(NetworkResponse.Fail, lobby.Manager.moveResult);
        Assert.Contains("[ERROR] Move2Game Timeout", fixture.Errors);

        // The address arrives after the wait was given up, so it must neither load the table nor
        // switch the connection type to Game.
        fixture.AnswerGameServer();
        fixture.Host.Advance(2_000);
        Assert.Equal(LobbyScenes.Lobby, fixture.ActiveScene);
        Assert.NotEqual(NetworkRuntimeOptions.EServerType.Game, NetworkRuntimeOptions.Instance.Type);

        // The next start waits for its own answer.
        fixture.Host.Time.TimeScale = 1f;
        fixture.Host.Invoke(lobby.Manager.StartSingleplay);
        fixture.Host.Step();
        // Pending shows that the new start cleared the earlier Fail and did not take the late
        // address as its own answer.
        Assert.Equal(NetworkResponse.Pending, lobby.Manager.moveResult);
        fixture.AnswerGameServer();
        fixture.Host.Advance(1_500);
        Assert.Equal(LobbyScenes.Game, fixture.ActiveScene);
    }

    [Fact]
    public void A_refusal_ends_the_wait_at_once_with_the_refusal_logged()
    {
        using var fixture = new LobbyFixture();
        var lobby = fixture.OpenLobby();
        fixture.Host.Invoke(() => lobby.Manager.StartMultiplay(1_000f));
        fixture.Host.Step();
        fixture.RefuseGameServer();
        fixture.Host.Step(2);

        Assert.False(lobby.Manager.isConnectingGame);
        Assert.False(LoadingCanvas.IsOverlayUp);
        var errors = fixture.Errors;
        // A refused wait logs both lines in this order, although nowhere near 5,000 ms have
        // passed: the timeout text marks any wait that ended without an address.
        Assert.Equal(["[ERROR] Move2GameFailEvent", "[ERROR] Move2Game Timeout"], errors.Where(e => e.Contains("Move2Game")));
        Assert.Equal(LobbyScenes.Lobby, fixture.ActiveScene);
    }

    /// <summary>
    /// Opening the menu moves the focus to its first button and closing it returns the focus to the
    /// first tile, so the remote is never left without a target. During a start the same key must
    /// do nothing.
    /// </summary>
    [Fact]
    public void The_back_key_toggles_the_exit_menu_but_not_behind_the_overlay()
    {
        using var fixture = new LobbyFixture();
        var lobby = fixture.OpenLobby();
        var focused = () => fixture.Host.Invoke(() => Hwatu.Engine.UI.EventSystem.Current!.CurrentSelectedGameObject);

        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Escape);
        Assert.True(lobby.ExitMenu.IsShown);
        Assert.Same(lobby.ExitMenu.firstFocusBtn!.GameObject, focused());

        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Escape);
        Assert.False(lobby.ExitMenu.IsShown);
        Assert.Same(lobby.Tiles[0].GameObject, focused());

        // The start raises the overlay, and with the menu closed beforehand a key that got through
        // would show it.
        fixture.Host.Invoke(lobby.Manager.StartSingleplay);
        fixture.Host.Press(Hwatu.Engine.InputSystem.Key.Escape);
        Assert.False(lobby.ExitMenu.IsShown);
    }
}
