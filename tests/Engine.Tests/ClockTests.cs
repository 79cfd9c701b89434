/*
 * Steps a HeadlessHost through frames of fixed length and checks that TimeScale changes game time
 * and DeltaTime but leaves real time, unscaled delta and frame count alone. Static Time is read
 * through Invoke and must show that same host's values.
 */
using Hwatu.Engine.Hosting;

namespace Hwatu.Engine.Tests;

public class ClockTests
{
    [Theory]
    [InlineData(1f, 16, 10, 160, 160)]
    [InlineData(0.5f, 16, 10, 80, 160)]
    [InlineData(0f, 20, 5, 0, 100)]
    [InlineData(2f, 33, 3, 198, 99)]
    public void Game_time_is_scaled_real_time_is_not(float scale, int ms, int frames, double expectedGameMs, double expectedRealMs)
    {
        using var host = new HeadlessHost(ms);
        host.Time.TimeScale = scale;

        host.Step(frames);

        Assert.Equal(expectedGameMs, host.Time.GameTimeMs, 6);
        Assert.Equal(expectedRealMs, host.Time.RealTimeMs, 6);
        // Totals are in milliseconds but deltas in seconds: 33 ms at scale 2 gives 0.066 per
        // frame, and three frames make 198 ms.
        Assert.Equal(ms * scale / 1000f, host.Time.DeltaTime, 5);
        Assert.Equal(ms / 1000f, host.Time.UnscaledDeltaTime, 5);
        Assert.Equal(frames, host.Time.FrameCount);
    }

    [Fact]
    public void Static_time_reaches_the_host_running_the_frame()
    {
        using var host = new HeadlessHost();
        host.Time.TargetFrameRate = 30;
        host.Step(3, msPerFrame: 10);

        Assert.Equal(3, host.Invoke(() => Time.FrameCount));
        Assert.Equal(0.03, host.Invoke(() => Time.RealTime), 9);
        Assert.Equal(30, host.Invoke(() => Time.TargetFrameRate));
        Assert.Throws<ArgumentOutOfRangeException>(() => host.Time.TimeScale = -1f);
    }
}
