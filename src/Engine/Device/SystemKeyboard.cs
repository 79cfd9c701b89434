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

    // A secure entry's text must never reach a log through this object.
    public override string ToString() => $"SystemKeyboardEntry({Status}, {(Secure ? "secure" : "default")}, {text.Length} chars)";

    /// <summary>Adds committed text (typed keys or an input method's result); control characters are dropped.</summary>
    public void Append(string committed)
    {
        if (!Active || string.IsNullOrEmpty(committed)) return;
        var clean = new string(committed.Where(c => !char.IsControl(c)).ToArray());
        text += clean;
    }

    /// <summary>Removes the last character as the player sees it (a whole syllable or surrogate pair).</summary>
    public void EraseLast()
    {
        if (!Active || text.Length == 0) return;
        var starts = StringInfo.ParseCombiningCharacters(text);
        text = text[..starts[^1]];
    }

    public void Finish() => End(SystemKeyboardStatus.Done);

    public void Cancel() => End(SystemKeyboardStatus.Canceled);

    /// <summary>Closes the entry from the program's side.</summary>
    public void Close() => End(SystemKeyboardStatus.LostFocus);

    private void End(SystemKeyboardStatus status)
    {
        if (Active) Status = status;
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
