using System.Globalization;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A one-line text box. OK (or a click) on the focused field starts editing; typed and committed IME text
/// is appended, Backspace removes the last character, Enter ends editing with a submit and Escape ends it
/// keeping the text. While editing, the arrow keys stay in the field. Password fields show one
/// <see cref="AsteriskChar"/> per character. The text is always shown literally.
/// </summary>
public sealed class InputField : Selectable, ISubmitHandler, IUpdateSelectedHandler, IPointerClickHandler
{
    private string text = string.Empty;
    private Label? textComponent;

    public UiEvent<string> OnValueChanged { get; } = new();

    /// <summary>Raised when editing ends, by Enter, Escape or the focus leaving.</summary>
    public UiEvent<string> OnEndEdit { get; } = new();

    /// <summary>Raised when editing ends with Enter.</summary>
    public UiEvent<string> OnSubmit { get; } = new();

    public Label? TextComponent
    {
        get => textComponent;
        set
        {
            textComponent = value;
            if (value is not null) value.RichText = false;
            Refresh();
        }
    }

    /// <summary>Shown while the text is empty.</summary>
    public Graphic? Placeholder { get; set; }

    /// <summary>Switching it redraws the text at once: a shown password must not stay masked, nor a hidden one readable.</summary>
    public InputContentType ContentType
    {
        get => contentType;
        set
        {
            if (contentType == value) return;
            contentType = value;
            Refresh();
        }
    }

    private InputContentType contentType = InputContentType.Standard;

    public char AsteriskChar { get; set; } = '*';

    /// <summary>Most characters the field takes; 0 for no limit.</summary>
    public int CharacterLimit { get; set; }

    public bool IsFocused { get; private set; }

    public string Text
    {
        get => text;
        set => SetText(value, notify: true);
    }

    public void SetTextWithoutNotify(string value) => SetText(value, notify: false);

    private void SetText(string? value, bool notify)
    {
        value ??= string.Empty;
        if (CharacterLimit > 0 && new StringInfo(value).LengthInTextElements > CharacterLimit)
            value = new StringInfo(value).SubstringByTextElements(0, CharacterLimit);
        if (value == text) return;
        text = value;
        Refresh();
        if (notify) OnValueChanged.Invoke(text);
    }

    /// <summary>What the label shows: the text, or one mask character per character of a password.</summary>
    public string DisplayText => ContentType == InputContentType.Password ? new string(AsteriskChar, new StringInfo(text).LengthInTextElements) : text;

    public void ActivateInputField()
    {
        if (!IsInteractable()) return;
        if (EventSystem.Of(Runtime)?.CurrentSelectedGameObject != GameObject) Select();
        IsFocused = true;
        Refresh();
    }

    public void DeactivateInputField()
    {
        if (!IsFocused) return;
        IsFocused = false;
        Refresh();
        OnEndEdit.Invoke(text);
    }

    protected override void Start() => Refresh();

    protected override void OnDisable()
    {
        DeactivateInputField();
        base.OnDisable();
    }

    public override void OnDeselect(BaseEventData eventData)
    {
        DeactivateInputField();
        base.OnDeselect(eventData);
    }

    void ISubmitHandler.OnSubmit(BaseEventData eventData)
    {
        // Enter while editing is handled in OnUpdateSelected before submit events go out.
        if (!IsFocused) ActivateInputField();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0) ActivateInputField();
    }

    public void OnUpdateSelected(BaseEventData eventData)
    {
        if (!IsFocused) return;
        var input = Runtime.Input;
        eventData.Use();
        if (input.GetKeyDown(Key.Enter))
        {
            input.ConsumeKey(Key.Enter);
            IsFocused = false;
            Refresh();
            OnSubmit.Invoke(text);
            OnEndEdit.Invoke(text);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            input.ConsumeKey(Key.Escape);
            DeactivateInputField();
            return;
        }
        var edited = text;
        if (input.GetKeyDown(Key.Backspace) && edited.Length > 0)
        {
            var info = new StringInfo(edited);
            edited = info.SubstringByTextElements(0, info.LengthInTextElements - 1);
        }
        var typed = input.TextInput;
        if (typed.Length > 0)
        {
            foreach (var c in typed)
                if (!char.IsControl(c)) edited += c;
        }
        if (edited != text) SetText(edited, notify: true);
    }

    private void Refresh()
    {
        if (textComponent.IsAlive())
        {
            textComponent.RichText = false;
            textComponent.Text = DisplayText + (IsFocused ? "|" : string.Empty);
        }
        if (Placeholder.IsAlive()) Placeholder.Enabled = text.Length == 0 && !IsFocused;
    }
}
