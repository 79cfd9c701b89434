/*
 * Opens the on-screen keypad on a headless KeyboardStage and checks the text it composes, its
 * labels, its focus moves and how it closes. Keys are pressed in two ways: Press and the gap test
 * look a button up and invoke its OnClick on the host, while the navigation and back-key tests
 * send hardware keys through the host. Time moves only when the host is advanced, which matters
 * because the pad drops a key that follows the last one too soon. Results are read from the
 * keyboard's text, the focused object or the strings raised by OnChangeAction.
 */
using Tovik.GamePlay.Keyboard;

namespace Tovik.Client.Tests.Keyboard;

public class KeyPadTests
{
    /// <summary>
    /// Matches the label shown at this moment, so the answer depends on language, shift and symbol
    /// mode: after ⇧ the caller must ask for "ㄲ", because "ㄱ" is no longer on the pad. First throws
    /// when no key shows the label.
    /// </summary>
    private static VirtualKeyButton Key(VirtualKeyBoard keyboard, string label) =>
        keyboard.virtualKeyButtons.First(k => k.keyText!.Text == label);

    /// <summary>
    /// Matches the object name, which still finds the key after the pad has been relabelled; the
    /// function keys are looked up this way.
    /// </summary>
    private static VirtualKeyButton KeyNamed(VirtualKeyBoard keyboard, string fixedLabel) =>
        keyboard.virtualKeyButtons.First(k => k.GameObject.Name == "Key " + fixedLabel);

    /// <summary>Presses the keys one by one, 150 ms apart; "⌫", "⇧", "Lang", "Sym", "All" and "Done" are the function keys.</summary>
    private static void Press(KeyboardStage stage, VirtualKeyBoard keyboard, params string[] keys)
    {
        // The lookup happens inside the loop because a press can relabel the pad, and the next
        // label exists only after that press.
        foreach (var k in keys)
        {
            var key = k switch
            {
                "⌫" => KeyNamed(keyboard, "지우기"),
                "⇧" => KeyNamed(keyboard, "Shift"),
                "Lang" => KeyNamed(keyboard, "영문"),
                "Sym" => KeyNamed(keyboard, "기호"),
                "All" => KeyNamed(keyboard, "전체삭제"),
                "Space" => KeyNamed(keyboard, "띄어쓰기"),
                "Done" => KeyNamed(keyboard, "완료"),
                _ => Key(keyboard, k),
            };
            stage.Host.Invoke(key.OnClick.Invoke);
            // Keeps consecutive presses further apart than the 100 ms limit; without it the next
            // key would be dropped.
            stage.Host.Advance(150);
        }
    }

    /// <summary>
    /// The keys are separated by spaces, so a typed space is written "Space". ⌫ takes back one
    /// letter of the syllable, not the whole of it: 각, 가, ㄱ, then empty. Shift stays on until it is
    /// pressed again, which is why "⇧ H ⇧ i" needs the second ⇧ before "i" can be found. ㄸ cannot
    /// end a syllable, so after 따 it stands alone, while ㄹ joins 싸 to make 쌀.
    /// </summary>
    [Theory]
    [InlineData("ㄱ ㅏ ㄱ", "각")]
    [InlineData("ㄱ ㅏ ㄱ ⌫", "가")]
    [InlineData("ㄱ ㅏ ㄱ ⌫ ⌫", "ㄱ")]
    [InlineData("ㄱ ㅏ ㄱ ⌫ ⌫ ⌫", "")]
    [InlineData("ㄱ All ㅏ", "ㅏ")]
    [InlineData("ㄱ ㅏ .com ㄴ", "가.comㄴ")]
    [InlineData("ㅎ ㅏ Space ㄴ ㅏ", "하 나")]
    [InlineData("⇧ ㄲ ⇧ ㅏ", "까")]
    [InlineData("⇧ ㄸ ⇧ ㅏ ⇧ ㄸ", "따ㄸ")]
    [InlineData("⇧ ㅆ ⇧ ㅏ ㄹ", "쌀")]
    [InlineData("Lang h i 1", "hi1")]
    [InlineData("Lang ⇧ H ⇧ i", "Hi")]
    [InlineData("ㄱ ㅏ Lang a", "가a")]
    [InlineData("Sym ! Lang @ a", "!@a")]
    public void Keys_type_through_the_composer(string keys, string expected)
    {
        using var stage = new KeyboardStage();
        var keyboard = stage.OpenKeypad();
        Press(stage, keyboard, keys.Split(' '));
        Assert.Equal(expected, keyboard.text);
        Assert.Equal(expected, stage.Display.text);
    }

    [Theory]
    [InlineData(50, "ㄱ")]
    [InlineData(150, "가")]
    public void A_key_pressed_less_than_100_ms_after_the_last_is_dropped(int gapMs, string expected)
    {
        using var stage = new KeyboardStage();
        // Frames of 10 ms divide both gaps evenly, so the clock can stop at 50 and at 150 ms.
        stage.Host.MsPerFrame = 10;
        var keyboard = stage.OpenKeypad();
        stage.Host.Invoke(Key(keyboard, "ㄱ").OnClick.Invoke);
        stage.Host.Advance(gapMs);
        stage.Host.Invoke(Key(keyboard, "ㅏ").OnClick.Invoke);
        // After 50 ms the ㅏ is ignored and ㄱ stays alone; after 150 ms it joins to make 가.
        Assert.Equal(expected, keyboard.text);
    }

