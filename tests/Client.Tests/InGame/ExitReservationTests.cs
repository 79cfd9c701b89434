/*
 * Tests two ways of booking a departure from the table. ExitReservation flips a flag on the game
 * and takes the continue button away, while ExitReserver holds its own flag and asks an ITableExit
 * to leave. Objects are built hidden, have their fields wired, and are activated last, all inside
 * TableHost.Invoke; later presses go through Invoke too. RecordingExit collects the wait times it
 * receives, so a test sees both how many exits were requested and with which argument.
 */
using Tovik.Client.Tests.Core;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Network;

namespace Tovik.Client.Tests.InGame;

[Collection(ConsoleCollection.Name)]
public class ExitReservationTests
{
    /// <summary>
    /// Keeps a list rather than a last value, so an unwanted second exit shows up as an extra
    /// element.
    /// </summary>
    private sealed class RecordingExit : ITableExit
    {
        public List<int> Calls { get; } = new();
        public void Exit(int waitTime) => Calls.Add(waitTime);
    }

    [Fact]
    public void Reserving_and_cancelling_flips_the_label_and_takes_continue_away_and_back()
    {
        using var table = new TableHost();
        var (reservation, game, cont) = table.Invoke(() =>
        {
            var root = Ui.Canvas("Table").GameObject;
            var win = TableParts.Panel<WinPanel>("Win");
            win.ContinueButton = TableParts.Button("Continue", win.GameObject);
            win.ExitButton = TableParts.Button("Exit", win.GameObject);
            var g = TableParts.Hidden("Game").AddComponent<LocalGame>();
            g.WinResultPopup = win;
            var go = TableParts.Hidden("Reserve", root);
            var r = go.AddComponent<ExitReservation>();
            r.game = g;
            r.text = Ui.Label(go, "Label", "");
            // Activation comes after game and text are assigned: the first assertion expects a
            // label that was created empty to carry its text with no further step.
            go.SetActive(true);
            return (r, g, win.ContinueButton);
        });
        Assert.Equal("Reserve exit", reservation.text!.Text);
        table.Invoke(reservation.OnPressButton);
        Assert.True(game.ExitOnRoundEnd);
        Assert.Equal("Cancel exit", reservation.text.Text);
        // The reservation holds no reference to this button. The wired route to it is game, then
        // WinResultPopup, then ContinueButton.
        Assert.False(cont.GameObject.ActiveSelf);
        table.Invoke(reservation.OnPressButton);
        Assert.False(game.ExitOnRoundEnd);
        Assert.Equal("Reserve exit", reservation.text.Text);
        Assert.True(cont.GameObject.ActiveSelf);
    }

    private static (ExitReserver reserver, RecordingExit exit) BuildReserver(TableHost table) => table.Invoke(() =>
    {
        var exit = new RecordingExit();
        var managerGo = TableParts.Hidden("Manager");
        var manager = managerGo.AddComponent<LocalManager>();
        manager.connectionManager = exit;
        var go = TableParts.Hidden("Reserver", Ui.Canvas("Table").GameObject);
        var r = go.AddComponent<ExitReserver>();
        r.manager = manager;
        r.buttonText = Ui.Label(go, "Label", "");
        r.idleText = "idle";
        r.reservedText = "reserved";
        r.postGameText = "after";
        go.SetActive(true);
        return (r, exit);
    });

    [Fact]
    public void Exit_reserver_toggles_its_own_reservation_and_leaves_when_the_game_end_is_checked()
    {
        using var table = new TableHost();
        var (reserver, exit) = BuildReserver(table);
        // The label was created empty, so the idle text read below has to come from the component
        // itself.
        table.Step();
        Assert.Equal("idle", reserver.buttonText!.Text);
        table.Invoke(reserver.ReserveExit);
        Assert.Equal("reserved", reserver.buttonText.Text);
        table.Invoke(reserver.ReserveExit);
        Assert.Equal("idle", reserver.buttonText.Text);
        Assert.False(reserver.isExitReserved);
        // The reservation was just cancelled, so the end-of-game check must request nothing. The
        // empty list also proves that the exit seen later comes from the second check.
        table.Invoke(reserver.CheckGameEndBooked);
        Assert.Empty(exit.Calls);

        table.Invoke(reserver.ReserveExit);
        table.Invoke(reserver.CheckGameEndBooked);
        // One element, 0: a booked exit leaves once and with no waiting time.
        Assert.Equal([0], exit.Calls);
    }

    [Fact]
    public void After_the_game_the_reserver_leaves_at_once_without_touching_its_flag()
    {
        using var table = new TableHost();
        var (reserver, exit) = BuildReserver(table);
        table.Step();
        // Booking before the game ends makes the flag true, so the later assertion on it can tell
        // leaving apart from toggling. A toggle would have turned it false.
        table.Invoke(reserver.ReserveExit);
        table.Invoke(() => reserver.SetGameState(true));
        Assert.Equal("after", reserver.buttonText!.Text);
        table.Invoke(reserver.ReserveExit);
        // The same button press that toggled before now exits by itself; no CheckGameEndBooked
        // call is involved.
        Assert.Equal([0], exit.Calls);
        Assert.True(reserver.isExitReserved);
        table.Invoke(() => reserver.SetGameState(false));
        // The flag outlived the post-game state, so the label returns to the reserved text and not
        // to the idle one.
        Assert.Equal("reserved", reserver.buttonText.Text);
        table.Invoke(reserver.InstantExit);
        // Calls accumulates over the test: the first 0 is the post-game press, the second is
        // InstantExit.
        Assert.Equal([0, 0], exit.Calls);
    }
}
