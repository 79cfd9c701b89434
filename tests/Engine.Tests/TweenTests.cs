/*
 * Checks tweens and sequences on a host with 10 ms frames, so a 0.1 s tween takes 10 frames and
 * values can be worked out by hand. Setup supplies the host and a Box, which holds the properties
 * that the tweens write. Tests create a tween, step frames, and then look at the property, the
 * callbacks and the manager's active counts. Ending by completion and ending by kill raise
 * different callbacks, but both finish the Completion task.
 */
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.Tests;

public class TweenTests
{
    /// <summary>Stands in for the UI layer's rect transform, graphic and group.</summary>
    private sealed class Box : Component, IMoveTarget, ISizeTarget, IScaleTarget, IColorTarget, IAlphaTarget
    {
        public Vector3 Position { get; set; }
        public Vector2 Size { get; set; }
        public Vector3 LocalScale { get; set; } = Vector3.One;
        public Color Color { get; set; } = Color.White;
        public float Alpha { get; set; } = 1f;
    }

    /// <summary>
    /// The caller takes over the host; each test disposes it through a using declaration right
    /// after the call.
    /// </summary>
    private static (HeadlessHost Host, Box Box) Setup()
    {
        var host = new HeadlessHost(msPerFrame: 10);
        var box = host.Invoke(() => new GameObject("box").AddComponent<Box>());
        return (host, box);
    }

