/*
 * Covers joining a private room by code, from the key pad to the game scene, against a
 * FakeLobbyServer that records the messages it receives. Open builds the scene and returns its
 * parts, Type presses the on-screen keys, and Shown and Message read the popups. Tests that need
 * the server open the scene first, connect the lobby, enter a code and then confirm it by key or
 * through MoveScene. The results are read from three places: the server's record, the popups and
 * the shared runtime options.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.Client.Tests.Scenes.Lobby;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.SecretRoom;
using Tovik.GamePlay.UI;
using Hwatu.Engine.Scenes;
using Tovik.Localization;

namespace Tovik.Client.Tests.Scenes.SecretRoom;

/// <summary>The room code typed on the screen's keys, the joinable question and the way to the table.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class PrivateRoomJoinTests
{
    /// <summary>
    /// The parts are filled in by the scene's build callback, so they are null until LoadScene has
    /// run it. The extra step gives the new scene one frame before a test touches it.
    /// </summary>
    private static SecretRoomSceneBuilder.Parts Open(LobbyFixture fixture)
    {
        SecretRoomSceneBuilder.Parts parts = null!;
        fixture.Host.Scenes.Register(LobbyScenes.SecretRoom, _ => parts = SecretRoomSceneBuilder.Build());
        fixture.Host.LoadScene(LobbyScenes.SecretRoom);
        fixture.Host.Step();
        return parts;
    }

    /// <summary>
    /// Presses one key per character, each in its own Invoke, the way a player would enter them one
    /// by one.
    /// </summary>
    private static void Type(LobbyFixture fixture, SecretRoomSceneBuilder.Parts parts, string keys)
    {
        foreach (var key in keys) fixture.Host.Invoke(() => parts.Keys[key.ToString()].Press());
    }

    /// <summary>
    /// Shows an empty cell as an underscore, so the position of a gap is visible: four digits read
    /// as "1234_".
    /// </summary>
    private static string Cells(SecretRoomSceneBuilder.Parts parts) => string.Concat(parts.Cells.Select(c => c.Text == "" ? "_" : c.Text));

    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key)!;

    /// <summary>The message boxes on screen: copies of the scene's hidden popup template.</summary>
    private static IReadOnlyList<LoginCheckPopup> Shown(LobbyFixture fixture) =>
        fixture.Host.Invoke(() => fixture.Host.Scenes.FindAll<LoginCheckPopup>());

    /// <summary>
    /// Fails when no box or more than one is on screen, so each use also checks that messages do
    /// not pile up.
    /// </summary>
    private static string Message(LobbyFixture fixture) => Assert.Single(Shown(fixture)).bodyText!.Text;

    [Fact]
    public void Keys_fill_five_cells_a_sixth_is_ignored_and_delete_frees_the_last_cell()
    {
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        var input = parts.Input;

        // Deleting from an empty code must leave the index at 0 and not move it below.
        fixture.Host.Invoke(input.BackSpace);
        Assert.Equal(("", 0), (input.id, input.id_Index));

        Type(fixture, parts, "123456");
        Assert.Equal(("12345", 5), (input.id, input.id_Index));
        Assert.Equal("12345", Cells(parts));

        fixture.Host.Invoke(input.BackSpace);
        Assert.Equal("1234_", Cells(parts));
        // The freed cell is the next one to be filled: "1234_" becomes "12349".
        Type(fixture, parts, "9");
        Assert.Equal(("12349", "12349"), (input.id, Cells(parts)));

        // A key that hands over anything but one character changes nothing.
        fixture.Host.Invoke(input.ResetInput);
        fixture.Host.Invoke(() => { input.InputKey("12"); input.InputKey(""); });
        Assert.Equal(("", 0, "_____"), (input.id, input.id_Index, Cells(parts)));
    }

    [Fact]
    public async Task An_incomplete_code_shows_its_message_and_sends_nothing()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        fixture.ConnectLobby(server.Address);

        // The preference is stored before the service is initialised and the sound manager is
        // created, so that both start with effects on and the click count below has something to
        // count.
        fixture.Client.Preferences.SetString(PreferenceService.KEY_SFX, "1");
        fixture.Host.Invoke(() =>
        {
            IService.GetOrCreateService<PreferenceService>().InitializeService().Wait();
            ClientSounds.CreateSoundManager();
        });
        // Four digits are one short of a full code.
        Type(fixture, parts, "1234");
        fixture.Host.Invoke(parts.Confirm.Select);
        fixture.Host.Press(Key.Enter);

        // The shared message box: a fresh copy that scales in from nothing.
        var box = fixture.Host.Invoke(() => Assert.Single(Shown(fixture)).GameObject.Find("Panel")!.GetComponent<RectTransform>()!);
        // Read before any further frame, while the box is still small; twenty steps later it has
        // reached full size.
        Assert.True(fixture.Host.Invoke(() => box.LocalScale.X) < 0.5f);
        fixture.Host.Step(20);
        Assert.Equal(1f, fixture.Host.Invoke(() => box.LocalScale.X), 3);
        Assert.Equal(Phrase("room_require_code"), Message(fixture));
        // The length is checked on the client, so the lobby server never hears of the short code.
        Assert.Empty(server.Received);

        var clicks = fixture.Client.Audio.Played.Count(n => n == "Button");
        // Enter now belongs to the box: it closes it with one click sound and hands the focus back
        // to the confirm control. If the key also reached that control, a new box would be up at
        // once.
        fixture.Host.Press(Key.Enter);
        Assert.Empty(Shown(fixture));
        Assert.Equal(clicks + 1, fixture.Client.Audio.Played.Count(n => n == "Button"));
        Assert.Same(parts.Confirm.GameObject, fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));

        // A second message is a box of its own, not the first one shown again.
        fixture.Host.Press(Key.Enter);
        Assert.Equal(Phrase("room_require_code"), Message(fixture));
        Assert.NotSame(box, fixture.Host.Invoke(() => Shown(fixture)[0].GameObject.Find("Panel")!.GetComponent<RectTransform>()));
    }

    [Fact]
    public async Task A_refused_code_shows_the_invalid_code_message_asks_for_no_game_server_and_keeps_the_code()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        fixture.ConnectLobby(server.Address);

        Type(fixture, parts, "54321");
        // Two confirmations in the same Invoke stand for a double press. The server must still see
        // only one join check, so the second call has to be ignored while the first is pending.
        fixture.Host.Invoke(() => { parts.Input.MoveScene(); parts.Input.MoveScene(); });
        fixture.StepUntil(() => Shown(fixture).Count > 0);
        fixture.Host.Step(2);

        // The exact list proves both that 1020 was sent once and that the 1015 request, which
        // follows it for a joinable code, was not sent.
        Assert.Equal([1020], server.Received);
        Assert.Equal(Phrase("room_invalid_code"), Message(fixture));
        Assert.Contains("[ERROR] CheckJoinable Timeout", fixture.Errors);
        // After the refusal the screen is usable again: the overlay is down, the connecting flag
        // is cleared and the typed code is still there to be corrected.
        Assert.False(LoadingCanvas.IsOverlayUp);
        Assert.False(parts.Input.isConnectingGame);
        Assert.Equal("54321", Cells(parts));

        // After OK the remote is on a control again, not lost behind the closed box.
        fixture.Host.Press(Key.Enter);
        Assert.Same(parts.Confirm.GameObject, fixture.Host.Invoke(() => EventSystem.Current!.CurrentSelectedGameObject));
    }

    [Fact]
    public async Task A_joinable_code_is_stored_and_leads_to_the_table_once_the_game_server_is_known()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        fixture.ConnectLobby(server.Address);
        // Starts from Lobby so that the switch to Game checked at the end is a real change.
        fixture.Host.Invoke(() => NetworkRuntimeOptions.Instance.Type = NetworkRuntimeOptions.EServerType.Lobby);

        Type(fixture, parts, FakeLobbyServer.JoinableCode);
        fixture.Host.Invoke(parts.Input.MoveScene);
        fixture.StepUntil(() => fixture.ActiveScene == LobbyScenes.Game);

        // The order matters: the code is checked first and the game server is asked for only after
        // a positive answer.
        Assert.Equal([1020, 1015], server.Received);
        Assert.Equal([FakeLobbyServer.JoinableCode], server.RoomCodes);
        // The game mode, room code and server address live in shared options, which is how they
        // outlast the change of scene.
        Assert.Equal(GameRuntimeOptions.EGameMode.Private, GameRuntimeOptions.Instance.GameMode);
        Assert.Equal(FakeLobbyServer.JoinableCode, GameRuntimeOptions.Instance.PrivateRoomCode);
        Assert.Equal(LobbyFixture.GameAddress, NetworkRuntimeOptions.Instance.GameServerURL);
        Assert.Equal(NetworkRuntimeOptions.EServerType.Game, NetworkRuntimeOptions.Instance.Type);
    }

    [Fact]
    public async Task Joinable_but_no_game_server_within_5000_ms_shows_the_fail_to_join_message()
    {
        await using var server = await FakeLobbyServer.StartAsync();
        // The server still accepts the code but leaves the 1015 request unanswered, which is the
        // only way this test reaches the timeout.
        server.AnswerGameServer = false;
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        fixture.ConnectLobby(server.Address);

        Type(fixture, parts, FakeLobbyServer.JoinableCode);
        fixture.Host.Invoke(parts.Input.MoveScene);
        fixture.StepUntil(() => server.Received.Contains(1015));
        // The clock is read once the server has received 1015, so the time spent on the join check
        // does not count towards the 5000 ms. The range allows 100 ms either way.
        var asked = fixture.Host.Time.RealTimeMs;
        fixture.StepUntil(() => Shown(fixture).Count > 0, maxFrames: 1_000);

        Assert.InRange(fixture.Host.Time.RealTimeMs - asked, 4_900, 5_100);
        Assert.Equal(Phrase("room_fail_to_join"), Message(fixture));
        Assert.Contains("[ERROR] Move2Game Timeout", fixture.Errors);
        Assert.Equal(LobbyScenes.SecretRoom, fixture.ActiveScene);
    }

    [Fact]
    public void Focus_looks_follow_100_ms_of_game_time_late_and_a_quick_gain_and_loss_ends_idle()
    {
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        var key = parts.Keys["5"];
        var look = key.GetComponent<InnerTextColorChanger>()!;
        var label = look.selectedColor!;
        var idle = label.Color;

        // The first step ends at 50 ms, before the delay is over; the second brings the total to
        // 110 ms, just past it.
        fixture.Host.Invoke(key.Select);
        fixture.Host.Step(1, 50);
        Assert.Equal(idle, label.Color);
        fixture.Host.Step(1, 60);
        Assert.Equal(look.HighlightColor, label.Color);

        // The focus leaves the key, returns and leaves again within one Invoke. After 180 ms all
        // pending changes have run, and the last state has to win: a late highlight from the short
        // visit would leave an unfocused key lit.
        fixture.Host.Invoke(() => { parts.Keys["6"].Select(); key.Select(); parts.Keys["6"].Select(); });
        fixture.Host.Step(3, 60);
        Assert.Equal(idle, label.Color);
    }

    [Fact]
    public void On_the_key_pad_the_focused_key_label_grows_and_a_pressed_key_flashes()
    {
        using var fixture = new LobbyFixture();
        var parts = Open(fixture);
        float LabelScale(string key) => fixture.Host.Invoke(() => parts.Keys[key].GameObject.Find("Label")!.GetComponent<RectTransform>()!.LocalScale.X);

        // The focus starts on key 1, so one step to the right reaches key 2.
        fixture.Host.Press(Key.Right);
        FocusLookChecks.Settle(fixture.Host);
        Assert.Equal(FocusLooks.LabelGrow, LabelScale("2"), 3);
        Assert.Equal(1f, LabelScale("1"), 3);
        // Only the label is scaled; the key itself keeps its size, so its neighbours in the pad
        // are not covered.
        Assert.Equal(1f, fixture.Host.Invoke(() => parts.Keys["2"].Rect().LocalScale.X), 3);

        // The Enter that starts the flash is a real press as well, which is why the code holds "2"
        // afterwards.
        FocusLookChecks.AssertFlashes(fixture.Host, parts.Keys["2"], () => fixture.Host.Press(Key.Enter));
        Assert.Equal("2", parts.Input.id);
    }
}
