namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program with its member store on a small disk of its own (a tmpfs in a private mount namespace) that
/// fills up at a table: the player is told that results cannot be saved right now, not that the network failed,
/// no chips move, a new game is refused with the same message, and play comes back once there is room again.
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class FullDiskWindowTests
{
    [Fact]
    public void A_disk_that_fills_at_the_table_is_told_as_results_that_cannot_be_saved()
    {
        using var window = WindowProgram.Start("full-disk", prepareData: null, dataDiskMegabytes: 8);
        window.LogInToLobbyAsDemo();
        window.SitDownToSinglePlay();
        window.WaitFor(s => s.Hand != "-" && s.Hand != "0", "the dealt hand", TimeSpan.FromSeconds(60));

        window.FillDataDisk();
        WindowKeyJourneyTests.PlayRound(window, done: s => s.Scene != "InGame");

        // Back in the lobby with the message on top, never the offline screen.
        window.WaitFor(s => s.Scene == "Main" && s.FocusIs("Ok") && !s.Overlay, "the lobby with the store message", TimeSpan.FromSeconds(30));
        window.ShootWindowWhenSettled("table-stopped");
        Assert.Contains("settlement could not be stored", window.ServerLog);
        Assert.DoesNotContain("Unexpected disconnect", window.ServerLog);
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Main" && !s.FocusIs("Ok"), "the lobby after the message");

        // A new game while the disk is still full: refused with the same message, not a silent bounce.
        window.SitDownToSinglePlayOrRefused();
        window.WaitFor(s => s.Scene == "Main" && s.FocusIs("Ok") && !s.Overlay, "the refused game's message", TimeSpan.FromSeconds(30));
        window.ShootWindowWhenSettled("game-refused");
        Assert.Contains("asked for a table while the store takes no writes; refused", window.ServerLog);
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Main" && !s.FocusIs("Ok"), "the lobby after the second message");

        // Room again: the next game deals.
        window.FillDataDisk(free: true);
        window.SitDownToSinglePlay();
        window.WaitFor(s => s.Hand != "-" && s.Hand != "0", "a dealt hand once the disk has room", TimeSpan.FromSeconds(60));
    }
}