    [Fact]
    public void A_tween_reads_its_start_at_the_first_frame_eases_out_by_default_and_completes_once()
    {
        var (host, box) = Setup();
        using var _ = host;
        var completions = 0;
        var tween = box.AlphaTo(0f, 0.1f).OnComplete(() => completions++);
        box.Alpha = 0.5f; // changed before the first frame: the tween starts from here

        host.Step(5);
        // Halfway through, the eased share of the way from 0.5 to 0 is 0.75, which leaves 0.125.
        // Had the start been read when the tween was made, the value would be 0.25.
        Assert.Equal(0.5f - 0.5f * 0.75f, box.Alpha, 4); // OutQuad(0.5) = 0.75
        Assert.True(tween.IsPlaying);
        Assert.Equal(1, host.Runtime.Tweens.ActiveTweens);

        host.Step(5);
        Assert.Equal(0f, box.Alpha);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        Assert.True(tween.Completion.IsCompletedSuccessfully);
        Assert.Equal(0, host.Runtime.Tweens.ActiveTweens);
        // Extra frames after the end show that OnComplete is not raised again.
        host.Step(3);
        Assert.Equal(1, completions);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Kill_stops_where_it_stands_or_jumps_to_the_end_when_completing(bool complete)
    {
        var (host, box) = Setup();
        using var _ = host;
        var events = new List<string>();
        var tween = box.MoveTo(new Vector3(100, 0, 0), 0.1f).SetEase(Ease.Linear)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        // Three of ten linear frames bring X to 30, the value a plain kill leaves in place.
        host.Step(3);

        tween.Kill(complete);
        host.Step(3);

        Assert.Equal(complete ? 100f : 30f, box.Position.X, 3);
        // Exactly one of the two callbacks fires: completing by Kill(true) does not raise OnKill
        // as well. Completion succeeds either way, so awaiting code resumes normally and is not
        // cancelled.
        Assert.Equal(new[] { complete ? "complete" : "kill" }, events);
        Assert.True(tween.Completion.IsCompletedSuccessfully);
        Assert.False(tween.IsActive);
    }

    /// <summary>
    /// Destroying the target sets off the disable links as well as the destroy links. Hiding sets
    /// off only the disable links, so with a destroy link the tween runs on to its normal end at
    /// 100. A kill leaves X at 30, where three frames had brought it.
    /// </summary>
    [Theory]
    [InlineData(LinkBehaviour.KillOnDestroy, true, 30f, "kill")]
    [InlineData(LinkBehaviour.CompleteOnDestroy, true, 100f, "complete")]
    [InlineData(LinkBehaviour.KillOnDisable, true, 30f, "kill")]
    [InlineData(LinkBehaviour.CompleteOnDisable, true, 100f, "complete")]
    [InlineData(LinkBehaviour.KillOnDestroy, false, 100f, "complete")]
    [InlineData(LinkBehaviour.CompleteOnDestroy, false, 100f, "complete")]
    [InlineData(LinkBehaviour.KillOnDisable, false, 30f, "kill")]
    [InlineData(LinkBehaviour.CompleteOnDisable, false, 100f, "complete")]
    public void A_linked_target_that_is_destroyed_or_hidden_ends_the_tween_as_its_link_says(
        LinkBehaviour link, bool destroy, float finalX, string outcome)
    {
        var (host, box) = Setup();
        using var _ = host;
        var events = new List<string>();
        var tween = box.MoveTo(new Vector3(100, 0, 0), 0.1f).SetEase(Ease.Linear).SetLink(box, link)
            .OnComplete(() => events.Add("complete")).OnKill(() => events.Add("kill"));
        host.Step(3);

        if (destroy) EngineObject.Destroy(box.GameObject);
        else box.GameObject.SetActive(false);
        // An unaffected tween needs seven more frames, so 20 leaves room for it to finish by
        // itself.
        host.RunUntil(() => !tween.IsActive, maxFrames: 20);

        Assert.Equal(finalX, box.Position.X, 3);
        Assert.Equal(new[] { outcome }, events);
    }

    [Fact]
    public void A_sequence_appends_joins_waits_and_calls_back_in_timeline_order()
    {
        var (host, box) = Setup();
        using var _ = host;
        var log = new List<string>();
        // Append starts at the current end of the timeline and Join starts together with the part
        // before it. Size and alpha both begin at 0, and the longer alpha sets the end at 0.1 s.
        // The interval lasts until 0.15 s, where the callback fires and the scale starts, giving
        // 0.2 s in total.
        var seq = host.Runtime.Tweens.Sequence()
            .Append(box.SizeTo(new Vector2(10, 10), 0.05f).SetEase(Ease.Linear).OnComplete(() => log.Add($"size@{host.Time.FrameCount}")))
            .Join(box.AlphaTo(0f, 0.1f).OnComplete(() => log.Add($"alpha@{host.Time.FrameCount}")))
            .AppendInterval(0.05f)
            .AppendCallback(() => log.Add($"callback@{host.Time.FrameCount}"))
            .Append(box.ScaleTo(2f, 0.05f).OnComplete(() => log.Add($"scale@{host.Time.FrameCount}")))
            .OnComplete(() => log.Add($"sequence@{host.Time.FrameCount}"));

        Assert.Equal(0.2f, seq.Duration, 4);
        host.Step(3);
        // Three of the size tween's five linear frames have passed: 10 * 3 / 5 = 6.
        Assert.Equal(6f, box.Size.X, 3);
        host.Wait(seq.Completion, maxFrames: 30);

        // Frame numbers are the times divided by 10 ms. In frame 20 the last part reports its end
        // before the sequence does.
        Assert.Equal(new[] { "size@5", "alpha@10", "callback@15", "scale@20", "sequence@20" }, log);
        Assert.Equal(new Vector3(2, 2, 2), box.LocalScale);
        Assert.Equal(0, host.Runtime.Tweens.ActiveTweens);
        Assert.Equal(0, host.Runtime.Tweens.ActiveSequences);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_pending_parts_without_completing_them()
    {
        var (host, box) = Setup();
        using var _ = host;
        var log = new List<string>();
        var seq = host.Runtime.Tweens.Sequence()
            .AppendInterval(0.05f)
            .AppendCallback(() => log.Add("callback"))
            .Append(box.ColorTo(Color.Black, 0.1f).OnComplete(() => log.Add("color")))
            .OnComplete(() => log.Add("sequence"));
        // After 20 ms the sequence is still inside its 50 ms interval, so neither the callback nor
        // the colour tween has begun.
        host.Step(2);

        seq.Kill();
        // Runs past the full 150 ms, so a part that had survived the kill would show up in the log
        // or in the colour.
        host.Step(20);

        Assert.Empty(log);
        Assert.Equal(Color.White, box.Color);
        Assert.Equal(0, host.Runtime.Tweens.ActiveTweens);
    }

    [Fact]
    public void Tweens_on_one_target_run_side_by_side_and_the_last_one_made_wins_at_equal_length()
    {
        var (host, box) = Setup();
        using var _ = host;
        // Both tweens write the same scale in each frame. The second is applied later, so its
        // final value of 1 overwrites the 1.1 of the first.
        var first = box.ScaleTo(1.1f, 0.2f);
        var second = box.ScaleTo(new Vector3(1f, 1f, 1f), 0.2f);
        host.Step(25);
        Assert.True(first.IsComplete);
        Assert.True(second.IsComplete);
        Assert.Equal(Vector3.One, box.LocalScale);
    }

    [Fact]
    public void Colour_fade_changes_only_alpha_and_real_time_tweens_ignore_the_time_scale()
    {
        var (host, box) = Setup();
        using var _ = host;
        box.Color = new Color(0.2f, 0.4f, 0.6f, 0f);
        // Game time stands still at scale 0, so the plain tween stays at its start while the
        // real-time one finishes its 100 ms in ten frames. The fade writes Color and the other
        // writes Alpha, so they do not disturb each other.
        host.Time.TimeScale = 0f;
        var real = box.FadeTo(1f, 0.1f).SetRealtime();
        var game = box.AlphaTo(0f, 0.1f);

        host.Step(10);

        Assert.True(real.IsComplete);
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f, 1f), box.Color);
        Assert.True(game.IsPlaying);
        Assert.Equal(1f, box.Alpha);
    }

