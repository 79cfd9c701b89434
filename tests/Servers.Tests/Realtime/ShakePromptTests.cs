namespace Hwatu.Servers.Tests.Realtime;

public sealed class ShakePromptTests
{
    private static int Count(ScriptedPlayer p, int rpc) =>
        p.Mirror.Rpcs.Count(r => p.Mirror.Entities.TryGetValue(r.Entity, out var e) && e.Type == "shakeSelection" && r.Rpc == rpc);

    /// <summary>
    /// The shake prompt names no seat, so only the deciding player may receive it, while its end reaches everyone.
    /// Deals are dealt until one gives a human a shake (a few in a hundred deals do).
    /// </summary>
    [Fact]
    public async Task Only_the_deciding_player_receives_the_shake_prompt()
    {
        for (int seed = 1; seed <= 200; seed++)
        {
            await using var host = await RealtimeTestHost.StartAsync(o => o with { ShuffleSeed = seed });
            var (ca, a) = await host.GameLoginAsync("a");
            await ca.SendAsync(1019, new { betAmount = 1000 });
            await ca.NextAsync(1022);
            var pa = new ScriptedPlayer(ca, a.ToString());
            await pa.PlayUntilAsync(f => f.Type == 2012);
            var (cb, b) = await host.GameLoginAsync("b");
            await cb.SendAsync(1020, new { roomId = pa.Mirror.Game!.Str("roomId") });
            await cb.NextAsync(1022);
            var pb = new ScriptedPlayer(cb, b.ToString());
            await pb.PlayUntilAsync(f => f.Type == 2012);
            await pa.PlayUntilAsync(f => f.Type == 2006 && f.Str("property") == "canStartGame" && f.Data!["value"]!.GetValue<bool>());
            await ca.CommandAsync(pa.Mirror.Game!.Id, 1);
            await Task.WhenAll(pa.PlayRoundAsync(), pb.PlayRoundAsync());
            await ca.DisposeAsync();
            await cb.DisposeAsync();

            Assert.Empty(pa.Violations);
            Assert.Empty(pb.Violations);
            // Every shake that ended was seen ending by both; its prompt went to one human at most.
            Assert.Equal(Count(pa, 3) + Count(pa, 4), Count(pb, 3) + Count(pb, 4));
            int prompts = Count(pa, 1) + Count(pb, 1);
            Assert.True(prompts <= Count(pa, 3) + Count(pa, 4));
            if (prompts > 0) return;
        }
        Assert.Fail("no deal gave a human a shake");
    }
}
