using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.MonoGame.Window;
using Microsoft.Xna.Framework.Input;

namespace Hwatu.Engine.MonoGame.Tests.UI;

/// <summary>The window's key events becoming engine presses: no tap lost, the remote's repeat rules kept.</summary>
public sealed class KeyboardFeedTests : IDisposable
{
    private readonly HeadlessHost host = new();
    private readonly KeyboardFeed feed;
    private double now;

    public KeyboardFeedTests() => feed = new KeyboardFeed(host.Input);

    public void Dispose() => host.Dispose();

    /// <summary>One frame at a time: the feed's tick, then the engine's frame; whether the key went down in it.</summary>
    private bool FrameAt(double ms, Key key)
    {
        now = ms;
        feed.Tick(now, windowActive: true);
        host.Step();
        return host.Input.GetKeyDown(key);
    }

    [Fact]
    public void A_tap_that_goes_down_and_up_between_two_frames_counts_once()
    {
        FrameAt(0, Key.Enter);
        feed.KeyDown(Keys.Enter);
        feed.KeyUp(Keys.Enter);
        Assert.True(FrameAt(16, Key.Enter));
        Assert.False(host.Input.GetKey(Key.Enter));
        Assert.False(FrameAt(32, Key.Enter));
    }

    [Fact]
    public void Held_arrows_repeat_on_the_remote_timing_and_the_systems_own_repeats_are_dropped()
    {
        FrameAt(0, Key.Left);
        feed.KeyDown(Keys.Left);
        var downs = new List<double>();
        for (var ms = 10.0; ms <= 700; ms += 10)
        {
            // The system repeats a held key on its own timing: those events must not add presses.
            if (ms % 30 == 0) feed.KeyDown(Keys.Left);
            if (FrameAt(ms, Key.Left)) downs.Add(ms);
        }
        // The first press, then after 400 ms one every 70 ms.
        Assert.Equal([10.0, 400, 470, 540, 610, 680], downs);

        feed.KeyUp(Keys.Left);
        Assert.False(FrameAt(710, Key.Left));
        Assert.True(host.Input.GetKeyUp(Key.Left));
        Assert.False(FrameAt(1200, Key.Left));
    }

    [Theory]
    [InlineData(Keys.Back, Key.Backspace, true)]
    [InlineData(Keys.Enter, Key.Enter, false)]
    [InlineData(Keys.Escape, Key.Escape, false)]
    [InlineData(Keys.A, Key.A, false)]
    public void Only_arrows_and_backspace_repeat_while_held(Keys held, Key key, bool repeats)
    {
        FrameAt(0, key);
        feed.KeyDown(held);
        Assert.True(FrameAt(10, key));
        Assert.Equal(repeats, FrameAt(450, key));
    }

    [Fact]
    public void A_window_that_loses_the_focus_lets_go_of_every_held_key()
    {
        FrameAt(0, Key.Right);
        feed.KeyDown(Keys.Right);
        FrameAt(10, Key.Right);
        Assert.True(host.Input.GetKey(Key.Right));
        feed.Tick(20, windowActive: false);
        host.Step();
        Assert.False(host.Input.GetKey(Key.Right));
        Assert.False(FrameAt(600, Key.Right));
    }
}
