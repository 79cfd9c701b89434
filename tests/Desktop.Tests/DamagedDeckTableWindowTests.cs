namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program with its packaged deck table file cut in half (a cut copy bind-mounted over it in the
/// program's own mount namespace): the lobby says the game data is damaged and no table opens.
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class DamagedDeckTableWindowTests : IDisposable
{
    private static readonly string Packaged = Path.Combine(AppContext.BaseDirectory, "Assets", "Settings", "CardDefines.json");
    private readonly string cut = Path.Combine(Path.GetTempPath(), $"hwatu-deck-{Guid.NewGuid():N}.json");

    public void Dispose() => File.Delete(cut);

    [Fact]
    public void Single_play_with_a_cut_deck_table_is_refused_in_the_lobby_and_no_table_opens()
    {
        var bytes = File.ReadAllBytes(Packaged);
        File.WriteAllBytes(cut, bytes[..(bytes.Length / 2)]);
        using var window = WindowProgram.Start("damaged-deck-table", prepareData: null, $"mount --bind \"{cut}\" \"{Packaged}\"");

        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Email"), "the login form");
        window.LogInForTheFirstTime("demo@hwatu.local", "Hwatu2024!");
        for (var i = 0; i < 8 && !window.State.FocusIs("Single play"); i++) window.Tap("Down");
        window.WaitFor(s => s.FocusIs("Single play"), "the single-play button", TimeSpan.FromSeconds(2));

        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Main" && s.FocusIs("Ok"), "the message about the damaged game data");
        window.ShootWindowWhenSettled("damaged");
        Assert.Contains("No table is opened: the deck table " + Packaged, window.ServerLog);
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Main" && s.FocusIs("Single play"), "the single-play button again");
        Thread.Sleep(1500);
        Assert.Equal("Main", window.State.Scene);
        // The game server never saw the member: no login there, no seat taken.
        var gameServer = window.ServerLog.Split('\n').Where(l => l.Contains("[Game]", StringComparison.Ordinal)).ToArray();
        Assert.DoesNotContain(gameServer, l => l.Contains("logged in", StringComparison.Ordinal));
        Assert.DoesNotContain("took seat", window.ServerLog);
    }
}