    [Fact]
    public void Going_past_a_capacity_warns_and_keeps_every_tween()
    {
        var (host, box) = Setup();
        using var _ = host;
        host.Runtime.Tweens.SetCapacity(2, 1);
        // ToList creates the tweens now; Select alone is lazy and would create none before the
        // frames run.
        var tweens = Enumerable.Range(0, 3).Select(i => host.Runtime.Tweens.To(() => 0f, _ => { }, 1f, 0.05f)).ToList();
        host.Runtime.Tweens.Sequence();
        host.Runtime.Tweens.Sequence();

        host.Step(10);

        Assert.All(tweens, t => Assert.True(t.IsComplete));
        // Each limit is exceeded by one and doubles, from 2 to 4 and from 1 to 2, with one warning
        // apiece.
        Assert.Equal(4, host.Runtime.Tweens.TweenCapacity);
        Assert.Equal(2, host.Runtime.Tweens.SequenceCapacity);
        Assert.Equal(2, host.ConsoleTexts.Count(t => t.StartsWith("[WARNING] More than")));
    }

    [Fact]
    public void Awaiting_a_tween_resumes_after_it_ends_even_when_killed()
    {
        var (host, box) = Setup();
        using var _ = host;
        var order = new List<string>();
        var tween = box.MoveTo(new Vector3(5, 5, 0), 1f);
        var flow = host.Invoke(async () =>
        {
            await tween;
            order.Add($"resumed@{Time.FrameCount}");
        });
        // The tween would need 100 frames, so after four only the kill can release the awaiting
        // flow.
        host.Step(4);
        tween.Kill();
        host.Wait(flow, maxFrames: 2);
        // Killed from outside the loop: the awaiter resumes on the loop, in the next frame.
        Assert.Equal(new[] { "resumed@5" }, order);
    }

    /// <summary>
    /// Points that follow from the formulas, such as InOutQuad at 0.25 = 2 * 0.25² = 0.125,
    /// OutCubic at 0.5 = 1 - 0.5³ = 0.875, and OutSine at 1/3 = sin(30°) = 0.5.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.5f, 0.5f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.OutSine, 1f / 3f, 0.5f)]
    [InlineData(Ease.OutBounce, 1f, 1f)]
    public void Eases_hit_their_known_points_and_every_ease_starts_at_0_and_ends_at_1(Ease ease, float t, float expected)
    {
        Assert.Equal(expected, Easing.Evaluate(ease, t), 4);
        // Enumerating the enum covers a newly added ease without a new row. The end points are
        // compared exactly, since a tween must land on its target value.
        foreach (var e in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(e, 0f));
            Assert.Equal(1f, Easing.Evaluate(e, 1f));
        }
        Assert.Equal(Ease.OutQuad, Easing.Default);
    }
}
