/*
 * Checks the parts of the turn timer: tick sounds, number, gauge, countdown events and the picture
 * for the last seconds. CountdownComposer passes one StartCountdown call on to sound, text and
 * gauge, while Countdown, RemainTimeText and RemainTimeImage are also tested alone. Each test
 * notes a start time, steps a TableHost frame by frame and compares what happened with offsets
 * from that start. Expected times allow about one frame of delay, because a change can be seen
 * only after the step that made it.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;

namespace Tovik.Client.Tests.InGame;

public class CountdownTests
{
    private sealed class Timer
    {
        public required CountdownComposer Composer;
        public required CountdownSfx Sfx;
        public required RemainTimeText Text;
        public required RemainTimeGauge Gauge;
    }

    /// <summary>
    /// All parts sit on one object and the composer gets its references by hand, so the whole timer
    /// can be shown or hidden at once.
    /// </summary>
    private static Timer Build(TableHost table) => table.Invoke(() =>
    {
        var go = new GameObject("Timer");
        go.AddComponent<RectTransform>();
        var sfx = go.AddComponent<CountdownSfx>();
        var text = go.AddComponent<RemainTimeText>();
        text.targetText = Ui.Label(go, "Number", "");
        var gauge = go.AddComponent<RemainTimeGauge>();
        gauge.gauge = Ui.Image(go, "Gauge", Color.White);
        var composer = go.AddComponent<CountdownComposer>();
        composer.sfx = sfx;
        composer.text = text;
        composer.gauge = gauge;
        return new Timer { Composer = composer, Sfx = sfx, Text = text, Gauge = gauge };
    });

    /// <summary>The game times (ms since the start) at which ticks were played, frame by frame until <paramref name="untilMs"/>.</summary>
    private static List<double> TickTimes(TableHost table, CountdownSfx sfx, double startMs, double untilMs)
    {
        var times = new List<double>();
        // Counting starts from the current total, so ticks played before the call are left out.
        var seen = sfx.TickCount;
        while (table.Now < untilMs)
        {
            table.Step();
            // Adds one entry per tick, so two ticks within one frame appear as two equal times and
            // are not merged.
            for (; seen < sfx.TickCount; seen++) times.Add(table.Now - startMs);
        }
        return times;
    }

    /// <summary>
    /// A tick falls whenever a whole number of seconds is left, but not at zero. From 9.5 the first
    /// comes after 500 ms with 9 left and the last after 8500 ms with 1 left. A start of 0.3 has no
    /// such second and ticks once when it runs out.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 0, 1000, 2000, 3000, 4000, 5000, 6000, 7000, 8000, 9000 })]
    [InlineData(9.5f, new[] { 500, 1500, 2500, 3500, 4500, 5500, 6500, 7500, 8500 })]
    [InlineData(2f, new[] { 0, 1000 })]
    [InlineData(0.3f, new[] { 300 })]
    // A remaining time made negative by a long round trip ticks once at once instead of failing.
    [InlineData(-2f, new[] { 0 })]
    public void Ticks_fall_on_each_whole_second_left(float remain, int[] expectedMs)
    {
        using var table = new TableHost();
        var timer = Build(table);
        var start = table.Now;
        table.Invoke(() => timer.Composer.StartCountdown(remain));
        // The window of 12 seconds outlasts the longest row, so a surplus tick at zero or later
        // would be counted.
        var ticks = TickTimes(table, timer.Sfx, start, start + 12_000);
        Assert.Equal(expectedMs.Length, ticks.Count);
        for (var i = 0; i < ticks.Count; i++)
            Assert.InRange(ticks[i], expectedMs[i], expectedMs[i] + 20);
    }

    [Fact]
    public void Number_and_gauge_count_down_in_whole_seconds_over_a_ten_second_scale()
    {
        using var table = new TableHost();
        var timer = Build(table);
        var start = table.Now;
        table.Invoke(() => timer.Composer.StartCountdown(9.5f));
        // The number rounds up and the gauge follows it on a scale of ten: 9.5 left shows 10 and a
        // full gauge. At 520 ms, 8.98 is left, which shows 9 and 0.9.
        table.Step();
        Assert.Equal("10", timer.Text.targetText!.Text);
        Assert.Equal(1f, timer.Gauge.gauge!.FillAmount);
        table.RunTo(start + 520);
        Assert.Equal("9", timer.Text.targetText.Text);
        Assert.Equal(0.9f, timer.Gauge.gauge.FillAmount, 3);
        table.RunTo(start + 9_600);
        Assert.Equal("0", timer.Text.targetText.Text);
        Assert.Equal(0f, timer.Gauge.gauge.FillAmount);
    }

    [Fact]
    public void Restarting_drops_the_old_ticks_and_hiding_the_timer_stops_the_new_ones()
    {
        using var table = new TableHost();
        var timer = Build(table);
        var start = table.Now;
        table.Invoke(() => timer.Composer.StartCountdown(10));
        table.RunTo(start + 3_990);
        // Ticks at 0, 1, 2 and 3 seconds make four. The restart adds ten for a total of 14; if the
        // old countdown went on, its six remaining ticks would come on top.
        Assert.Equal(4, timer.Sfx.TickCount);
        table.Invoke(() => timer.Composer.StartCountdown(10));
        table.RunTo(start + 20_000);
        Assert.Equal(14, timer.Sfx.TickCount);

        table.Invoke(() => timer.Composer.StartCountdown(10));
        table.RunTo(start + 22_500);
        table.Invoke(() => timer.Composer.GameObject.SetActive(false));
        table.RunTo(start + 30_000);
        // The third start ticks at once and after one and two seconds, giving 17, and hiding the
        // object at 2.5 seconds stops the rest.
        Assert.Equal(17, timer.Sfx.TickCount);
    }

    /// <summary>
    /// A start of 2.5 raises 2 after 500 ms and 1 after 1500 ms. Unlike the tick sound, a start
    /// below one second raises nothing.
    /// </summary>
    [Theory]
    [InlineData(10f, new[] { 10, 9, 8, 7, 6, 5, 4, 3, 2, 1 })]
    [InlineData(2.5f, new[] { 2, 1 })]
    [InlineData(0.3f, new int[0])]
    public void Event_countdown_raises_the_whole_seconds_left_down_to_one(float remain, int[] expected)
    {
        using var table = new TableHost();
        var raised = new List<(int value, double at)>();
        var start = table.Now;
        var countdown = table.Invoke(() =>
        {
            var c = new GameObject("Countdown").AddComponent<Countdown>();
            c.countdownEvent.AddListener(v => raised.Add((v, table.Now - start)));
            // This listener throws on every event, so the full list below also shows that a
            // failing listener does not end the countdown.
            c.countdownEvent.AddListener(_ => throw new InvalidOperationException("a failing listener"));
            c.StartCountdown(remain);
            return c;
        });
        table.RunTo(start + 12_000);
        Assert.Equal(expected, raised.Select(r => r.value));
        // The first event waits for the fraction of a second to pass and the others follow a
        // second apart: for 2.5 the offsets are 500 and 1500 ms. The range begins 1 ms early to
        // allow for rounding.
        var fraction = (remain - MathF.Floor(remain)) * 1000;
        for (var i = 0; i < raised.Count; i++) Assert.InRange(raised[i].at, fraction + 1000 * i - 1, fraction + 1000 * i + 20);
    }

    [Fact]
    public void Text_shows_seconds_within_the_minute_and_a_fixed_value_stops_it()
    {
        using var table = new TableHost();
        var text = table.Invoke(() =>
        {
            var t = new GameObject("Text").AddComponent<RemainTimeText>();
            t.targetText = Ui.Label(Ui.Object("Holder", null).GameObject, "L", "");
            // SetTimer takes the game time at which the countdown ends, not a duration. With 75
            // seconds left the text shows 15, as whole minutes are dropped.
            t.SetTimer((float)(table.Host.Time.GameTime + 75));
            return t;
        });
        table.Step();
        Assert.Equal("15", text.targetText!.Text);
        table.Invoke(() => text.SetFixedTime(3));
        table.Step(200);
        Assert.Equal("3", text.targetText.Text);
    }

    /// <summary>
    /// The sprite index is the number of seconds left, held within the list: 5 left picks index 5
    /// of six, but index 2 of three, and -1 left picks index 0. The -1 in the hidden row is not
    /// used.
    /// </summary>
    [Theory]
    [InlineData(7.0, 6, false, -1)]
    [InlineData(5.0, 6, true, 5)]
    [InlineData(5.0, 3, true, 2)]
    [InlineData(-1.0, 6, true, 0)]
    public void Picture_shows_only_for_the_last_five_seconds(double left, int spriteCount, bool shown, int sprite)
    {
        using var table = new TableHost();
        var sprites = Enumerable.Range(0, spriteCount).Select(TableParts.Sprite).ToList();
        var image = table.Invoke(() =>
        {
            var go = Ui.Object("Picture", null).GameObject;
            go.AddComponent<Image>();
            var r = go.AddComponent<RemainTimeImage>();
            r.sprites = sprites;
            r.SetTimer((float)(table.Host.Time.GameTime + left));
            return r;
        });
        // No Step comes between SetTimer and these checks, so the picture has to be right as soon
        // as the Invoke call returns.
        var img = image.GetComponent<Image>()!;
        Assert.Equal(shown, img.Enabled);
        if (shown) Assert.Same(sprites[sprite], img.Sprite);
    }
}
