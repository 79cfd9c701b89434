namespace Hwatu.Engine.Device;

/// <summary>What a key means to an open keyboard entry.</summary>
public enum EntryKeyRole
{
    /// <summary>A key the entry leaves alone (arrows, function keys).</summary>
    None,
    /// <summary>Enter: the entry is done.</summary>
    Submit,
    /// <summary>Escape (the remote's back key): the entry is cancelled.</summary>
    Cancel,
    /// <summary>Backspace: the last character goes.</summary>
    Erase,
    /// <summary>A key that types; its text arrives separately through the window's text input.</summary>
    Typing,
}

/// <summary>
/// The desktop's stand-in for a system keyboard, fed by the window's key and text-input events.
/// While an entry is open it consumes the keys it acts on, so Escape cancels the entry without
/// also reaching the back-key handlers. A key already held when the entry opened (the press that
/// opened it, and its auto-repeats) is swallowed until it is released.
/// </summary>
public sealed class DesktopSystemKeyboard : ISystemKeyboard
{
    private readonly HashSet<int> held = new();
    private readonly HashSet<int> heldAtOpen = new();

    public bool IsSupported => true;

    public bool HideInput { get; set; }

    public SystemKeyboardEntry? Current { get; private set; }

    private bool EntryOpen => Current is { Active: true };

    public SystemKeyboardEntry? Open(string text, bool secure)
    {
        Current?.Close();
        Current = new SystemKeyboardEntry(text, secure);
        heldAtOpen.Clear();
        heldAtOpen.UnionWith(held);
        return Current;
    }

    /// <summary>A key went down (or repeated); true when the entry consumed it and nothing else may see it.</summary>
    public bool OnKeyDown(int keyCode, EntryKeyRole role)
    {
        held.Add(keyCode);
        if (!EntryOpen) return false;
        if (heldAtOpen.Contains(keyCode)) return role != EntryKeyRole.None;
        switch (role)
        {
            case EntryKeyRole.Submit: Current!.Finish(); return true;
            case EntryKeyRole.Cancel: Current!.Cancel(); return true;
            // While the input method composes, Backspace takes back its last letter, not a committed character.
            case EntryKeyRole.Erase:
                if (Current!.Composition.Length == 0) Current.EraseLast();
                return true;
            case EntryKeyRole.Typing: return true;
            default: return false;
        }
    }

    /// <summary>A key was released; true when the entry consumed it.</summary>
    public bool OnKeyUp(int keyCode, EntryKeyRole role)
    {
        held.Remove(keyCode);
        heldAtOpen.Remove(keyCode);
        return EntryOpen && role != EntryKeyRole.None;
    }

    /// <summary>Committed text from the window (typed characters, an input method's result, a paste).</summary>
    public void OnTextInput(string committed)
    {
        if (EntryOpen) Current!.Append(committed);
    }

    /// <summary>The window's input method composition ("" when none).</summary>
    public void OnComposition(string composing)
    {
        if (EntryOpen && Current!.Composition != composing) Current.Compose(composing);
    }
}
