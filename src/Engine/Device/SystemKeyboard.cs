using System.Globalization;

namespace Hwatu.Engine.Device;

public enum SystemKeyboardStatus
{
    /// <summary>Open and taking text.</summary>
    Visible,
    /// <summary>The player finished the entry (Enter).</summary>
    Done,
    /// <summary>The player cancelled the entry (Escape); the text typed so far stays readable.</summary>
    Canceled,
    /// <summary>Closed by the program, or replaced by another entry.</summary>
    LostFocus,
}

/// <summary>The platform's system keyboard: opened with a start text; its entry is read every frame.</summary>
public interface ISystemKeyboard
{
    /// <summary>Whether the platform has a system keyboard at all.</summary>
    bool IsSupported { get; }

    /// <summary>Hides the keyboard's own input line, so the program shows the text itself.</summary>
    bool HideInput { get; set; }

    /// <summary>The open entry, or null. Opening a new entry ends the previous one with <see cref="SystemKeyboardStatus.LostFocus"/>.</summary>
    SystemKeyboardEntry? Current { get; }

    /// <summary>
    /// Opens an entry with a start text: a default text entry, or with <paramref name="secure"/>
    /// a secure one (masked, without suggestions or autocorrection). Null when there is no keyboard.
    /// </summary>
    SystemKeyboardEntry? Open(string text, bool secure);
}

/// <summary>One entry on the system keyboard; its text and status are read by the program each frame.</summary>
public sealed class SystemKeyboardEntry
{
    private string text;

    internal SystemKeyboardEntry(string startText, bool secure)
    {
        text = startText ?? string.Empty;
        Secure = secure;
    }

    public bool Secure { get; }

    public SystemKeyboardStatus Status { get; private set; } = SystemKeyboardStatus.Visible;

    public bool Active => Status == SystemKeyboardStatus.Visible;

    public string Text
    {
        get => text;
        set { if (Active) text = value ?? string.Empty; }
    }

    /// <summary>
    /// What the system's input method is still composing (a Hangul syllable being built), shown after
    /// <see cref="Text"/> but not part of it until committed; "" when nothing is being composed.
    /// </summary>
    public string Composition { get; private set; } = string.Empty;

    /// <summary>The input method's composition changed ("" when it ended or was cancelled).</summary>
    public void Compose(string? composing)
    {
        if (Active) Composition = Clean(composing);
    }

    // A secure entry's text must never reach a log through this object.
    public override string ToString() => $"SystemKeyboardEntry({Status}, {(Secure ? "secure" : "default")}, {text.Length} chars)";

    /// <summary>Adds committed text (typed keys or an input method's result); control characters are dropped.</summary>
    public void Append(string committed)
    {
        if (!Active || string.IsNullOrEmpty(committed)) return;
        text += Clean(committed);
        // A commit ends the composition; an input method that goes on composes anew after it.
        Composition = string.Empty;
    }

    private static string Clean(string? typed) => string.IsNullOrEmpty(typed) ? string.Empty : new string(typed.Where(c => !char.IsControl(c)).ToArray());

    /// <summary>Removes the last character as the player sees it (a whole syllable or surrogate pair).</summary>
    public void EraseLast()
    {
        if (!Active || text.Length == 0) return;
        var starts = StringInfo.ParseCombiningCharacters(text);
        text = text[..starts[^1]];
    }

    /// <summary>Done; a syllable still being composed is kept, as the player saw it (the input method's own late commit then finds the entry over).</summary>
    public void Finish() => End(SystemKeyboardStatus.Done, keepComposition: true);

    /// <summary>Cancelled; the text typed so far stays, a syllable still being composed included.</summary>
    public void Cancel() => End(SystemKeyboardStatus.Canceled, keepComposition: true);

    /// <summary>Closes the entry from the program's side.</summary>
    public void Close() => End(SystemKeyboardStatus.LostFocus, keepComposition: false);

    private void End(SystemKeyboardStatus status, bool keepComposition)
    {
        if (!Active) return;
        if (keepComposition) text += Composition;
        Composition = string.Empty;
        Status = status;
    }
}

/// <summary>A platform without a system keyboard: <see cref="ISystemKeyboard.Open"/> gives null.</summary>
public sealed class NoSystemKeyboard : ISystemKeyboard
{
    public bool IsSupported => false;

    public bool HideInput { get; set; }

    public SystemKeyboardEntry? Current => null;

    public SystemKeyboardEntry? Open(string text, bool secure) => null;
}
