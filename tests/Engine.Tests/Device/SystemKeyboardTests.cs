/*
 * Drives a DesktopSystemKeyboard by hand, calling it the way a window would, and checks the entry
 * that Open returns. Keys and characters arrive separately: OnKeyDown and OnKeyUp carry a key with
 * its role and decide about ending, erasing and consuming, while OnTextInput appends committed
 * characters and OnComposition replaces the syllable still being built. A true result from
 * OnKeyDown means that the entry took the key. The second class covers composition and how it
 * mixes with keys and commits. xUnit builds a new instance for each test case, so the keyboard
 * field starts without an entry or a held key.
 */
using Hwatu.Engine.Device;

namespace Hwatu.Engine.Tests.Device;

public sealed class SystemKeyboardTests
{
    private const int Enter = 13, Escape = 27, Backspace = 8, Left = 37, KeyA = 65;
    private readonly DesktopSystemKeyboard keyboard = new();

    /// <summary>
    /// Left has no arm here, so it falls to None, which stands for a key the entry has no use for.
    /// </summary>
    private static EntryKeyRole RoleOf(int key) => key switch
    {
        Enter => EntryKeyRole.Submit,
        Escape => EntryKeyRole.Cancel,
        Backspace => EntryKeyRole.Erase,
        KeyA => EntryKeyRole.Typing,
        _ => EntryKeyRole.None,
    };

    /// <summary>
    /// Returns the answer given to the key-down, taken before the release. The release has to
    /// follow, because a key still held when an entry opens is swallowed until it goes up.
    /// </summary>
    private bool Press(int key)
    {
        var consumed = keyboard.OnKeyDown(key, RoleOf(key));
        keyboard.OnKeyUp(key, RoleOf(key));
        return consumed;
    }

    [Fact]
    public void Committed_text_is_appended_and_Enter_finishes()
    {
        var entry = keyboard.Open("start", secure: false)!;

        keyboard.OnTextInput("a");
        keyboard.OnTextInput("한글");
        Assert.Equal(SystemKeyboardStatus.Visible, entry.Status);
        Assert.True(Press(Enter));

        Assert.Equal("starta한글", entry.Text);
        Assert.Equal(SystemKeyboardStatus.Done, entry.Status);
        Assert.False(entry.Active);
    }

    [Fact]
    public void Escape_cancels_keeps_the_text_and_is_consumed_so_the_back_key_handlers_never_see_it()
    {
        var entry = keyboard.Open("", secure: true)!;
        keyboard.OnTextInput("pw");

        Assert.True(Press(Escape));

        Assert.Equal(SystemKeyboardStatus.Canceled, entry.Status);
        Assert.Equal("pw", entry.Text);
        // Once the entry is over, Escape is the back key again.
        Assert.False(Press(Escape));
    }

    [Fact]
    public void The_key_press_that_opened_the_entry_and_its_repeats_are_swallowed_until_released()
    {
        // No entry is open yet, so this key-down makes Enter a held key by the time Open runs. The
        // two downs that follow without an up are its repeats: they are consumed but must not
        // submit.
        keyboard.OnKeyDown(Enter, EntryKeyRole.Submit);
        var entry = keyboard.Open("id", secure: false)!;

        Assert.True(keyboard.OnKeyDown(Enter, EntryKeyRole.Submit));
        Assert.True(keyboard.OnKeyDown(Enter, EntryKeyRole.Submit));
        Assert.Equal(SystemKeyboardStatus.Visible, entry.Status);

        keyboard.OnKeyUp(Enter, EntryKeyRole.Submit);
        Assert.True(Press(Enter));
        Assert.Equal(SystemKeyboardStatus.Done, entry.Status);
    }

    [Theory]
    [InlineData("abc", 1, "ab")]
    [InlineData("한글", 1, "한")]
    [InlineData("a🎴", 1, "a")]
    [InlineData("e\u0301x", 2, "")]
    [InlineData("", 3, "")]
    public void Backspace_removes_whole_characters(string start, int presses, string expected)
    {
        var entry = keyboard.Open(start, secure: false)!;

        // Backspace stays consumed when there is nothing left to erase, as the three presses on ""
        // require.
        for (var i = 0; i < presses; i++) Assert.True(Press(Backspace));

        Assert.Equal(expected, entry.Text);
    }

    [Fact]
    public void Keys_the_entry_does_not_use_pass_through_and_nothing_is_consumed_without_an_entry()
    {
        Assert.False(Press(Escape));
        Assert.False(Press(KeyA));

        keyboard.Open("", secure: false);
        // Left passes through with role None, while KeyA is consumed as Typing although the key
        // itself adds no text; its character would come through OnTextInput.
        Assert.False(Press(Left));
        Assert.True(Press(KeyA));
    }

