/*
 * Checks how text that an input method is still composing reaches the input state and is then
 * shown by the text field being edited. The first two tests work on the input state of a headless
 * host. The others start from EditedField, which hands back a field already in editing mode, and
 * read the drawn label through Shown. During an edit the composition is shown after the text but
 * stays out of the field's value; ending the edit takes it in.
 */
using Hwatu.Engine.Hosting;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>Text an input method is still composing: held as input state and shown by the text field being edited.</summary>
public sealed class CompositionTests
{
    [Fact]
    public void Input_state_keeps_the_composition_across_frames_until_a_commit_or_a_cancel_ends_it()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;

        // Compose and TypeText deliver their event without a Step from the test, while events
        // queued directly on the input wait for host.Step(). The Step after this call is therefore
        // a frame with no new event, which the composition must survive.
        host.Compose("ㅎ");
        host.Step();
        Assert.Equal(("ㅎ", ""), (input.Composition, input.TextInput));

        // The order within a frame counts: the commit ends "한", the next syllable begins after it.
        input.QueueComposition("한");
        input.QueueText("한");
        input.QueueComposition("ㄱ");
        host.Step();
        Assert.Equal(("ㄱ", "한"), (input.Composition, input.TextInput));

        // Nothing new is composed after this commit, so the composition ends up empty, unlike in
        // the frame before.
        host.TypeText("그");
        Assert.Equal("", input.Composition);

        // The cancel path: an empty composition ends "ㅇ" with no text committed.
        host.Compose("ㅇ");
        host.Compose("");
        Assert.Equal("", input.Composition);
    }

    [Fact]
    public void A_text_entry_request_lasts_one_frame_and_carries_the_area_it_was_given()
    {
        using var host = new HeadlessHost();
        var input = host.Runtime.Input;
        var area = new Rect(10, 20, 300, 40);
        var field = new RequestingPump(input, area);
        host.Runtime.AddPump(field);
        host.Step();
        Assert.True(input.TextEntryRequested);
        Assert.Equal(area, input.TextEntryArea);

        // Nothing withdraws the request; the pump only stops repeating it. The flag must drop by
        // itself in the next frame, and the area must return to null instead of keeping the last
        // rectangle.
        field.On = false;
        host.Step();
        Assert.False(input.TextEntryRequested);
        Assert.Null(input.TextEntryArea);
    }

    private sealed class RequestingPump(InputState input, Rect area) : Loop.IFramePump
    {
        public bool On = true;
        public void Pump()
        {
            if (On) input.RequestTextEntry(area);
        }
    }

    /// <summary>
    /// Select only gives the field the focus; the Enter press starts the edit. The caller owns the
    /// returned bench and must dispose it.
    /// </summary>
    private static (UiBench Bench, InputField Field) EditedField(bool password = false)
    {
        var bench = new UiBench();
        var field = Ui.InputField(bench.Root, "name", "이름", password: password);
        field.AtTopLeft(100, 200, 400, 50);
        field.Select();
        bench.Host.Press(Key.Enter);
        return (bench, field);
    }

    /// <summary>The field's label as drawn: its characters and which of them carry the composition colour.</summary>
    private static (string Plain, string Composing) Shown(InputField field)
    {
        var formatted = field.TextComponent!.Formatted;
        var colour = RichText.ToHexRgb(field.CompositionColor);
        // Colors runs parallel to Plain and is read only when HasColors is true; characters with
        // no colour of their own are skipped. For "한<b>|" with "<b>" composing, this gives "<b>".
        var composing = new string(formatted.Plain.Where((_, i) => formatted.HasColors && formatted.Colors[i] is { } c && RichText.ToHexRgb(c) == colour).ToArray());
        return (formatted.Plain, composing);
    }

    [Fact]
    public void The_edited_field_shows_the_composition_after_its_text_and_a_commit_replaces_it()
    {
        var (bench, field) = EditedField();
        using var _ = bench;
        var values = new List<string>();
        field.OnValueChanged.AddListener(values.Add);

        bench.Host.Compose("ㅎ");
        // The "|" is the caret: it follows the composition and does not carry its colour.
        Assert.Equal(("ㅎ|", "ㅎ"), Shown(field));
        Assert.False(field.Placeholder!.Enabled);
        Assert.Equal("", field.Text);
        Assert.True(bench.Host.Runtime.Input.TextEntryRequested);

        bench.Host.Compose("한");
        bench.Host.TypeText("한");
        Assert.Equal(("한|", ""), Shown(field));

        bench.Host.Compose("<b>");
        Assert.Equal(("한<b>|", "<b>"), Shown(field)); // markup typed through the input method stays text

        bench.Host.Compose("");
        Assert.Equal(("한|", ""), Shown(field));
        Assert.Equal(["한"], values); // the composition is never the field's value
    }

    [Fact]
    public void Enter_keeps_a_syllable_the_input_method_commits_in_its_frame()
    {
        var (bench, field) = EditedField();
        using var _ = bench;
        var submitted = new List<string>();
        field.OnSubmit.AddListener(submitted.Add);

        bench.Host.Compose("한");
        // Queued without a step, so the commit and the Enter press arrive in one frame. Submitting
        // before the text was taken in would report an empty string.
        bench.Host.Input.QueueText("한");
        bench.Host.Press(Key.Enter);

        Assert.Equal(["한"], submitted);
        Assert.Equal(("한", ""), Shown(field));
    }

    [Theory]
    [InlineData(Key.Enter)]
    [InlineData(Key.Escape)]
    public void Ending_the_edit_before_the_input_method_commits_keeps_what_was_on_screen_once(Key key)
    {
        var (bench, field) = EditedField();
        using var _ = bench;
        var ended = new List<string>();
        field.OnEndEdit.AddListener(ended.Add);

        // "한" is committed and "글" is still composing when the key arrives, so ending the edit
        // must join them. The late commit below must not turn that into "한글글".
        bench.Host.TypeText("한");
        bench.Host.Compose("글");
        bench.Host.Press(key);
        bench.Host.TypeText("글"); // the input method's own commit finds the field no longer editing
        bench.Host.Compose("");

        Assert.Equal(["한글"], ended);
        Assert.Equal(("한글", ""), Shown(field));
        Assert.False(bench.Host.Input.TextEntryRequested);
    }

    [Fact]
    public void Backspace_while_composing_is_the_input_method_s_and_a_password_masks_the_composition()
    {
        var (bench, field) = EditedField(password: true);
        using var _ = bench;
        bench.Host.TypeText("ab");
        bench.Host.Compose("ㅎ");
        bench.Host.Press(Key.Backspace);

        Assert.Equal("ab", field.Text);
        // Two masks stand for "ab" and one for the composing "ㅎ", and only the last is coloured.
        // Had Backspace reached the field, its text would be "a".
        Assert.Equal(("***|", "*"), Shown(field));
    }
}
