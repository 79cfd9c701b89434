using Hwatu.Engine.InputSystem;
using Hwatu.Servers.Store;
using Tovik.Client.Tests.Core;

namespace Tovik.Client.Tests.Journeys;

/// <summary>Single play by keys alone: the first pick, every own card and every prompt, the result, the next round and the way out.</summary>
[Collection(ConsoleCollection.Name)]
public sealed class SinglePlayJourneyTests
{
    private static readonly TimeSpan RoundWait = TimeSpan.FromSeconds(150);

    [Fact]
    public async Task A_round_is_played_to_its_result_by_keys_then_the_next_round_and_exit_lead_back_to_the_lobby()
    {
        // This deal offers the double-junk choice and a go-or-stop to the player.
        await using var journey = await Journey.StartAsync(shuffleSeed: 57);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();

        var first = new TableRound(me);
        TableRound.PlayToResults(RoundWait, first);
        Assert.Contains("OpenCardSelectionPopup/Pick0", first.Answered);
        Assert.Contains("Animal2JunkPopup/DoubleJunk", first.Answered);
        Assert.Contains("GoPopup/Stop", first.Answered);
        Assert.Contains(first.Answered, a => a.StartsWith("card", StringComparison.Ordinal));

        // The result offers the next round first.
        me.WaitForFocus("Continue");
        me.Press(Key.Enter);
        me.WaitFor(() => first.Result is null, "the next round to begin");
        var second = new TableRound(me);
        TableRound.PlayToResults(RoundWait, second);
        Assert.Contains(second.Answered, a => a.StartsWith("card", StringComparison.Ordinal));

        me.LeaveResultForLobby();
        Assert.Empty(journey.OwnSeatTimeOuts);
    }

    /// <summary>
    /// Deals (by their shuffle seed) that bring the player the other choices and moves; each is answered by keys.
    /// A bonus card played is replaced in the hand before the turn goes on, and a bomb leaves one bomb card for each
    /// own card beyond the first (<paramref name="bombOf"/>: the own cards a bomb of the deal lays down, 0 for none).
    /// </summary>
    [Theory]
    [InlineData(34, false, 0, "ShakePopup/Shake", "card/Bonus")]
    [InlineData(140, false, 3, "card/Bomb", "AmbiguousPopup/Pick0")]
    [InlineData(14, false, 2, "card/Bomb")]
    [InlineData(7, true, 0, "GoPopup/Go", "card/Bonus")]
    public async Task A_prompt_that_opens_is_answered_by_keys(int shuffleSeed, bool go, int bombOf, params string[] answers)
    {
        await using var journey = await Journey.StartAsync(shuffleSeed);
        var me = journey.Start();
        me.LogInToLobby(DemoMemberSettings.DefaultEmail, DemoMemberSettings.DefaultPassword);
        me.StartSinglePlay();

        var round = new TableRound(me, go);
        TableRound.PlayToResults(RoundWait, round);

        foreach (var answer in answers) Assert.Contains(answer, round.Answered);
        if (bombOf > 0) Assert.Contains(bombOf, round.Bombs);
        Assert.Empty(journey.OwnSeatTimeOuts);
    }
}