    [Fact]
    public void Control_characters_in_text_input_are_dropped_and_finished_entries_ignore_input()
    {
        var entry = keyboard.Open("", secure: false)!;
        // The carriage return, line feed, tab and NUL go and the letters around them stay, giving
        // "ab".
        keyboard.OnTextInput("a\r\n\tb\u0000");
        Press(Enter);
        keyboard.OnTextInput("late");
        // The setter is ignored as well once the entry is Done, so the final text is fixed for
        // whoever reads it later.
        entry.Text = "late too";

        Assert.Equal("ab", entry.Text);
    }

    [Fact]
    public void Opening_a_second_entry_ends_the_first_and_input_goes_to_the_new_one()
    {
        var first = keyboard.Open("one", secure: false)!;
        var second = keyboard.Open("two", secure: false)!;
        keyboard.OnTextInput("!");

        Assert.Equal(SystemKeyboardStatus.LostFocus, first.Status);
        Assert.Equal("one", first.Text);
        Assert.Equal("two!", second.Text);
        Assert.Same(second, keyboard.Current);
    }

    [Fact]
    public void A_secure_entry_never_shows_its_text_in_its_text_form()
    {
        var entry = keyboard.Open("hunter2", secure: true)!;

        Assert.DoesNotContain("hunter2", entry.ToString());
        Assert.True(entry.Secure);
    }

    [Fact]
    public void A_platform_without_a_keyboard_says_so_and_opens_nothing()
    {
        var none = new NoSystemKeyboard();

        Assert.False(none.IsSupported);
        Assert.Null(none.Open("x", secure: false));
        Assert.True(keyboard.IsSupported);
    }
}

public sealed class SystemKeyboardCompositionTests
{
    private const int Enter = 13, Escape = 27, Backspace = 8;
    private readonly DesktopSystemKeyboard keyboard = new();

    private void Press(int key, EntryKeyRole role)
    {
        keyboard.OnKeyDown(key, role);
        keyboard.OnKeyUp(key, role);
    }

    [Fact]
    public void The_composition_is_beside_the_text_until_a_commit_replaces_it_or_the_input_method_cancels_it()
    {
        var entry = keyboard.Open("닉", secure: false)!;

        keyboard.OnComposition("ㄴ");
        keyboard.OnComposition("네");
        // The second composition replaced the first instead of adding to it, and Text has not
        // moved.
        Assert.Equal(("닉", "네"), (entry.Text, entry.Composition));

        keyboard.OnTextInput("네");
        Assert.Equal(("닉네", ""), (entry.Text, entry.Composition));

        keyboard.OnComposition("ㅇ");
        keyboard.OnComposition("");
        Assert.Equal(("닉네", ""), (entry.Text, entry.Composition));
    }

    [Fact]
    public void Backspace_while_composing_leaves_the_committed_text_to_the_input_method()
    {
        var entry = keyboard.Open("한", secure: false)!;
        keyboard.OnComposition("그");

        // The keyboard must not erase "한" here, since this Backspace belongs to the syllable in
        // progress. Once the composition is empty, the same key erases committed text again.
        Press(Backspace, EntryKeyRole.Erase);
        Assert.Equal("한", entry.Text);

        keyboard.OnComposition("");
        Press(Backspace, EntryKeyRole.Erase);
        Assert.Equal("", entry.Text);
    }

    [Theory]
    [InlineData(Enter, EntryKeyRole.Submit, SystemKeyboardStatus.Done)]
    [InlineData(Escape, EntryKeyRole.Cancel, SystemKeyboardStatus.Canceled)]
    public void Ending_the_entry_while_composing_keeps_the_syllable_on_screen_and_the_late_commit_is_not_doubled(int key, EntryKeyRole role, SystemKeyboardStatus status)
    {
        var entry = keyboard.Open("", secure: false)!;
        keyboard.OnTextInput("한");
        keyboard.OnComposition("글");

        // The key itself moves "글" from the composition into Text, giving "한글". The commit that
        // follows then meets a finished entry and is ignored; otherwise the result would be "한글글".
        Press(key, role);
        keyboard.OnTextInput("글"); // the input method's own commit, after the key
        keyboard.OnComposition("");

        Assert.Equal(status, entry.Status);
        Assert.Equal(("한글", ""), (entry.Text, entry.Composition));
    }

    [Fact]
    public void An_entry_closed_by_the_program_drops_its_composition()
    {
        var entry = keyboard.Open("a", secure: false)!;
        keyboard.OnComposition("ㅎ");
        // Unlike Submit and Cancel, Close does not fold the composition into Text, and a
        // composition arriving afterwards is ignored.
        entry.Close();
        keyboard.OnComposition("하");

        Assert.Equal(("a", ""), (entry.Text, entry.Composition));
    }
}
