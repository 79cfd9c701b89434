/*
 * Checks three visual helpers of the table: Effect, which hides its object after a delay,
 * SpriteAnimation, which plays a list of sprites and raises an end event, and ChipHolder, which
 * splits amounts into chips, pools them and throws them. Effects and animations start when their
 * object becomes active, so the tests configure a hidden object first and activate it afterwards.
 * Time is then advanced through TableHost steps, and the timing checks compare offsets from a
 * noted start.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.InGame;

namespace Tovik.Client.Tests.InGame;

public class EffectTests
{
    /// <summary>
    /// The delay is set while the object is still hidden, because activation starts the wait with
    /// whatever value is there.
    /// </summary>
    private static Effect MakeEffect(TableHost table, float after) => table.Invoke(() =>
    {
        var go = TableParts.Hidden("Fx");
        var fx = go.AddComponent<Effect>();
        fx.forceDeactiveAfter = after;
        return fx;
    });

    [Fact]
    public void Effect_hides_after_its_delay_in_real_time_whatever_the_time_scale()
    {
        using var table = new TableHost();
        var fx = MakeEffect(table, 2f);
        // At half scale, two seconds of game time would take four real seconds, so hiding between
        // 1,950 and 2,050 ms shows that real time is used.
        table.Invoke(() => table.Host.Time.TimeScale = 0.5f);
        var start = table.Host.Time.RealTimeMs;
        table.Invoke(() => fx.GameObject.SetActive(true));
        while (table.Host.Time.RealTimeMs < start + 1_950) table.Step();
        Assert.True(fx.GameObject.ActiveSelf);
        while (table.Host.Time.RealTimeMs < start + 2_050) table.Step();
        Assert.False(fx.GameObject.ActiveSelf);
    }

    [Fact]
    public void Effect_hidden_early_and_shown_again_waits_its_full_delay_again()
    {
        using var table = new TableHost();
        var fx = MakeEffect(table, 1f);
        var start = table.Now;
        table.Invoke(() => fx.GameObject.SetActive(true));
        table.RunTo(start + 600);
        table.Invoke(() => fx.GameObject.SetActive(false));
        table.Invoke(() => fx.GameObject.SetActive(true));
        // The second showing starts at 600 ms and so ends at 1,600 ms. A timer left over from the
        // first showing would hide the object at 1,000 ms, before this check.
        table.RunTo(start + 1_500);
        Assert.True(fx.GameObject.ActiveSelf);
        table.RunTo(start + 1_700);
        Assert.False(fx.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Zero hides the object within the SetActive call, before any frame runs, while a negative
    /// delay means that it is never hidden by time.
    /// </summary>
    [Theory]
    [InlineData(0f, false)]
    [InlineData(-1f, true)]
    public void Effect_with_zero_delay_hides_at_once_and_a_negative_one_stays(float after, bool staysUp)
    {
        using var table = new TableHost();
        var fx = MakeEffect(table, after);
        table.Invoke(() => fx.GameObject.SetActive(true));
        Assert.Equal(staysUp, fx.GameObject.ActiveSelf);
        table.Step(500);
        Assert.Equal(staysUp, fx.GameObject.ActiveSelf);
    }

    /// <summary>
    /// Each sprite lasts 100 ms and the first one 200 ms, so changes come at 200 and 300 ms and the
    /// end event at 400 ms.
    /// </summary>
    [Fact]
    public void Sprite_animation_holds_the_first_frame_twice_then_ends_on_the_last()
    {
        using var table = new TableHost(msPerFrame: 10);
        var sprites = Enumerable.Range(0, 3).Select(TableParts.Sprite).ToList();
        var ended = new List<double>();
        var start = 0.0;
        var anim = table.Invoke(() =>
        {
            var go = TableParts.Hidden("Anim");
            go.AddComponent<Image>();
            var a = go.AddComponent<SpriteAnimation>();
            a.sprites = sprites;
            a.endOfPlayEvent.AddListener(() => ended.Add(table.Now - start));
            // The start is taken right before activation, since that is when playing begins. The
            // end listener above reads the variable only when it fires, so it sees this value.
            start = table.Now;
            go.SetActive(true);
            return a;
        });
        var image = anim.GetComponent<Image>()!;
        var changes = new List<(int sprite, double at)>();
        var last = image.Sprite;
        // The first sprite is entered by hand, because the loop records only changes from the
        // sprite already showing.
        changes.Add((0, 0));
        // Running on to 600 ms leaves room for a wrong second round, which would add sprite
        // changes or another end event.
        while (table.Now < start + 600)
        {
            table.Step();
            if (image.Sprite != last)
            {
                last = image.Sprite;
                changes.Add((sprites.IndexOf(last!), table.Now - start));
            }
        }
        Assert.Equal([0, 1, 2], changes.Select(c => c.sprite));
        Assert.InRange(changes[1].at, 200, 210);
        Assert.InRange(changes[2].at, 300, 310);
        Assert.Single(ended);
        Assert.InRange(ended[0], 400, 410);
        Assert.False(anim.IsPlaying);
    }

    [Fact]
    public void Sprite_animation_decodes_each_frame_when_it_first_shows_it()
    {
        var folder = Directory.CreateTempSubdirectory().FullName;
        try
        {
            using var table = new TableHost(msPerFrame: 10);
            var frames = table.Invoke(() => Enumerable.Range(0, 3).Select(i =>
            {
                // Every frame gets a file of its own, so the decoded state of one texture says
                // nothing about the others.
                var path = Path.Combine(folder, $"fx-{i}.png");
                File.WriteAllBytes(path, [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A, 0, 0, 0, 13, (byte)'I', (byte)'H', (byte)'D', (byte)'R', 0, 0, 0, 8, 0, 0, 0, 4]);
                return new Sprite(Texture.FromFileWhenShown(path));
            }).ToList());
            // The state is copied into a new array on each call, so every check sees the textures
            // as they are at that moment.
            bool[] Decoded() => frames.Select(f => f.Texture.IsDecoded).ToArray();
            var anim = table.Invoke(() =>
            {
                var go = TableParts.Hidden("Anim");
                go.AddComponent<Image>();
                var a = go.AddComponent<SpriteAnimation>();
                a.sprites = frames;
                return a;
            });
            Assert.Equal([false, false, false], Decoded());
            table.Invoke(() => anim.GameObject.SetActive(true));
            Assert.Equal([true, false, false], Decoded());
            var image = anim.GetComponent<Image>()!;
            // Steps only until the second sprite appears, so the third must still be undecoded.
            // The limit of 100 steps lets a stuck animation fail the next check instead of looping
            // forever.
            for (var i = 0; i < 100 && image.Sprite != frames[1]; i++) table.Step();
            Assert.Same(frames[1], image.Sprite);
            Assert.Equal([true, true, false], Decoded());
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>
    /// With no sprites the end event is raised during activation itself, as no Step runs before the
    /// check, and a missing Image component does not matter.
    /// </summary>
    [Fact]
    public void Sprite_animation_without_sprites_ends_at_once()
    {
        using var table = new TableHost();
        var ended = 0;
        table.Invoke(() =>
        {
            var go = TableParts.Hidden("Anim");
            var a = go.AddComponent<SpriteAnimation>();
            a.endOfPlayEvent.AddListener(() => ended++);
            go.SetActive(true);
        });
        Assert.Equal(1, ended);
    }

    /// <summary>
    /// The rows fit chips worth 125,000,000, 2,500,000, 50,000 and 1,000, for kinds 0 to 3. So
    /// 1,052,999 gives 21 of kind 2 and 2 of kind 3, and the remaining 999 is dropped. Zero and
    /// negative amounts give no chips.
    /// </summary>
    [Theory]
    [InlineData(127_551_999L, new[] { 1, 1, 1, 1 })]
    [InlineData(1_052_999L, new[] { 0, 0, 21, 2 })]
    [InlineData(250_000_000L, new[] { 2, 0, 0, 0 })]
    [InlineData(999L, new[] { 0, 0, 0, 0 })]
    [InlineData(0L, new[] { 0, 0, 0, 0 })]
    [InlineData(-5_000L, new[] { 0, 0, 0, 0 })]
    public void An_amount_breaks_into_chips_largest_first(long value, int[] perKind)
    {
        var kinds = ChipHolder.BreakIntoChips(value);
        Assert.Equal(perKind, Enumerable.Range(0, 4).Select(k => kinds.Count(x => x == k)));
        // Kind 0 has the highest value, so ascending kind numbers mean largest first.
        Assert.Equal(kinds.OrderBy(k => k), kinds);
    }

    [Fact]
    public void Chip_pool_grows_by_fifty_when_its_last_chip_is_handed_out_and_is_reused_after_return()
    {
        using var table = new TableHost();
        var holder = table.Invoke(() => Ui.Object("Chips", null).GameObject.AddComponent<ChipHolder>());
        table.Step();
        Assert.All(holder.chips, list => Assert.Equal(200, list.Count));
        // One request more than the 200 chips in the pool: it grows to 250, and the 201st chip
        // handed out is the first of the added fifty.
        var handed = table.Invoke(() => Enumerable.Range(0, 201).Select(_ => holder.GetChip(3)).ToList());
        Assert.Equal(250, holder.chips[3].Count);
        Assert.Same(holder.chips[3][200], handed[200]);
        Assert.Equal(201, handed.Distinct().Count());
        table.Invoke(holder.ReturnAllChips);
        Assert.All(holder.chips.SelectMany(c => c), chip => Assert.False(chip.ActiveSelf));
        // After the return the pool hands out the same chip first again, so chips are reused in
        // their old order.
        Assert.Same(handed[0], table.Invoke(() => holder.GetChip(3)));
    }

    [Fact]
    public void Thrown_chips_fly_from_the_seat_into_the_landing_area()
    {
        using var table = new TableHost();
        var (holder, seat) = table.Invoke(() =>
        {
            var root = Ui.Canvas("Root").GameObject;
            var h = Ui.Object("Chips", root).GameObject.AddComponent<ChipHolder>();
            // Left and right count only for their x and up and down only for their y, which gives
            // a landing area from 500 to 700 across and 300 to 400 in height.
            RectTransform Marker(string n, float x, float y) => Ui.Object(n, root).Place(Vector2.Zero, new Vector2(x, y), new Vector2(1, 1));
            h.chipAreaPositionLeft = Marker("L", 500, 0);
            h.chipAreaPositionRight = Marker("R", 700, 0);
            h.chipAreaPositionUp = Marker("U", 0, 400);
            h.chipAreaPositionDown = Marker("D", 0, 300);
            for (var k = 0; k < 4; k++) h.ChipTemplates[k] = new ObjectTemplate("Chip", go => go.AddComponent<RectTransform>());
            // Replacing the random choice with the midpoint makes each chip land at exactly 600 by
            // 350.
            h.RandomRange = (min, max) => (min + max) / 2;
            var s = Ui.Object("Seat", root).Place(Vector2.Zero, new Vector2(100, 100), new Vector2(10, 10));
            return (h, s);
        });
        table.Step();
        table.Invoke(() => holder.ThrowChips(2_551_000, seat));
        var thrown = holder.chips.SelectMany(c => c).Where(c => c.ActiveSelf).ToList();
        // 2,551,000 splits into one chip each of 2,500,000, 50,000 and 1,000.
        Assert.Equal(3, thrown.Count);
        table.Step(2);
        var midway = thrown[0].GetComponent<RectTransform>()!.GetWorldPosition();
        // After two steps the chip, coming from the seat at 100, must still be short of its
        // target, which shows that it flies and does not jump.
        Assert.True(midway.X < 600);
        table.Step(60);
        foreach (var chip in thrown)
        {
            var at = chip.GetComponent<RectTransform>()!.GetWorldPosition();
            Assert.Equal(600f, at.X, 1);
            Assert.Equal(350f, at.Y, 1);
        }
    }
}
