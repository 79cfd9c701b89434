using Hwatu.Engine.Device;
using Hwatu.Engine.InputSystem;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Sees the window's key presses and text before the engine's input does and may take them
/// (an open system-keyboard entry takes Enter, Escape, Backspace and typing).
/// </summary>
public interface IWindowInputInterceptor
{
    /// <summary>A key went down or repeated; true when it is taken and the engine must not see it.</summary>
    bool OnKeyDown(Key key);

    /// <summary>A key was released (the engine sees every release anyway, so held keys never stick).</summary>
    void OnKeyUp(Key key);

    /// <summary>Committed text; true when it is taken.</summary>
    bool OnTextInput(string text);
}

/// <summary>Feeds the desktop system-keyboard stand-in from the window.</summary>
public sealed class SystemKeyboardInterceptor(DesktopSystemKeyboard keyboard) : IWindowInputInterceptor
{
    public bool OnKeyDown(Key key) => keyboard.OnKeyDown((int)key, RoleOf(key));

    public void OnKeyUp(Key key) => keyboard.OnKeyUp((int)key, RoleOf(key));

    public bool OnTextInput(string text)
    {
        if (keyboard.Current is not { Active: true }) return false;
        keyboard.OnTextInput(text);
        return true;
    }

    public static EntryKeyRole RoleOf(Key key) => key switch
    {
        Key.Enter => EntryKeyRole.Submit,
        Key.Escape => EntryKeyRole.Cancel,
        Key.Backspace => EntryKeyRole.Erase,
        Key.Space or >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 => EntryKeyRole.Typing,
        _ => EntryKeyRole.None,
    };
}
