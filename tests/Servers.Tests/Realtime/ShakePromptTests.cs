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
    /// <summary>
    /// The end call hides the shown cards, so it follows the notice only after the table's show time
    /// (four steps). Deal 17 offers the master a shake in this room.
    /// </summary>
    [Fact]
    public async Task The_shaken_cards_stay_shown_before_the_shake_ends()
    {
        var step = TimeSpan.FromMilliseconds(40);
        await using var host = await RealtimeTestHost.StartAsync(o => o with { ShuffleSeed = 17, StepDelay = step });
        var (ca, a) = await host.GameLoginAsync("a");
        await ca.SendAsync(1019, new { betAmount = 1000 });
        await ca.NextAsync(1022);
        var pa = new ScriptedPlayer(ca, a.ToString()) { Shakes = true };
        await pa.PlayUntilAsync(f => f.Type == 2012);
        var (cb, b) = await host.GameLoginAsync("b");
        await cb.SendAsync(1020, new { roomId = pa.Mirror.Game!.Str("roomId") });
        await cb.NextAsync(1022);
        var pb = new ScriptedPlayer(cb, b.ToString()) { Shakes = true };
        await pb.PlayUntilAsync(f => f.Type == 2012);
        await pa.PlayUntilAsync(f => f.Type == 2006 && f.Str("property") == "canStartGame" && f.Data!["value"]!.GetValue<bool>());
        await ca.CommandAsync(pa.Mirror.Game!.Id, 1);
        await Task.WhenAll(pa.PlayRoundAsync(TimeSpan.FromSeconds(30)), pb.PlayRoundAsync(TimeSpan.FromSeconds(30)));

        var shake = pa.Mirror.Entities.Values.Single(e => e.Type == "shakeSelection").Id;
        bool IsShakeRpc(Received f, int rpc) =>
            f.Type == 2004 && f.Str("entity") == shake && f.Data!["rpc"]!.GetValue<int>() == rpc;
        var frames = ca.Frames.ToList();
        int notice = frames.FindIndex(f => IsShakeRpc(f, 2));
        Assert.True(notice >= 0, "the deal gave no shake");
        int end = frames.FindIndex(notice, f => IsShakeRpc(f, 4));
        Assert.True(end > notice);
        Assert.True(frames[end].ArrivedAt - frames[notice].ArrivedAt >= step * 3, "the end call came too soon after the notice");
        await ca.DisposeAsync();
        await cb.DisposeAsync();
    }
}
