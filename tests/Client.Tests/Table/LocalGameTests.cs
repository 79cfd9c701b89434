/*
 * Checks how the local game presents what the server announces: waiting room, turn countdown,
 * result panels with seat markers, bomb and ppeok effects, and leaving when the socket closes.
 * Presented hangs hidden panels on LocalGame, then spawns the game "g", the seats "s0" to "s2" and
 * the turn entity "turn". Tests send RPCs to those ids and read which objects became active. User
 * "7" sits in "s0", so that seat is the own one and the others are opponents.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class LocalGameTests
{
    /// <summary>A seated table with result panels, the waiting room, the turn countdown and alerts.</summary>
    private sealed class Presented : IDisposable
    {
        public TableFixture Table { get; } = new();
        public WinPanel Win = null!;
        public LosePopup Lose = null!;
        public DrawPanel Draw = null!;
        public PreGamePanel PreGame = null!;
        public CountdownComposer Timer = null!;
        public Alert Waiting = null!;

        /// <summary>
        /// The state is numeric text that goes into the game's spawn: "0" brings up the waiting
        /// room, while the round tests use the default.
        /// </summary>
        public Presented(string state = "2")
        {
            // The panels have to be on the game before it spawns, because the spawn alone can open
            // one: state 0 shows PreGame without a further message.
            Table.Host.Invoke(() =>
            {
                var game = Table.LocalGame;
                Win = Panel<WinPanel>("Win");
                Lose = Panel<LosePopup>("Lose");
                Draw = Panel<DrawPanel>("Draw");
                PreGame = Panel<PreGamePanel>("PreGame");
                PreGame.StartButton = Ui.Button(PreGame.GameObject, "Start", "시작");
                Timer = Hidden("Timer").AddComponent<CountdownComposer>();
                Waiting = Hidden("Waiting").AddComponent<Alert>();
                Waiting.delay = -1;
                game.WinResultPopup = Win;
                game.LoseResultPopup = Lose;
                game.DrawResultPopup = Draw;
                game.PreGamePanel = PreGame;
                game.timer = Timer;
                game.WaitingOtherPlayersAlert = Waiting;
            });
            Table.SpawnTable(int.Parse(state));
            Table.SpawnSeat(0, "7");
            Table.SpawnSeat(1, "bot-1");
            Table.SpawnSeat(2, "bot-2");
            // RPCs to "turn" need this entity as their receiver.
            Table.Send(Spawn("useCardSelection", "turn"));
        }

        private T Panel<T>(string name) where T : BasePanel, new()
        {
            var go = Hidden(name);
            go.AddComponent<Canvas>();
            var panel = go.AddComponent<T>();
            // The win, lose and draw panels derive from BaseResultPanel and get both buttons here;
            // PreGame gets its start button from the constructor.
            if (panel is BaseResultPanel result)
            {
                result.ContinueButton = Ui.Button(go, "Continue", "계속");
                result.ExitButton = Ui.Button(go, "Exit", "나가기");
            }
            return panel;
        }

        /// <summary>
        /// The object is switched off before a component is added, so when ActiveSelf is true
        /// later, the code under test has turned it on.
        /// </summary>
        private static GameObject Hidden(string name)
        {
            var go = new GameObject(name);
            go.SetActive(false);
            return go;
        }

        /// <summary>
        /// The order is gwang, meong, pi, and the expected arrays in the tests read the same way.
        /// </summary>
        public bool[] Markers(int seat)
        {
            var s = Table.Seats[seat];
            return [s.GwangBak!.ActiveSelf, s.MeongBak!.ActiveSelf, s.PiBak!.ActiveSelf];
        }

        public void Dispose() => Table.Dispose();
    }

    /// <summary>
    /// Builds one seat's entry for the result RPC. Score and chips are fixed sample values that do
    /// not follow from each other; the tests vary the winner and the three marker flags.
    /// </summary>
    private static string Result(string slot, bool win, bool gwang = false, bool meong = false, bool pi = false) =>
        $"{{\"slotNetId\":\"{slot}\",\"isWin\":{Lower(win)},\"score\":7,\"chipChange\":{(win ? 14000 : -7000)},\"gwangbak\":{Lower(gwang)},\"meongbak\":{Lower(meong)},\"pibak\":{Lower(pi)}}}";

    /// <summary>
    /// Interpolating a bool would write "True" or "False", which JSON does not accept.
    /// </summary>
    private static string Lower(bool value) => value ? "true" : "false";

    [Fact]
    public void A_round_nobody_won_shows_the_draw_panel_and_no_markers()
    {
        using var game = new Presented();
        // The outer brackets are the argument list and the inner ones the single argument, the
        // list of results. Both seats carry marker flags here, yet without a winner the markers
        // must stay off.
        game.Table.Send(Rpc("g", 3, "[[" + Result("s0", false, gwang: true) + "," + Result("s1", false, pi: true) + "]]"));
        Assert.True(game.Draw.GameObject.ActiveSelf);
        Assert.False(game.Win.GameObject.ActiveSelf);
        Assert.Equal([false, false, false], game.Markers(0));
        Assert.Equal([false, false, false], game.Markers(1));
        Assert.True(game.Table.Local.PreventAutoExit);

        using var empty = new Presented();
        // A call with an empty result list has no winner either and must end in the draw panel
        // too.
        empty.Table.Send(Rpc("g", 3, "[[]]"));
        Assert.True(empty.Draw.GameObject.ActiveSelf);
    }

    [Fact]
    public void An_opponents_win_shows_the_own_lose_panel_and_each_seats_markers()
    {
        using var game = new Presented();
        // "ghost" matches no seat and stands before "s0" on purpose: it has to be skipped with a
        // warning while the entry after it still sets its markers.
        game.Table.Send(Rpc("g", 3, "[[" + Result("s1", true, meong: true) + "," + Result("ghost", false) + "," + Result("s0", false, gwang: true, pi: true) + "]]"));

        Assert.True(game.Lose.GameObject.ActiveSelf);
        Assert.False(game.Win.GameObject.ActiveSelf);
        Assert.False(game.Draw.GameObject.ActiveSelf);
        Assert.Equal([true, false, true], game.Markers(0));
        Assert.Equal([false, true, false], game.Markers(1));
        Assert.Contains("Fail to resolve slot entity: ghost", game.Table.Warnings);

        // The next round clears the markers and the result.
        game.Table.Send(Rpc("g", 2, "[]"));
        Assert.Equal([false, false, false], game.Markers(0));
        Assert.False(game.Lose.GameObject.ActiveSelf);
        Assert.False(game.Table.Local.PreventAutoExit);
    }

    [Fact]
    public void The_own_win_shows_the_win_panel()
    {
        using var game = new Presented();
        game.Table.Send(Rpc("g", 3, "[[" + Result("s0", true) + "," + Result("s1", false) + "]]"));
        Assert.True(game.Win.GameObject.ActiveSelf);
        Assert.False(game.Lose.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_start_button_is_there_only_for_the_master_of_a_startable_table()
    {
        using var game = new Presented(state: "0");
        Assert.True(game.PreGame.GameObject.ActiveSelf);
        // The table is startable now but the master is someone else, so one of the two conditions
        // for the button is still missing.
        game.Table.Send(NetVar("g", "masterClient", "\"bot-1\""), NetVar("g", "canStartGame", "true"));
        Assert.False(game.PreGame.StartButton!.GameObject.ActiveSelf);

        // Nothing but the master changes, so the button has to be worked out again from this
        // message and the canStartGame value received earlier.
        game.Table.Send(NetVar("g", "masterClient", "\"7\""));
        Assert.True(game.PreGame.StartButton.GameObject.ActiveSelf);

        game.Table.Send(Rpc("g", 1, "[]"));
        Assert.False(game.PreGame.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_master_joining_a_table_that_is_already_startable_sees_the_start_button_at_once()
    {
        using var table = new TableFixture();
        var panel = table.Host.Invoke(() =>
        {
            var go = new GameObject("PreGame");
            go.SetActive(false);
            go.AddComponent<Canvas>();
            var pre = go.AddComponent<PreGamePanel>();
            pre.StartButton = Ui.Button(go, "Start", "시작");
            // Starts hidden, so the last check proves that the spawn itself showed the button.
            pre.StartButton.GameObject.SetActive(false);
            table.LocalGame.PreGamePanel = pre;
            return pre;
        });
        // Master and canStartGame arrive inside the spawn data with no variable change after it,
        // so a button refreshed on changes alone would stay hidden.
        table.Send(Spawn("game", "g", "{\"gameState\":0,\"masterClient\":\"7\",\"canStartGame\":true,\"roomId\":\"AB12C\"}"));
        Assert.True(panel.GameObject.ActiveSelf);
        Assert.True(panel.StartButton!.GameObject.ActiveSelf);
    }

    [Fact]
    public void A_bomb_shows_on_its_field_pile_only_and_ppeok_effects_follow_whose_it_is()
    {
        using var game = new Presented();
        var bomb = ((Tovik.GamePlay.Entities.Components.LocalStack_Field)game.Table.LocalGame.CardFields[3]!).BombFx!;
        // "deck" is a stack outside the field and the empty id names none, so neither may light a
        // bomb on a field pile.
        game.Table.Send(Rpc("g", 6, "[\"deck\",[]]"), Rpc("g", 6, "[\"\",[]]"));
        Assert.DoesNotContain(game.Table.LocalGame.CardFields, p => ((Tovik.GamePlay.Entities.Components.LocalStack_Field)p!).BombFx!.GameObject.ActiveSelf);

        game.Table.Send(Rpc("g", 6, "[\"f3\",[\"x\"]]"));
        Assert.True(bomb.GameObject.ActiveSelf);

        // The flag true selects the own effect, and the effect for getting one must stay off.
        game.Table.Send(Rpc("g", 8, "[\"f1\",true]"));
        Assert.True(game.Table.Effects.SelfPpeok!.GameObject.ActiveSelf);
        Assert.False(game.Table.Effects.GetPpeok!.GameObject.ActiveSelf);
    }

    [Fact]
    public void Only_the_own_turn_runs_the_countdown_but_any_turn_end_stops_it()
    {
        using var game = new Presented();
        // An opponent's turn is still recorded in currentSlot; it just does not start the
        // countdown.
        game.Table.Send(Rpc("turn", 1, "[\"s1\"]"));
        Assert.False(game.Timer.GameObject.ActiveSelf);
        Assert.Same(game.Table.Entity<Tovik.GamePlay.Entities.PlayerSlot>("s1"), game.Table.Entity<UseCardSelection>("turn").currentSlot);

        game.Table.Send(Rpc("turn", 1, "[\"s0\"]"));
        Assert.True(game.Timer.GameObject.ActiveSelf);

        // The end message names no seat, so it has to clear whichever turn is running.
        game.Table.Send(Rpc("turn", 2, "[]"));
        Assert.False(game.Timer.GameObject.ActiveSelf);
        Assert.Null(game.Table.Entity<UseCardSelection>("turn").currentSlot);

        game.Table.Send(Rpc("turn", 1, "[\"nobody\"]"));
        Assert.Contains("Fail to find slot", game.Table.Errors);
    }

    /// <summary>
    /// The result is (ms - rtt / 2) / 1000 with whole milliseconds: 301 halves to 150 and gives
    /// 9.85, just like 300. A round trip of 30000 would leave -5000 ms and is held at 0.
    /// </summary>
    [Theory]
    [InlineData(10000, 0, 10f)]
    [InlineData(10000, 300, 9.85f)]
    [InlineData(10000, 301, 9.85f)]
    [InlineData(10000, 30000, 0f)]
    public void The_turn_countdown_takes_off_half_the_round_trip(int ms, int rtt, float seconds) =>
        Assert.Equal(seconds, LocalGame.TurnSeconds(ms, rtt), 4);

    /// <summary>
    /// A round trip of 400 ms takes off 200 ms, which leaves 9.8 seconds.
    /// </summary>
    [Theory]
    [InlineData(0, 10f)]
    [InlineData(400, 9.8f)]
    public void The_first_pick_runs_ten_seconds_less_half_a_ms_per_ms_of_round_trip(int rtt, float seconds) =>
        Assert.Equal(seconds, LocalFirstSelection.PickSeconds(rtt), 4);

    [Fact]
    public void Continue_hides_the_result_and_waits_for_the_others_and_an_unknown_choice_is_logged()
    {
        using var game = new Presented();
        game.Table.Send(Rpc("g", 3, "[[" + Result("s0", true) + "]]"));

        // Choice 0 continues and 1 leaves, so 2 must be logged and the panel has to stay open for
        // a valid choice.
        game.Table.Host.Invoke(() => game.Table.LocalGame.SelectOnGameResult(2));
        Assert.Contains("Invalid index : 2", game.Table.Errors);
        Assert.True(game.Win.GameObject.ActiveSelf);

        game.Table.Host.Invoke(() => game.Table.LocalGame.SelectOnGameResult(0));
        Assert.False(game.Win.GameObject.ActiveSelf);
        Assert.True(game.Waiting.GameObject.ActiveSelf);

        game.Table.Host.Invoke(() => game.Table.LocalGame.SelectOnGameResult(1));
        Assert.Equal([0], game.Table.Exits.Calls);
    }

    /// <summary>
    /// The columns are close code, game state, whether a result is shown, and whether the table is
    /// left. The two rows with 1000 and state 3 differ just in the result, which holds the player
    /// at the table. A client reports 1005 when the close carried no code and 1006 when the
    /// connection broke without a close; the first leaves, the second does not.
    /// </summary>
    public static TheoryData<int, int, bool, bool> Closes => new()
    {
        { 1000, 2, false, true },
        { 1005, 0, false, true },
        { 3005, 1, false, true },
        { 3006, 4, false, true },
        { 3007, 2, false, true },
        { 1000, 3, true, false },
        { 1000, 3, false, true },
        { 1006, 2, false, false },
        { 1001, 3, false, false },
    };

    [Theory]
    [MemberData(nameof(Closes))]
    public void A_normal_close_leaves_the_table_unless_a_round_result_is_up(int code, int state, bool resultUp, bool leaves)
    {
        using var game = new Presented(state: state.ToString());
        if (resultUp) game.Table.Send(Rpc("g", 3, "[[" + Result("s0", true) + "]]"));

        game.Table.Close(code);

        Assert.Equal(leaves ? [0] : [], game.Table.Exits.Calls);
        // Continuing needs the socket, so it is blocked after a close whether or not the table is
        // left.
        Assert.True(game.Win.DisableContinue);
        Assert.True(game.Draw.DisableContinue);
    }

    [Fact]
    public void A_close_before_the_game_spawned_leaves_the_table()
    {
        // No game has been spawned, so the decision to leave cannot depend on a game state being
        // there.
        using var table = new TableFixture();
        table.Close(1000);
        Assert.Equal([0], table.Exits.Calls);
    }

    [Fact]
    public void Cancelling_a_reserved_exit_after_the_socket_closed_keeps_continue_away()
    {
        using var game = new Presented();
        // Reserving the exit blocks Continue on the result panels. Taking it back clears the
        // reservation, but Continue returns only with a live socket.
        game.Table.Host.Invoke(() => game.Table.LocalGame.ExitOnRoundEnd = true);
        Assert.True(game.Lose.DisableContinue);

        game.Table.Host.Invoke(() => game.Table.LocalGame.ExitOnRoundEnd = false);
        // The scripted client never opened a socket: continuing would send into nothing.
        Assert.True(game.Lose.DisableContinue);
        Assert.False(game.Table.LocalGame.ExitOnRoundEnd);
    }
}
