/*
 * Turns presses on the overlay's key pad into edits of the keyboard's text and into changes of
 * mode and shift. Each public key action runs through InputDelayTask, whose one shared flag drops
 * a press that comes within the delay after the last accepted one. Edits keep korCombinator in
 * step with the text and end in Refresh, while mode and shift changes end in ChangeLangTask, which
 * has the keys relabel themselves.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;

namespace Tovik.GamePlay.Keyboard;

// The overlay's own key pad: label sets by mode and shift, and typing through the Hangul composer.
public sealed partial class VirtualKeyBoard
{
    public enum InputState
    {
        ENG = 0,
        KR = 1,
        Symbol = 2,
    }

    public enum InputAddState
    {
        None = 0,
        Shift = 1,
    }

    public InputState inputState = InputState.ENG;
    public InputAddState inputAddState = InputAddState.None;
    public VirtualKeyButton[] virtualKeyButtons = [];
    public readonly KorCombinator korCombinator = new();

    public void InputKey(char ch) => InputDelayTask(() =>
    {
        if (ch == '\0') return;
        InputChar(ch);
        Refresh();
    }).Forget();

    public void InputChar(char ch)
    {
        // The text passes through a local because a property cannot be passed by ref; assigning it
        // back also updates the target field. Refresh is left to the caller.
        var edited = text;
        korCombinator.ConvertKor(ref edited, ch);
        text = edited;
    }

    public void InputStringKey(string? s) => InputDelayTask(() =>
    {
        // Ends the open combination first, so the next typed letter does not join one from before
        // the inserted string.
        korCombinator.ResetCombine();
        text += s ?? string.Empty;
        Refresh();
    }).Forget();

    public void InputBackSpace() => InputDelayTask(() =>
    {
        if (text.Length == 0) return;
        var edited = text;
        korCombinator.Backspace(ref edited);
        text = edited;
        Refresh();
    }).Forget();

    public void InputAllRemove() => InputDelayTask(() =>
    {
        text = string.Empty;
        korCombinator.ResetCombine();
        Refresh();
    }).Forget();

    public void ChangeShiftKey() => InputDelayTask(() =>
    {
        inputAddState = inputAddState == InputAddState.Shift ? InputAddState.None : InputAddState.Shift;
        ChangeLangTask();
    }).Forget();

    public void ChangeSymbolKey() => InputDelayTask(() =>
    {
        inputState = InputState.Symbol;
        inputAddState = InputAddState.None;
        ChangeLangTask();
    }).Forget();

    public void ChangeLangKey() => InputDelayTask(() =>
    {
        inputAddState = InputAddState.None;
        inputState = InputState.ENG;
        ChangeLangTask();
    }).Forget();

    /// <summary>Relabels every key for the current mode and shift state, in array order.</summary>
    public void ChangeLangTask()
    {
        foreach (var button in virtualKeyButtons)
            if (button.IsAlive()) button.ChangeText();
    }
}
