/*
 * Tests static helpers and small objects directly, without opening a window or a graphics device.
 * `ClipQuad` is checked by its return value and by the rectangles it changes in place, the shipped
 * font by ranges and ratios of measured text, and the keyboard interceptor by whether it reports a
 * key or text as taken. The interceptor and the `DesktopSystemKeyboard` it is built on work as a
 * pair: opening an entry on the keyboard changes what the interceptor answers.
 */
using Hwatu.Engine.Device;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.MonoGame.Rendering;
using Hwatu.Engine.MonoGame.Text;
using Hwatu.Engine.MonoGame.Window;

namespace Hwatu.Engine.MonoGame.Tests.UI;

/// <summary>The drawing backend's logic that needs no window: clipping, font metrics, keyboard routing.</summary>
public class BackendLogicTests
{
    // dest, source, clip -> expected dest and source (null: nothing left).
    [Theory]
    [InlineData(0, 0, 100, 100, 0, 0, 10, 10, 0, 0, 200, 200, 0, 0, 100, 100, 0, 0, 10, 10)]
    [InlineData(0, 0, 100, 100, 0, 0, 10, 10, 50, 0, 200, 200, 50, 0, 50, 100, 5, 0, 5, 10)]
    [InlineData(0, 0, 100, 100, 20, 20, 10, 10, 0, 25, 100, 50, 0, 25, 100, 50, 20, 22.5f, 10, 5)]
    public void Quads_are_cut_to_the_clip_with_their_texels(
        float dx, float dy, float dw, float dh, float sx, float sy, float sw, float sh, float cx, float cy, float cw, float ch,
        float ex, float ey, float ew, float eh, float tx, float ty, float tw, float th)
    {
        var dest = new RectangleF(dx, dy, dw, dh);
        var source = new RectangleF(sx, sy, sw, sh);
        // Both rectangles are passed by reference and cut in proportion. In the second row the
        // clip removes the left 50 of 100 pixels; at 0.1 texel a pixel the source moves from 0 to
        // 5 and narrows to 5. In the third, 25 pixels off the top move the source from 20 to 22.5.
        Assert.True(ClippedSpriteBatch.ClipQuad(ref dest, ref source, new RectangleF(cx, cy, cw, ch)));
        Assert.Equal(new RectangleF(ex, ey, ew, eh), dest);
        Assert.Equal(new RectangleF(tx, ty, tw, th), source);
    }

    [Fact]
    public void A_quad_outside_the_clip_is_dropped()
    {
        // The quad ends at x = 10 exactly where the clip begins, so touching edges count as no
        // overlap.
        var dest = new RectangleF(0, 0, 10, 10);
        var source = new RectangleF(0, 0, 1, 1);
        Assert.False(ClippedSpriteBatch.ClipQuad(ref dest, ref source, new RectangleF(10, 0, 10, 10)));
    }

    [Fact]
    public void The_shipped_font_measures_hangul_wider_than_latin_and_scales_with_the_size()
    {
        using var fonts = FontLibrary.LoadDefault();
        var measurer = fonts.CreateMeasurer();
        var hangul = measurer.MeasureWidth("고스톱", 24);
        var latin = measurer.MeasureWidth("abc", 24);
        Assert.True(hangul > latin, $"Hangul {hangul} vs Latin {latin}");
        // Three syllables of about one em each: 72 pixels at size 24, with 20 percent allowed
        // either way, so 57.6 to 86.4.
        Assert.InRange(hangul, 3 * 24 * 0.8f, 3 * 24 * 1.2f);
        Assert.InRange(measurer.MeasureWidth("고스톱", 48) / hangul, 1.9f, 2.1f);
        Assert.InRange(measurer.LineHeight(24), 24f, 40f);
        Assert.Equal(0f, measurer.MeasureWidth("", 24));
        // The bold face ships beside the regular one (NanumGothic's two faces share their advance widths).
        Assert.True(fonts.HasBoldFace);
        Assert.Equal(measurer.MeasureWidth("맞고 한판 Go-Stop", 24), measurer.MeasureWidth("맞고 한판 Go-Stop", 24, bold: true), 0.5f);
    }

    [Theory]
    [InlineData(Key.Enter, EntryKeyRole.Submit)]
    [InlineData(Key.Escape, EntryKeyRole.Cancel)]
    [InlineData(Key.Backspace, EntryKeyRole.Erase)]
    [InlineData(Key.A, EntryKeyRole.Typing)]
    [InlineData(Key.D9, EntryKeyRole.Typing)]
    [InlineData(Key.Space, EntryKeyRole.Typing)]
    [InlineData(Key.Up, EntryKeyRole.None)]
    [InlineData(Key.F5, EntryKeyRole.None)]
    public void Keys_take_their_role_for_the_system_keyboard(Key key, EntryKeyRole role) =>
        Assert.Equal(role, SystemKeyboardInterceptor.RoleOf(key));

    [Fact]
    public void An_open_system_keyboard_entry_takes_the_keys_and_text_it_acts_on()
    {
        var keyboard = new DesktopSystemKeyboard();
        var interceptor = new SystemKeyboardInterceptor(keyboard);
        // With no entry open, keys and text are left for the rest of the engine, and a key release
        // must simply do no harm.
        Assert.False(interceptor.OnKeyDown(Key.Enter));
        Assert.False(interceptor.OnTextInput("x"));
        interceptor.OnKeyUp(Key.Enter);

        var entry = keyboard.Open("", secure: false)!;
        Assert.True(interceptor.OnTextInput("한글"));
        Assert.True(interceptor.OnKeyDown(Key.Backspace));
        // Even while an entry is open, a key it does not act on is passed along.
        Assert.False(interceptor.OnKeyDown(Key.Left));
        Assert.True(interceptor.OnKeyDown(Key.Enter));
        // Backspace removed one whole syllable from the two typed, and Enter then closed the
        // entry. Its text stays readable afterwards.
        Assert.Equal("한", entry.Text);
        Assert.False(entry.Active);
    }
}
