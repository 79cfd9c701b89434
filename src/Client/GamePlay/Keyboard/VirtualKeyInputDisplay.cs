using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Keyboard;

/// <summary>
/// The keyboard overlay's display line: the text being edited (masked for passwords), a placeholder
/// while it is empty, and a blinking caret while it is not.
/// </summary>
public sealed class VirtualKeyInputDisplay : Selectable, IPointerClickHandler
{
    public enum InputType
    {
        Standard = 0,
        Password = 1,
    }

    public sealed class KeyboardSelectEvent : UiEventBase<Action>
    {
        public void Invoke() => Raise(static l => l());
    }

    public sealed class KeyboardUpdateEvent : UiEventBase<Action<string>>
    {
        public void Invoke(string text) => Raise(l => l(text));
    }

    public sealed class KeyboardSubmitEvent : UiEventBase<Action<string>>
    {
        public void Invoke(string text) => Raise(l => l(text));
    }

    public Label? displayText;
    public Label? placeholder;
    public Color caretColor = new(0.5f, 0.5f, 0.5f, 1f);
    public float m_CaretBlinkRate = 0.85f;
    /// <summary>Colour of the text the system's input method is still composing, so it stands out from the committed text.</summary>
    public Color compositionColor = KeyboardLook.CompositionColor;
    public CancellationTokenSource? cancellationTokenSource;

    private InputType m_InputType = InputType.Standard;
    private string m_text = string.Empty;
    private string m_composition = string.Empty;
    private bool caretShown;

    public KeyboardSelectEvent onSelect { get; } = new();
    public KeyboardUpdateEvent onValueChanged { get; } = new();
    public KeyboardSubmitEvent onSubmit { get; } = new();

    public InputType inputType
    {
        get => m_InputType;
        set
        {
            m_InputType = value;
            UpdateInputType();
        }
    }

    public string text
    {
        get => m_text;
        set => SetText(value);
    }

    /// <summary>The text as the player sees it: masked for a password.</summary>
    public string ShownText => CheckInputType(ref m_text);

    /// <summary>Milliseconds the caret stays shown, and then hidden; none for a caret that does not blink.</summary>
    public int? CaretPeriodMs
    {
        get
        {
            var rate = m_CaretBlinkRate;
            if (!(rate > 0f) || float.IsInfinity(rate)) return null;
            var period = Math.Floor(1000.0 / rate);
            return period >= 1 ? (int)Math.Min(period, int.MaxValue) : null;
        }
    }

    public bool IsCaretRunning => cancellationTokenSource is not null;

    /// <summary>The input method's text still being composed, shown after the text; "" when none.</summary>
    public string composition => m_composition;

    /// <summary>Shows what the input method is composing after the text (not part of <see cref="text"/>).</summary>
    public void SetComposition(string? composing)
    {
        composing ??= string.Empty;
        if (composing == m_composition) return;
        m_composition = composing;
        ShowText(caret: IsCaretRunning && caretShown);
        PlaceholderVisibility();
    }

    public void SetText(string? txt)
    {
        txt ??= string.Empty;
        if (txt == m_text) return;
        m_text = txt;
        ShowText(caret: false);
        PlaceholderVisibility();
        if (m_text.Length > 0) onValueChanged.Invoke(m_text);
    }

    public string CheckInputType(ref string txt) => TextMask.Show(txt, m_InputType);

    public void UpdateInputType()
    {
        ShowText(caret: false);
        if (IsCaretRunning) ActiveCaret();
    }

    public void PlaceholderVisibility()
    {
        var empty = m_text.Length == 0 && m_composition.Length == 0;
        if (placeholder.IsAlive()) placeholder.GameObject.SetActive(empty);
        if (empty) StopCaret();
        else ActiveCaret();
    }

    public void ActiveCaret()
    {
        CancelCaret();
        var source = new CancellationTokenSource();
        cancellationTokenSource = source;
        CaretBlink(source.Token).Forget();
    }

    public void StopCaret()
    {
        if (cancellationTokenSource is null) return;
        CancelCaret();
        ShowText(caret: false);
    }

    private void CancelCaret()
    {
        var source = cancellationTokenSource;
        cancellationTokenSource = null;
        if (source is null) return;
        source.Cancel();
        source.Dispose();
    }

    public async Task CaretBlink(CancellationToken cancellation)
    {
        if (CaretPeriodMs is not { } period)
        {
            // A rate that cannot make a period gives a steady caret.
            ShowText(caret: true);
            return;
        }
        try
        {
            while (!cancellation.IsCancellationRequested)
            {
                ShowText(caret: true);
                await EngineTask.Delay(period, cancellation);
                ShowText(caret: false);
                await EngineTask.Delay(period, cancellation);
            }
        }
        catch (OperationCanceledException)
        {
        }
    }

    /// <summary>The label's markup: the typed text is shown literally; the composition's colour and the caret are markup.</summary>
    public string FormatShown(bool caret)
    {
        var shown = RichText.Escape(ShownText);
        if (m_composition.Length > 0)
            shown += string.Format("<color={0}>{1}</color>", RichText.ToHexRgb(compositionColor), RichText.Escape(TextMask.Show(m_composition, m_InputType)));
        return caret ? string.Format("{0}<color={1}>|</color>", shown, RichText.ToHexRgb(caretColor)) : shown;
    }

    private void ShowText(bool caret)
    {
        caretShown = caret;
        if (displayText.IsAlive()) displayText.Text = FormatShown(caret);
    }

    public void SetPlaceholderText(string? txt)
    {
        if (placeholder.IsAlive()) placeholder.Text = txt ?? string.Empty;
    }

    public void SetFontSize(float size)
    {
        if (size < 1f) return;
        if (displayText.IsAlive()) displayText.FontSize = size;
        if (placeholder.IsAlive()) placeholder.FontSize = size;
    }

    /// <summary>Draws both lines with the bold face or the regular one (the font is the game's one Hangul font).</summary>
    public void SetFontMaterial(bool? bold)
    {
        if (bold is not { } face) return;
        if (displayText.IsAlive()) displayText.Bold = face;
        if (placeholder.IsAlive()) placeholder.Bold = face;
    }

    /// <summary>For scene events: raises the select event.</summary>
    public void RaiseSelect() => onSelect.Invoke();

    /// <summary>For scene events: stops the caret and raises the submit event with the text.</summary>
    public void RaiseSubmit()
    {
        StopCaret();
        onSubmit.Invoke(m_text);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        RaiseSelect();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        StopCaret();
    }
}
