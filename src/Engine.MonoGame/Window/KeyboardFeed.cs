using Hwatu.Engine.InputSystem;
using Microsoft.Xna.Framework.Input;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Turns MonoGame's polled keyboard and mouse state into the engine's input events. Held arrows and
/// Backspace repeat like a remote's keys (after 400 ms, every 70 ms).
/// </summary>
internal sealed class KeyboardFeed
{
    private const double RepeatDelayMs = 400, RepeatIntervalMs = 70;

    private static readonly (Keys From, Key To)[] Map = BuildMap();
    private static readonly Key[] Repeating = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Backspace];

    private readonly InputState input;
    private readonly Dictionary<Key, double> heldSince = new();
    private KeyboardState previousKeys;
    private MouseState previousMouse;
    private bool firstMouse = true;

    public KeyboardFeed(InputState input) => this.input = input;

    public IWindowInputInterceptor? Interceptor { get; set; }

    private void KeyDown(Key key)
    {
        if (Interceptor?.OnKeyDown(key) == true) return;
        input.QueueKeyDown(key);
    }

    public void Poll(double nowMs, bool windowActive, Func<int, int, Engine.Vector2> toWindowPixels)
    {
        var keys = windowActive ? Keyboard.GetState() : default;
        foreach (var (from, to) in Map)
        {
            var isDown = keys.IsKeyDown(from);
            var wasDown = previousKeys.IsKeyDown(from);
            if (isDown && !wasDown)
            {
                KeyDown(to);
                heldSince[to] = nowMs;
            }
            else if (!isDown && wasDown)
            {
                Interceptor?.OnKeyUp(to);
                input.QueueKeyUp(to);
                heldSince.Remove(to);
            }
        }
        foreach (var key in Repeating)
        {
            if (!heldSince.TryGetValue(key, out var since) || nowMs - since < RepeatDelayMs) continue;
            KeyDown(key);
            heldSince[key] = since + RepeatIntervalMs;
        }
        previousKeys = keys;

        var mouse = Mouse.GetState();
        if (firstMouse || mouse.X != previousMouse.X || mouse.Y != previousMouse.Y)
            input.QueueMouseMove(toWindowPixels(mouse.X, mouse.Y));
        if (windowActive)
        {
            QueueButton(0, mouse.LeftButton, previousMouse.LeftButton);
            QueueButton(1, mouse.RightButton, previousMouse.RightButton);
            QueueButton(2, mouse.MiddleButton, previousMouse.MiddleButton);
            if (!firstMouse && mouse.ScrollWheelValue != previousMouse.ScrollWheelValue)
                input.QueueScroll((mouse.ScrollWheelValue - previousMouse.ScrollWheelValue) / 120f);
        }
        previousMouse = mouse;
        firstMouse = false;
    }

    /// <summary>Committed text from the window, offered to the interceptor first.</summary>
    public void Text(string text)
    {
        if (Interceptor?.OnTextInput(text) == true) return;
        input.QueueText(text);
    }

    private void QueueButton(int button, ButtonState now, ButtonState before)
    {
        if (now != before) input.QueueMouseButton(button, now == ButtonState.Pressed);
    }

    private static (Keys, Key)[] BuildMap()
    {
        var map = new List<(Keys, Key)>
        {
            (Keys.Up, Key.Up), (Keys.Down, Key.Down), (Keys.Left, Key.Left), (Keys.Right, Key.Right),
            (Keys.Enter, Key.Enter), (Keys.Escape, Key.Escape), (Keys.Back, Key.Backspace), (Keys.Tab, Key.Tab),
            (Keys.Space, Key.Space), (Keys.Delete, Key.Delete), (Keys.Home, Key.Home), (Keys.End, Key.End),
            (Keys.PageUp, Key.PageUp), (Keys.PageDown, Key.PageDown),
            (Keys.LeftShift, Key.LeftShift), (Keys.RightShift, Key.RightShift),
            (Keys.LeftControl, Key.LeftControl), (Keys.RightControl, Key.RightControl),
            (Keys.LeftAlt, Key.LeftAlt), (Keys.RightAlt, Key.RightAlt),
        };
        for (var i = 0; i < 26; i++) map.Add((Keys.A + i, Key.A + i));
        for (var i = 0; i < 10; i++) map.Add((Keys.D0 + i, Key.D0 + i));
        for (var i = 0; i < 12; i++) map.Add((Keys.F1 + i, Key.F1 + i));
        return map.ToArray();
    }
}
