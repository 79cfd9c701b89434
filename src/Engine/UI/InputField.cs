using System.Globalization;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.UI;

public enum InputContentType { Standard, Password }

/// <summary>
/// A one-line text box. OK (or a click) on the focused field starts editing; typed and committed IME text
/// is appended, Backspace removes the last character, Enter ends editing with a submit and Escape ends it
/// keeping the text. While editing, the arrow keys stay in the field and what the system's input method
/// is still composing is shown after the text in <see cref="CompositionColor"/>. Password fields show one
/// <see cref="AsteriskChar"/> per character. The text is always shown literally.
/// </summary>
public sealed class InputField : Selectable, ISubmitHandler, IUpdateSelectedHandler, IPointerClickHandler
{
    private string text = string.Empty;
    private string composition = string.Empty;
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

    /// <summary>A clear yellow that tells the text still being composed from white committed text.</summary>
    public static readonly Color DefaultCompositionColor = new(1f, 0.85f, 0.2f, 1f);

    /// <summary>Colour of the input method's text still being composed.</summary>
    public Color CompositionColor { get; set; } = DefaultCompositionColor;

    /// <summary>What the input method is composing while the field is edited ("" when nothing is).</summary>
    public string Composition => composition;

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
    public string DisplayText => Masked(text);

    private string Masked(string value) => ContentType == InputContentType.Password ? new string(AsteriskChar, new StringInfo(value).LengthInTextElements) : value;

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
        KeepComposition();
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
        input.RequestTextEntry((textComponent.IsAlive() ? textComponent.RectTransform : GameObject.GetComponent<RectTransform>())?.ScreenRect);
        // Text committed in the frame of Enter or Escape belongs to the field: an input method commits
        // its last syllable together with the key that ends the entry.
        var edited = text;
        if (input.GetKeyDown(Key.Backspace) && edited.Length > 0 && input.Composition.Length == 0)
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
        if (input.Composition != composition)
        {
            composition = input.Composition;
            Refresh();
        }
        if (input.GetKeyDown(Key.Enter))
        {
            input.ConsumeKey(Key.Enter);
            IsFocused = false;
            KeepComposition();
            Refresh();
            OnSubmit.Invoke(text);
            OnEndEdit.Invoke(text);
            return;
        }
        if (input.GetKeyDown(Key.Escape))
        {
            input.ConsumeKey(Key.Escape);
            DeactivateInputField();
        }
    }

    // Editing ends while the input method still composes: the syllable on screen stays in the text, as
    // the player saw it (the input method's own commit then finds the field no longer editing).
    private void KeepComposition()
    {
        if (composition.Length == 0) return;
        var kept = composition;
        composition = string.Empty;
        SetText(text + kept, notify: true);
    }

    private void Refresh()
    {
        if (textComponent.IsAlive())
        {
            var caret = IsFocused ? "|" : string.Empty;
            if (composition.Length == 0)
            {
                textComponent.RichText = false;
                textComponent.Text = DisplayText + caret;
            }
            else
            {
                // Markup only for the composition's colour; the typed text itself stays literal.
                textComponent.RichText = true;
                textComponent.Text = RichText.Escape(DisplayText)
                    + $"<color={RichText.ToHexRgb(CompositionColor)}>{RichText.Escape(Masked(composition))}</color>"
                    + caret;
            }
        }
        if (Placeholder.IsAlive()) Placeholder.Enabled = text.Length == 0 && composition.Length == 0 && !IsFocused;
    }
}
