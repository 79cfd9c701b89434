using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;

namespace Hwatu.Engine.Device;

/// <summary>
/// Feeds the desktop keyboard stand-in from the engine's input once per frame, after the input
/// step and before the components update, and marks the keys the open entry takes as consumed
/// so no component sees them (Escape cancels the entry and does not also work as the back key).
/// Add it with <c>runtime.AddPump(new SystemKeyboardPump(keyboard, runtime.Input))</c>.
/// </summary>
public sealed class SystemKeyboardPump(DesktopSystemKeyboard keyboard, InputState input) : IFramePump
{
    private static readonly Key[] AllKeys = Enum.GetValues<Key>().Where(k => k != Key.None).ToArray();

    public static EntryKeyRole RoleOf(Key key) => key switch
    {
        Key.Enter => EntryKeyRole.Submit,
        Key.Escape => EntryKeyRole.Cancel,
        Key.Backspace => EntryKeyRole.Erase,
        >= Key.A and <= Key.Z or >= Key.D0 and <= Key.D9 or Key.Space => EntryKeyRole.Typing,
        _ => EntryKeyRole.None,
    };

    public void Pump()
    {
        foreach (var key in AllKeys)
        {
            var role = RoleOf(key);
            if (input.GetKeyDown(key) && keyboard.OnKeyDown((int)key, role)) input.ConsumeKey(key);
            if (input.GetKeyUp(key) && !input.GetKey(key)) keyboard.OnKeyUp((int)key, role);
        }
        if (input.TextInput.Length > 0) keyboard.OnTextInput(input.TextInput);
        keyboard.OnComposition(input.Composition);
        if (keyboard.Current is { Active: true }) input.RequestTextEntry();
    }
}
