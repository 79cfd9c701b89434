/*
 * Checks what the overlay's display line draws while an input method is still composing a
 * syllable, and what reaches the field behind it. The tests feed Host.Compose for unfinished text
 * and TypeText or QueueText for committed text, then step a frame so that the overlay picks it up.
 * Shown reads the drawn label back and splits it by colour, which tells composing characters from
 * committed ones.
 */
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;

namespace Tovik.Client.Tests.Keyboard;

/// <summary>The overlay's display line while the desktop's input method composes Hangul.</summary>
public class KeyboardCompositionTests
{
    /// <summary>The display line as drawn, without the caret: its characters and those in the composition colour.</summary>
    private static (string Plain, string Composing) Shown(KeyboardStage stage) => stage.Host.Invoke(() =>
    {
        var display = stage.Display;
        var formatted = display.displayText!.Formatted;
        var colour = RichText.ToHexRgb(display.compositionColor);
        var caret = RichText.ToHexRgb(display.caretColor);
        var plain = new System.Text.StringBuilder();
        var composing = new System.Text.StringBuilder();
        for (var i = 0; i < formatted.Plain.Length; i++)
        {
            // Colors is indexed only when HasColors is set; otherwise the character counts as
            // uncoloured.
            var c = formatted.HasColors ? formatted.Colors[i] : null;
            // Both the colour and the character must match, so a '|' typed by the player in
            // another colour is kept.
            if (c is { } k && RichText.ToHexRgb(k) == caret && formatted.Plain[i] == '|') continue;
            plain.Append(formatted.Plain[i]);
            if (c is { } m && RichText.ToHexRgb(m) == colour) composing.Append(formatted.Plain[i]);
        }
        return (plain.ToString(), composing.ToString());
    });

    [Fact]
    public void The_syllable_being_composed_is_shown_after_the_text_until_the_commit_replaces_it_or_a_cancel_clears_it()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Id);
        var placeholder = stage.Host.Invoke(() => stage.Display.placeholder!.GameObject);

        stage.Host.Compose("ㅎ");
        stage.Host.Step();
        Assert.Equal(("ㅎ", "ㅎ"), Shown(stage));
        Assert.False(placeholder.ActiveSelf);
        Assert.Equal("", stage.Id.text); // the field hears committed text only

        stage.Host.Compose("한");
        stage.Host.Step();
        Assert.Equal(("한", "한"), Shown(stage));

        // The commit of 한 and the next composition ㄱ arrive in the same frame. The line must show
        // 한ㄱ with only ㄱ coloured, and the field must get 한 alone.
        stage.Host.Invoke(() => stage.Host.Input.QueueText("한"));
        stage.Host.Compose("ㄱ");
        stage.Host.Step();
        Assert.Equal(("한ㄱ", "ㄱ"), Shown(stage));
        Assert.Equal("한", stage.Id.text);

        // An empty composition is a cancel: the syllable goes, but the overlay stays open and
        // still asks for text entry.
        stage.Host.Compose("");
        stage.Host.Step();
        Assert.Equal(("한", ""), Shown(stage));
        Assert.True(stage.Host.Input.TextEntryRequested);
    }

    [Fact]
    public void Finishing_while_a_syllable_is_composed_keeps_it_in_the_field()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Id);
        stage.Host.TypeText("닉네");
        stage.Host.Compose("임");
        stage.Host.Step();

        stage.Host.Press(Key.Enter);
        // Enter has already moved the composed 임 into the field, so this late commit must not add
        // it a second time and give 닉네임임.
        stage.Host.TypeText("임"); // the input method's own commit, after the overlay closed

        Assert.Null(stage.Keyboard);
        Assert.Equal("닉네임", stage.Id.text);
        // The request for text entry is checked one frame after the close.
        stage.Host.Step();
        Assert.False(stage.Host.Input.TextEntryRequested);
    }

    [Fact]
    public void A_password_shows_its_composition_masked()
    {
        using var stage = new KeyboardStage();
        stage.Open(stage.Password);
        stage.Host.TypeText("a");
        stage.Host.Compose("한");
        stage.Host.Step();

        // The committed "a" and the composing 한 give one star apiece, and only the second has the
        // composition colour.
        Assert.Equal(("**", "*"), Shown(stage));
    }
}
