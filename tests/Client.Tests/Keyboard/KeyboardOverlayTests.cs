/*
 * Follows a text field through the life of its keyboard overlay: opening, typing, finishing,
 * cancelling, being replaced, being destroyed, and failing to open. Most tests build a
 * KeyboardStage, open a field, type through the host and step a frame so that the text travels
 * from the system entry to the display line and the field. The caret tests instead put a
 * VirtualKeyInputDisplay on a bare host and move its clock. The current keyboard and the change
 * event are static on VirtualKeyBoard, so a test that needs an old keyboard or entry after it
 * closes must keep its own reference. A last class repeats the opening with the templates the
 * client's scenes provide.
 */
using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;

namespace Tovik.Client.Tests.Keyboard;

public class KeyboardOverlayTests
{
    [Fact]
    public void A_field_opens_the_overlay_follows_the_typed_text_and_keeps_it_when_the_player_finishes()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Id);

        Assert.NotNull(stage.Entry);
        Assert.False(stage.Entry!.Secure);
        Assert.True(stage.SystemKeyboard.HideInput);
        // The display line takes the focus away from the field as soon as the overlay is up.
        Assert.Same(stage.Display.GameObject, stage.Events.CurrentSelectedGameObject);
        Assert.Equal(VirtualKeyboardTemplate.SystemKeyboardHint, stage.Host.Invoke(() => stage.Keyboard!._systemKeyboardHint!.GetComponent<Label>()!.Text));
        // With a system entry in use the hint is there and the key pad stays hidden.
        Assert.False(stage.Keyboard!._keypad!.ActiveSelf);

        var seen = new List<string>();
        stage.Host.Invoke(() => VirtualKeyBoard.OnChangeAction += seen.Add);
        // One frame per piece makes the overlay report the steps "me" and "me@" separately instead
        // of the finished text alone.
        foreach (var piece in new[] { "me", "@", "ex.kr" })
        {
            stage.Host.TypeText(piece);
            stage.Host.Step();
        }
        Assert.Equal("me@ex.kr", stage.Id.text);
        Assert.Equal("me@ex.kr", stage.Id.TextLabel!.Text);
        Assert.Equal("me@ex.kr", stage.Display.text);
        Assert.Contains("me", seen);
        Assert.Contains("me@", seen);

        stage.Host.Press(Key.Enter);
        Assert.Null(stage.Keyboard);
        Assert.Equal("me@ex.kr", stage.Id.text);
        Assert.Equal("me@ex.kr", seen[^1]);
        // The field now has text, so its placeholder has to stay hidden after the overlay is gone.
        Assert.False(stage.Id._placeholder!.GameObject.ActiveSelf);

        // Closed: the old entry and its text reach nobody.
        stage.Host.TypeText("zz");
        stage.Host.Step();
        Assert.Equal("me@ex.kr", stage.Id.text);
    }

    [Fact]
    public void A_password_field_reopens_empty_on_a_secure_entry_and_shows_one_star_per_character()
    {
        using var stage = new KeyboardStage();
        // The stored "abc" must not come back on opening: the entry starts empty, so what is typed
        // replaces the old password instead of extending it.
        stage.Host.Invoke(() => stage.Password.SetText("abc"));
        Assert.Equal("***", stage.Password.TextLabel!.Text);

        stage.Open(stage.Password);
        Assert.True(stage.Entry!.Secure);
        Assert.Equal(string.Empty, stage.Entry.Text);
        // A Latin letter and a Hangul syllable count as one character each, so two stars are
        // expected.
        stage.Host.TypeText("x한");
        stage.Host.Step();
        Assert.Equal("**", stage.Display.ShownText);
        // Only the start is compared, because the drawn line may carry the caret after the stars.
        Assert.StartsWith("**", stage.Display.displayText!.Formatted.Plain);

        stage.Host.Press(Key.Enter);
        Assert.Equal("x한", stage.Password.text);
        Assert.Equal("**", stage.Password.TextLabel!.Text);
    }

    [Fact]
    public void Cancelling_closes_the_overlay_and_keeps_the_text_typed_so_far()
    {
        using var stage = new KeyboardStage();
        stage.Host.Invoke(() => stage.Id.SetText("old"));
        stage.Open(stage.Id);
        // Unlike a password, a standard field hands its text to the entry, so "er" extends "old"
        // to "older".
        Assert.Equal("old", stage.Entry!.Text);
        stage.Host.TypeText("er");
        stage.Host.Step();
        // Escape closes without undoing: the field followed the typing and keeps "older".
        stage.Host.Press(Key.Escape);

        Assert.Null(stage.Keyboard);
        Assert.Equal("older", stage.Id.text);
    }

    [Fact]
    public void Two_enter_triggers_within_100_ms_close_the_keyboard_once()
    {
        using var stage = new KeyboardStage();
        var closed = 0;
        stage.Id.DisableAction += () => closed++;
        stage.Open(stage.Id);
        // The reference is taken now because stage.Keyboard is null after the first Enter, and the
        // later calls must still reach the same object.
        var keyboard = stage.Keyboard!;
        // Two calls in the same frame and a third 50 ms later all fall within 100 ms, and
        // DisableAction may be raised just once for them.
        stage.Host.Invoke(() =>
        {
            keyboard.Enter();
            keyboard.Enter();
        });
        stage.Host.Advance(50);
        stage.Host.Invoke(keyboard.Enter);
        Assert.Null(stage.Keyboard);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Characters_committed_in_the_frame_the_player_finishes_are_kept()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Id);
        // Append and Finish run with no frame between them, so the overlay first sees the text
        // when the entry has already finished. It has to read the text before it closes, or "last"
        // would be lost.
        stage.Host.Invoke(() =>
        {
            stage.Entry!.Append("last");
            stage.Entry.Finish();
        });
        stage.Host.Step();
        Assert.Null(stage.Keyboard);
        Assert.Equal("last", stage.Id.text);
    }

    [Fact]
    public void An_empty_field_shows_its_placeholder_and_no_caret_until_the_first_character()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Id);
        var display = stage.Display;
        var changes = new List<string>();
        stage.Host.Invoke(() => display.onValueChanged.AddListener(changes.Add));

        Assert.Equal("아이디(이메일)", display.placeholder!.Text);
        Assert.True(display.placeholder.GameObject.ActiveSelf);
        // The caret starts with the first character and stops when the text is empty again, in
        // step with the placeholder.
        Assert.False(display.IsCaretRunning);

        stage.Host.TypeText("a");
        stage.Host.Step();
        Assert.False(display.placeholder.GameObject.ActiveSelf);
        Assert.True(display.IsCaretRunning);

        stage.Host.Press(Key.Backspace);
        stage.Host.Step();
        Assert.True(display.placeholder.GameObject.ActiveSelf);
        Assert.False(display.IsCaretRunning);
        // Going back to an empty text changes the display but raises no onValueChanged, so "a" is
        // the one value recorded.
        Assert.Equal(["a"], changes);
        Assert.Equal(string.Empty, display.displayText!.Text);
    }

    /// <summary>
    /// The period is 1000 ms divided by the rate: 1000 / 0.85 is about 1176.47, giving 1176, and
    /// 1000 / 2 is 500. Zero, a negative rate and NaN give null, meaning no blinking, rather than a
    /// division result.
    /// </summary>
    [Theory]
    [InlineData(0.85f, 1176)]
    [InlineData(2f, 500)]
    [InlineData(0f, null)]
    [InlineData(-1f, null)]
    [InlineData(float.NaN, null)]
    public void The_caret_period_comes_from_the_blink_rate(float rate, int? periodMs)
    {
        using var host = new Hwatu.Engine.Hosting.HeadlessHost();
        var display = new GameObject("Display").AddComponent<VirtualKeyInputDisplay>();
        display.m_CaretBlinkRate = rate;
        Assert.Equal(periodMs, display.CaretPeriodMs);
    }

    [Fact]
    public void The_caret_blinks_in_its_colour_and_typed_markup_is_shown_literally()
    {
        using var host = new Hwatu.Engine.Hosting.HeadlessHost();
        var box = new GameObject("Display");
        var label = new GameObject("Text", box).AddComponent<Label>();
        var display = box.AddComponent<VirtualKeyInputDisplay>();
        display.displayText = label;
        display.caretColor = new Color(1f, 0f, 0f, 1f);
        display.m_CaretBlinkRate = 2f;

        // The typed tags look like the markup that colours the caret. Text holds the raw markup
        // and Formatted.Plain what is drawn, so comparing Plain shows that the tags came through
        // as plain characters.
        host.Invoke(() => display.SetText("a</color><b>"));
        Assert.EndsWith("<color=#FF0000>|</color>", label.Text);
        Assert.Equal("a</color><b>|", label.Formatted.Plain);

        // A rate of 2 gives phases of 500 ms: at 520 ms the caret is off, and at 1020 ms it is on
        // again. The extra 20 ms keep the checks clear of the switching moment.
        host.Advance(520);
        Assert.Equal("a</color><b>", label.Formatted.Plain);
        host.Advance(500);
        Assert.Equal("a</color><b>|", label.Formatted.Plain);

        host.Invoke(display.StopCaret);
        Assert.Equal("a</color><b>", label.Formatted.Plain);
        // A caret still running would be in a visible phase after these 1200 ms, so its absence
        // shows that the blinking really ended.
        host.Advance(1200);
        Assert.Equal("a</color><b>", label.Formatted.Plain);
    }

    [Fact]
    public void The_default_grey_caret_is_written_with_the_digits_808080()
    {
        using var host = new Hwatu.Engine.Hosting.HeadlessHost();
        var display = new GameObject("Display").AddComponent<VirtualKeyInputDisplay>();
        // No label is attached, so FormatShown has to build the line from the text and the caret
        // colour alone. The hex is fixed at 80, or 128 of 255, in all three channels.
        Assert.Equal("ab<color=#808080>|</color>", host.Invoke(() => { display.SetText("ab"); return display.FormatShown(caret: true); }));
    }

    [Fact]
    public void Without_the_templates_the_field_stays_as_it_was_and_later_keyboards_do_not_reach_it()
    {
        using var stage = new KeyboardStage(withTemplate: false);
        stage.Host.Invoke(() => stage.Id.SetText("kept"));
        // OpenKey runs without a template, so the load fails first and the search for the keyboard
        // fails after it, which gives the two errors in this order.
        stage.Host.Invoke(() => stage.Id.OpenKey());
        Assert.Null(stage.Keyboard);
        Assert.Null(stage.Entry);
        var errors = stage.Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text).ToArray();
        Assert.Equal(["[ERROR] Keyboard Can't Load", "[ERROR] Can't Find Keyboard"], errors);

        // Templates are supplied only now. If the failed opening had left the Id field listening,
        // the "secret" typed for the password would overwrite "kept".
        stage.Host.Invoke(() => VirtualKeyBoard.StaticObj = new StaticObj { KeyboardTemplate = VirtualKeyboardTemplate.Create() });
        stage.Open(stage.Password);
        stage.Host.TypeText("secret");
        stage.Host.Step();
        stage.Host.Press(Key.Enter);
        Assert.Equal("kept", stage.Id.text);
        Assert.Equal("secret", stage.Password.text);
    }

    [Fact]
    public void A_template_without_the_keyboard_component_is_reported_and_gives_none()
    {
        using var stage = new KeyboardStage(withTemplate: false);
        // This template loads and builds an object, but one with no keyboard on it, so only the
        // second of the two errors is logged.
        stage.Host.Invoke(() => VirtualKeyBoard.StaticObj = new StaticObj { KeyboardTemplate = new ObjectTemplate("Empty", _ => { }) });
        // Result is read inside the same Invoke, so the call has to complete without waiting for a
        // later frame.
        var opened = stage.Host.Invoke(() => VirtualKeyBoard.OpenKeyboard("", true, VirtualKeyInputDisplay.InputType.Standard, "", false).Result);
        Assert.Null(opened);
        Assert.Equal(["[ERROR] Can't Find Keyboard"], stage.Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text));
    }

    [Fact]
    public void A_second_field_opened_over_the_first_keyboard_gets_its_own_text_and_the_first_keeps_its_own()
    {
        using var stage = new KeyboardStage();
        var idClosed = 0;
        stage.Id.DisableAction += () => idClosed++;
        stage.Open(stage.Id);
        stage.Host.TypeText("first");
        stage.Host.Step();
        // Entry returns whatever is current, so the first one is held here to look at its status
        // after it has been replaced.
        var firstEntry = stage.Entry!;

        // OpenKey is called directly since Open would press Enter, the key that finishes a
        // keyboard. The new overlay ends the first one at once: its field is told and its entry
        // loses the focus.
        stage.Host.Invoke(() => stage.Password.OpenKey());
        Assert.Equal(1, idClosed);
        Assert.Equal(SystemKeyboardStatus.LostFocus, firstEntry.Status);
        stage.Host.RunUntil(() => VirtualKeyBoard.keyboardObj is { ActiveSelf: true }, maxFrames: 30);
        stage.Host.TypeText("second");
        stage.Host.Step();
        stage.Host.Press(Key.Enter);

        Assert.Equal("first", stage.Id.text);
        Assert.Equal("second", stage.Password.text);
        // Closing the second keyboard must not notify the first field again.
        Assert.Equal(1, idClosed);
    }

    [Fact]
    public void A_keyboard_removed_from_outside_ends_its_system_entry_and_tells_its_field_once()
    {
        using var stage = new KeyboardStage();
        var closed = 0;
        stage.Id.DisableAction += () => closed++;
        stage.Open(stage.Id);
        stage.Host.TypeText("abc");
        stage.Host.Step();
        var entry = stage.Entry!;

        // The object is destroyed without Enter or Escape. The checks follow with no frame in
        // between, so the entry must end and the field must be told during the destruction itself.
        stage.Host.Invoke(() => EngineObject.Destroy(VirtualKeyBoard.keyboardObj));
        Assert.False(entry.Active);
        Assert.Equal(1, closed);
        Assert.Equal("abc", stage.Id.text);

        // Left with its scene: the entry must not go on taking the keys of the next screen.
        stage.Open(stage.Id);
        var second = stage.Entry!;
        stage.Host.Scenes.Register("Other", _ => Ui.Canvas("Other"));
        // Loading another scene removes the overlay along with the old one, which has to end the
        // entry just as a direct Destroy does.
        stage.Host.LoadScene("Other");
        Assert.False(second.Active);
        Assert.Null(stage.Keyboard);
    }

    [Fact]
    public void The_field_overload_mirrors_the_text_into_its_input_field_and_reports_a_missing_field()
    {
        using var stage = new KeyboardStage();
        // The cast picks the overload, since a bare null would fit both the string and the
        // InputField version.
        var missing = stage.Host.Invoke(() => VirtualKeyBoard.OpenKeyboard((InputField?)null, true, VirtualKeyInputDisplay.InputType.Standard, "", false).Result);
        Assert.Null(missing);
        Assert.Contains(stage.Host.Console.Lines, l => l.Severity == ConsoleSeverity.Error && l.Text.Contains("targetInputField"));

        var field = stage.Host.Invoke(() => Ui.InputField(Ui.Canvas("Form").GameObject, "Field"));
        stage.Host.Invoke(() => field.Text = "hi");
        // No start text is passed: the overlay takes "hi" from the field, so typing "!" gives
        // "hi!" in it.
        var keyboard = stage.Host.Invoke(() => VirtualKeyBoard.OpenKeyboard(field, true, VirtualKeyInputDisplay.InputType.Standard, "", false).Result);
        Assert.Same(field, keyboard!.targetInputField);
        stage.Host.RunUntil(() => keyboard.GameObject.ActiveSelf, maxFrames: 30);
        stage.Host.TypeText("!");
        stage.Host.Step();
        Assert.Equal("hi!", field.Text);
    }
}

/// <summary>
/// Opens a keyboard from the templates held by ClientScenes instead of one the test creates, so a
/// keyboard missing from that set is noticed here.
/// </summary>
public class KeyboardTemplateHandoverTests
{
    [Fact]
    public void The_templates_the_splash_hands_over_carry_a_working_keyboard()
    {
        using var stage = new KeyboardStage(withTemplate: false);
        stage.Host.Invoke(() => VirtualKeyBoard.StaticObj = Tovik.GamePlay.GameRules.ClientScenes.Templates);
        stage.Open(stage.Id);
        Assert.NotNull(stage.Keyboard);
        Assert.Equal(VirtualKeyBoard.InputState.KR, stage.Keyboard!.inputState);
        // Every entry in the layout rows must have become one button on the keyboard.
        Assert.Equal(KeyPadLayout.Rows.Sum(r => r.Count), stage.Keyboard.virtualKeyButtons.Length);
    }
}