    [Fact]
    public void Mode_keys_relabel_the_pad_and_shift_in_symbol_mode_changes_no_label()
    {
        using var stage = new KeyboardStage();
        var keyboard = stage.OpenKeypad();
        // Both buttons are picked by their English key and kept, so the same two objects can be
        // followed through the label changes.
        var q = keyboard.virtualKeyButtons.First(k => k.ENG_Key == "q");
        var a = keyboard.virtualKeyButtons.First(k => k.ENG_Key == "a");
        var shift = (VirtualKeyFixedAddStateButton)KeyNamed(keyboard, "Shift");
        Assert.Equal(VirtualKeyBoard.InputState.KR, keyboard.inputState);
        Assert.Equal(("ㅂ", "ㅁ"), (q.keyText!.Text, a.keyText!.Text));
        Assert.Same(shift._defaultSprite, shift.TargetImage!.Sprite);

        Press(stage, keyboard, "⇧");
        Assert.Equal(("ㅃ", "ㅁ"), (q.keyText.Text, a.keyText.Text)); // no Korean shift label: the key keeps ㅁ
        Assert.Same(shift._selectedSprite, shift.TargetImage.Sprite);

        // Entering symbol mode with shift on also switches shift off.
        Press(stage, keyboard, "Sym");
        Assert.Equal(VirtualKeyBoard.InputAddState.None, keyboard.inputAddState);
        Assert.Equal(("-", ";"), (q.keyText.Text, a.keyText.Text));

        // Shift is still recorded in symbol mode although the labels stay the same, so the state
        // and the labels are checked separately.
        Press(stage, keyboard, "⇧");
        Assert.Equal(VirtualKeyBoard.InputAddState.Shift, keyboard.inputAddState);
        Assert.Equal(("-", ";"), (q.keyText.Text, a.keyText.Text));
        Assert.Equal("지우기", KeyNamed(keyboard, "지우기").keyText!.Text);

        Press(stage, keyboard, "Sym");
        Assert.Equal(VirtualKeyBoard.InputAddState.None, keyboard.inputAddState);

        Press(stage, keyboard, "Lang");
        Assert.Equal((VirtualKeyBoard.InputState.ENG, "q"), (keyboard.inputState, q.keyText.Text));
        // Lang selects English and does not toggle: a second press leaves ENG in place.
        Press(stage, keyboard, "Lang");
        Assert.Equal(VirtualKeyBoard.InputState.ENG, keyboard.inputState);
    }

    [Fact]
    public void The_arrow_keys_walk_the_pad_and_OK_presses_the_focused_key()
    {
        using var stage = new KeyboardStage();
        var keyboard = stage.OpenKeypad();
        Assert.Same(stage.Display.GameObject, stage.Events.CurrentSelectedGameObject);

        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Down);   // 1
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Down);   // ㅂ
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Right);  // ㅈ
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Down);   // ㄴ
        Assert.Equal("ㄴ", stage.Events.CurrentSelectedGameObject!.GetComponent<VirtualKeyButton>()!.keyText!.Text);
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Enter);
        Assert.Equal("ㄴ", keyboard.text);
        // The focused key has the Selected colour, and ㅈ, which the focus passed on its way, must
        // be back to Normal.
        Assert.Equal(KeyboardLook.KeyLabelColors.Selected, Key(keyboard, "ㄴ").keyText!.Color);
        Assert.Equal(KeyboardLook.KeyLabelColors.Normal, Key(keyboard, "ㅈ").keyText!.Color);

        // Left from the first key of a row stays inside the overlay.
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Left);
        // The first Left went from ㄴ to ㅁ; this one finds no key further left and the focus stays
        // on ㅁ.
        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Left);
        Assert.Equal("ㅁ", stage.Events.CurrentSelectedGameObject!.GetComponent<VirtualKeyButton>()!.keyText!.Text);
    }

    [Fact]
    public void The_done_key_closes_the_overlay_and_a_field_keeps_the_typed_text()
    {
        using var stage = new KeyboardStage();
        var received = new List<string>();
        stage.Host.Invoke(() => VirtualKeyBoard.OnChangeAction += received.Add);
        var keyboard = stage.OpenKeypad();
        Assert.Null(stage.Entry);
        Press(stage, keyboard, "ㅎ", "ㅏ", "ㄴ", "Done");
        Assert.Null(stage.Keyboard);
        // A key press reports the text composed so far, and Done reports the final text once more,
        // hence 한 twice.
        Assert.Equal(["ㅎ", "하", "한", "한"], received);
    }

    /// <summary>
    /// Stands behind the overlay and counts the back presses that get through to it; the test
    /// expects none.
    /// </summary>
    private sealed class ScreenBack : Hwatu.Engine.Scenes.Component, Hwatu.Engine.UI.IScreenBackHandler
    {
        public int Calls;
        public void OnScreenBack() => Calls++;
    }

    [Fact]
    public void The_back_key_on_the_pad_ends_the_entry_with_its_text_and_reaches_nothing_behind_the_overlay()
    {
        using var stage = new KeyboardStage();
        var behind = stage.Host.Invoke(() => new Hwatu.Engine.Scenes.GameObject("[Screen back]").AddComponent<ScreenBack>());
        var received = new List<string>();
        stage.Host.Invoke(() => VirtualKeyBoard.OnChangeAction += received.Add);
        var keyboard = stage.OpenKeypad();
        Press(stage, keyboard, "ㅎ");
        // The field behind the overlay cannot take the focus while it is up.
        stage.Host.Invoke(() => stage.Id.Select());
        stage.Host.Step();
        Assert.NotSame(stage.Id.GameObject, stage.Events.CurrentSelectedGameObject);

        stage.Host.Press(Hwatu.Engine.InputSystem.Key.Escape);
        stage.Host.Advance(150);
        Assert.Null(stage.Keyboard);
        // Back keeps the entry: the last text reported is the typed ㅎ, not an empty string.
        Assert.Equal("ㅎ", received[^1]);
        Assert.Equal(0, behind.Calls);
    }
}
