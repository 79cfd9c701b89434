/*
 * Checks the wave curve and the two animations that follow it, one moving rectangles and one
 * moving the letters of a label. Each item i of n starts at curve(i / n) times CurveScale, and the
 * phase then moves on as frames are stepped. StartBars builds four bars in a scene for the
 * rectangle tests, while the caption test builds its own label.
 */
using Hwatu.Engine;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay.UI;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class WaveAnimationTests
{
    /// <summary>
    /// Times wrap into one period, negative ones too: -0.75 reads like 0.25 and gives 2, and -0.125
    /// reads like 0.875 and gives 1.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.25f, 2f)]
    [InlineData(0.125f, 1f)]
    [InlineData(0.75f, 2f)]
    [InlineData(1.25f, 2f)]
    [InlineData(-0.75f, 2f)]
    [InlineData(-0.125f, 1f)]
    public void The_wave_curve_repeats_with_period_one_and_eases_between_its_points(float time, float height)
    {
        Assert.Equal(height, WaveCurve.DoubleHump().Evaluate(time), 4);
    }

    /// <summary>
    /// Hands back a live client, which the caller must dispose.
    /// </summary>
    private static (ClientHost client, RectLoadingAnimation wave, RectTransform[] rects) StartBars(int speed)
    {
        var client = new ClientHost();
        RectLoadingAnimation wave = null!;
        RectTransform[] rects = null!;
        client.Load("Bars", _ =>
        {
            var canvas = Ui.Canvas("Canvas").GameObject;
            rects = Enumerable.Range(0, 4)
                .Select(i => Ui.Object("Bar" + i, canvas).Place(Vector2.Zero, new Vector2(10f * i, 0f), new Vector2(8f, 8f)))
                .ToArray();
            wave = canvas.AddComponent<RectLoadingAnimation>();
            wave.m_Rect = rects;
            // Multiplies the curve, so its value of 2 at a quarter period lifts a bar by 20.
            wave.CurveScale = 10f;
            wave.SpeedMultiplier = speed;
        });
        return (client, wave, rects);
    }

    [Fact]
    public void Bars_travel_as_a_wave_keeping_their_horizontal_places_and_settle_when_stopped()
    {
        var (client, wave, rects) = StartBars(speed: 1);
        using var _ = client;

        // The first step runs when the animation is enabled: bar i of 4 sits at curve(i / 4).
        Assert.Equal([0f, 20f, 0f, 20f], rects.Select(r => MathF.Round(r.AnchoredPosition.Y, 3)));
        Assert.Equal([0f, 10f, 20f, 30f], rects.Select(r => r.AnchoredPosition.X));

        client.Host.Step(5);
        // After five frames bar 0 has left the bottom and bar 1 has left the top, so both lie
        // strictly between 0 and 20.
        Assert.InRange(rects[0].AnchoredPosition.Y, 0.1f, 19.9f);
        Assert.InRange(rects[1].AnchoredPosition.Y, 0.1f, 19.9f);

        client.Host.Invoke(wave.Stop);
        client.Host.Step(3);
        Assert.All(rects, r => Assert.Equal(0f, r.AnchoredPosition.Y));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void A_step_delay_below_one_millisecond_still_steps_once_a_frame(int speed)
    {
        var (client, _, rects) = StartBars(speed);
        using var __ = client;
        var heights = new List<float>();
        for (var frame = 0; frame < 4; frame++)
        {
            // Reads the height before stepping, so the first entry is step 0, the state right
            // after loading.
            heights.Add(rects[0].AnchoredPosition.Y);
            client.Host.Step();
        }

        // curve(step / 50) × 10 for steps 0..3 of a per-frame wave.
        var expected = Enumerable.Range(0, 4).Select(step => WaveCurve.DoubleHump().Evaluate(step / 50f) * 10f);
        // Both sides are rounded to three decimals, so tiny float differences do not count.
        Assert.Equal(expected.Select(h => MathF.Round(h, 3)), heights.Select(h => MathF.Round(h, 3)));
        Assert.Empty(client.ErrorLines);
    }

    [Fact]
    public void Letters_of_a_caption_ride_the_wave_and_lie_flat_again_when_stopped()
    {
        using var client = new ClientHost();
        Label label = null!;
        TextWaveAnimation wave = null!;
        client.Load("Caption", _ =>
        {
            var canvas = Ui.Canvas("Canvas").GameObject;
            label = Ui.Label(canvas, "Caption", "로딩 중!");
            wave = label.GameObject.AddComponent<TextWaveAnimation>();
            wave.CurveScale = 4f;
        });

        var offsets = Assert.IsAssignableFrom<IReadOnlyList<float>>(label.GlyphOffsets);
        Assert.Equal(label.VisibleGlyphCount, offsets.Count);
        var n = offsets.Count;
        // The cast to float matters: i / n in whole numbers would be 0 for every letter and expect
        // a flat line.
        Assert.Equal(Enumerable.Range(0, n).Select(i => MathF.Round(WaveCurve.DoubleHump().Evaluate((float)i / n) * 4f, 3)),
            offsets.Select(o => MathF.Round(o, 3)));

        // Switching the object off is what stops the wave here; the offsets become null rather
        // than a list of zeros, and the later frames must not bring an error.
        client.Host.Invoke(() => label.GameObject.SetActive(false));
        Assert.Null(label.GlyphOffsets);
        client.Host.Step(2);
        Assert.Empty(client.ErrorLines);
    }
}
