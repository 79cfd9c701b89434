using System.Globalization;

namespace Tovik.GamePlay.Keyboard;

/// <summary>How a typed text is shown: as it stands, or one "*" per character for a password.</summary>
public static class TextMask
{
    public static string Show(string? text, VirtualKeyInputDisplay.InputType inputType)
    {
        text ??= string.Empty;
        return inputType == VirtualKeyInputDisplay.InputType.Password
            ? new string('*', new StringInfo(text).LengthInTextElements)
            : text;
    }
}
