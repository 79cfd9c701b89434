/*
 * Turns a click or an OK press on a key into one call on the keyboard. OnClick runs the bound
 * action method, which forwards to keyBoard; for typing keys the label on show is itself the
 * input, so what the player sees is what gets typed. In the other direction the keyboard calls
 * ChangeText after a mode or shift change, and that decides what the next press types.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// One key of the overlay's key pad. It shows the label of the keyboard's mode and shift state and, when
/// clicked or pressed with OK, runs the key action its template bound to <see cref="OnClick"/>.
/// </summary>
public class VirtualKeyButton : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>
    /// Set by the keyboard's Awake for the keys in its virtualKeyButtons; while it is null the key
    /// actions do nothing.
    /// </summary>
    public VirtualKeyBoard? keyBoard;
    public Label? keyText;
    public string ENG_Key = string.Empty;
    public string ENG_Shift_Key = string.Empty;
    public string KR_Key = string.Empty;
    public string KR_Shift_Key = string.Empty;
    public string Symbol_Key = string.Empty;
    public ColorBlock m_TColors = ColorBlock.Default;

    private string Label => keyText.IsAlive() ? keyText.Text : string.Empty;

    public void InputKey()
    {
        // Types just the first char of the label: with "Q" on show after shift, 'Q' is sent. An
        // empty or missing label types nothing.
        if (Label.Length > 0) keyBoard?.InputKey(Label[0]);
    }

    public void InputStringKey()
    {
        if (Label.Length > 0) keyBoard?.InputStringKey(Label);
    }

    public void Space() => keyBoard?.InputKey(' ');

    public void Backspace() => keyBoard?.InputBackSpace();

    public void AllRemove() => keyBoard?.InputAllRemove();

    public void Enter() => keyBoard?.Enter();

    public void LangKey() => keyBoard?.ChangeLangKey();

    public void SymbolKey() => keyBoard?.ChangeSymbolKey();

    public void ShiftKey() => keyBoard?.ChangeShiftKey();

    /// <summary>Shows the label of the keyboard's mode and shift state; an empty label set keeps the label.</summary>
    public virtual void ChangeText()
    {
        if (!keyText.IsAlive() || keyBoard is null) return;
        // Shift is matched first. In symbol mode shift yields an empty string, so the symbol
        // labels stay; keys with no label sets keep their fixed caption in the same way.
        var chosen = (keyBoard.inputAddState, keyBoard.inputState) switch
        {
            (VirtualKeyBoard.InputAddState.Shift, VirtualKeyBoard.InputState.KR) => KR_Shift_Key,
            (VirtualKeyBoard.InputAddState.Shift, VirtualKeyBoard.InputState.ENG) => ENG_Shift_Key,
            (VirtualKeyBoard.InputAddState.Shift, _) => string.Empty,
            (_, VirtualKeyBoard.InputState.Symbol) => Symbol_Key,
            (_, VirtualKeyBoard.InputState.KR) => KR_Key,
            _ => ENG_Key,
        };
        if (!string.IsNullOrEmpty(chosen)) keyText.Text = chosen;
    }

    protected override void OnStateTransition(SelectionState state)
    {
        if (!keyText.IsAlive() || !GameObject.ActiveInHierarchy) return;
        keyText.Color = state switch
        {
            SelectionState.Normal => m_TColors.Normal,
            SelectionState.Highlighted => m_TColors.Highlighted,
            SelectionState.Pressed => m_TColors.Pressed,
            SelectionState.Selected => m_TColors.Selected,
            SelectionState.Disabled => m_TColors.Disabled,
            _ => Color.Black,
        };
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        // Button 0 is the one pointer button that presses a key.
        if (eventData.Button == 0 && IsInteractable()) OnClick.Invoke();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) OnClick.Invoke();
    }
}
