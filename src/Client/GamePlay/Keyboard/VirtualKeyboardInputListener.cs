using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// A text field for the remote control: it shows its text in a label and, clicked or pressed with OK,
/// opens the keyboard overlay, follows the text typed there and keeps the final text when it closes.
/// </summary>
public class VirtualKeyboardInputListener : Selectable, IPointerClickHandler, ISubmitHandler
{
    public Label? _textLabel;
    public Label? _placeholder;
    public VirtualKeyInputDisplay.InputType inputType = VirtualKeyInputDisplay.InputType.Standard;

    private string _text = string.Empty;

    /// <summary>Raised when the keyboard this field opened closes.</summary>
    public event Action? DisableAction;

    public Label? TextLabel => _textLabel;

    public string text => _text;

    protected override void Start() => UpdatePlaceholder();

    public void OpenKey()
    {
        var shown = _textLabel.IsAlive() ? _textLabel.Text : string.Empty;
        var start = inputType == VirtualKeyInputDisplay.InputType.Password || string.IsNullOrEmpty(shown) ? string.Empty : shown;
        var placeholderText = _placeholder.IsAlive() ? _placeholder.Text : string.Empty;
        VirtualKeyBoard.OpenKeyboard(start, true, inputType, placeholderText, false).Forget();

        // A field whose keyboard could not be made must not pick up the text of a later field's keyboard.
        if (VirtualKeyBoard.keyboard is null) return;
        VirtualKeyBoard.OnChangeAction -= SetText;
        VirtualKeyBoard.OnChangeAction += SetText;
        VirtualKeyBoard.DisableAction -= KeyboardDisable;
        VirtualKeyBoard.DisableAction += KeyboardDisable;
    }

    public void SetText(string? txt)
    {
        _text = txt ?? string.Empty;
        if (_textLabel.IsAlive()) _textLabel.Text = TextMask.Show(_text, inputType);
        UpdatePlaceholder();
    }

    public void UpdatePlaceholder()
    {
        if (_placeholder.IsAlive()) _placeholder.GameObject.SetActive(string.IsNullOrEmpty(_text));
    }

    public void KeyboardDisable()
    {
        DisableAction?.Invoke();
        VirtualKeyBoard.OnChangeAction -= SetText;
        VirtualKeyBoard.DisableAction -= KeyboardDisable;
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button == 0 && IsInteractable()) OpenKey();
    }

    public virtual void OnSubmit(BaseEventData eventData)
    {
        if (IsInteractable()) OpenKey();
    }

    protected override void OnDestroy()
    {
        // A field that leaves with its scene stops listening to a keyboard that may outlive it.
        VirtualKeyBoard.OnChangeAction -= SetText;
        VirtualKeyBoard.DisableAction -= KeyboardDisable;
    }

    /// <summary>
    /// Builds a field of the game's look under <paramref name="parent"/>: a box (its own image), the text
    /// (child "Text", shown literally) and the placeholder (child "Placeholder").
    /// </summary>
    public static T Create<T>(GameObject parent, string name, string placeholder,
        VirtualKeyInputDisplay.InputType inputType = VirtualKeyInputDisplay.InputType.Standard, float fontSize = 28f)
        where T : VirtualKeyboardInputListener, new()
    {
        var box = Ui.Image(parent, name, KeyboardLook.FieldColor, KeyboardLook.Sprites.Rounded);
        var label = Ui.Label(box.GameObject, "Text", string.Empty, fontSize, KeyboardLook.TextColor, TextAlignment.MiddleLeft, richText: false);
        label.RectTransform.Stretch(20, 0, 20, 0);
        label.WordWrap = false;
        var hint = Ui.Label(box.GameObject, "Placeholder", placeholder, fontSize, KeyboardLook.PlaceholderColor, TextAlignment.MiddleLeft, richText: false);
        hint.RectTransform.Stretch(20, 0, 20, 0);
        hint.WordWrap = false;
        var field = box.GameObject.AddComponent<T>();
        field.TargetGraphic = box;
        field.Colors = ColorBlock.Default with { Highlighted = new Color(1.15f, 1.15f, 1.2f), Selected = Ui.FocusTint };
        field._textLabel = label;
        field._placeholder = hint;
        field.inputType = inputType;
        return field;
    }
}
