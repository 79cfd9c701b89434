using Hwatu.Engine.InputSystem;
using Microsoft.Xna.Framework.Input;

namespace Hwatu.Engine.MonoGame.Window;

/// <summary>
/// Turns the window's key events and the mouse into the engine's input events. Keys come from the window's
/// event queue, in order, so a tap that goes down and up between two frames still counts once; the system's
/// own auto-repeat is ignored and held arrows and Backspace repeat like a remote's keys instead (after
/// 400 ms, every 70 ms). Mouse buttons come from events too when the window supplies them
/// (<see cref="MouseButton"/>), otherwise from the polled state.
/// </summary>
internal sealed class KeyboardFeed
{
    private const double RepeatDelayMs = 400, RepeatIntervalMs = 70;

    private static readonly Dictionary<Keys, Key> Map = BuildMap();
    private static readonly Key[] Repeating = [Key.Up, Key.Down, Key.Left, Key.Right, Key.Backspace];

    private readonly InputState input;
    private readonly Dictionary<Key, double> heldSince = new();
    private double nowMs;
    private MouseState previousMouse;
    private bool firstMouse = true;

    public KeyboardFeed(InputState input) => this.input = input;

    public IWindowInputInterceptor? Interceptor { get; set; }

    /// <summary>Whether mouse buttons arrive through <see cref="MouseButton"/> rather than the polled state.</summary>
    public bool ButtonsFromEvents { get; set; }

    /// <summary>A key event of the window; the system's repeats of a held key are dropped.</summary>
    public void KeyDown(Keys key)
    {
        if (!Map.TryGetValue(key, out var to) || heldSince.ContainsKey(to)) return;
        heldSince[to] = nowMs;
        Press(to);
    }

    public void KeyUp(Keys key)
    {
        if (Map.TryGetValue(key, out var to) && heldSince.Remove(to)) Release(to);
    }

    /// <summary>Committed text from the window, offered to the interceptor first.</summary>
    public void Text(string text)
    {
        if (Interceptor?.OnTextInput(text) == true) return;
        input.QueueText(text);
    }

    /// <summary>A mouse button event at a window position (button 0 primary, 1 secondary, 2 middle).</summary>
    public void MouseButton(int button, bool pressed, Engine.Vector2 at)
    {
        // The click belongs where it happened, even when the pointer moved on within the frame.
        input.QueueMouseMove(at);
        input.QueueMouseButton(button, pressed);
    }

    /// <summary>Once a frame, before it runs: repeats of held keys, and every held key let go when the window lost focus.</summary>
    public void Tick(double frameNowMs, bool windowActive)
    {
        nowMs = frameNowMs;
        if (!windowActive)
        {
            foreach (var key in heldSince.Keys.ToList()) Release(key);
            heldSince.Clear();
            return;
        }
        foreach (var key in Repeating)
        {
            if (!heldSince.TryGetValue(key, out var since) || nowMs - since < RepeatDelayMs) continue;
            Press(key);
            heldSince[key] = since + RepeatIntervalMs;
        }
    }

    /// <summary>Once a frame: the pointer position, the wheel, and the buttons when no events bring them.</summary>
    public void PollMouse(bool windowActive, Func<int, int, Engine.Vector2> toWindowPixels)
    {
        var mouse = Mouse.GetState();
        if (firstMouse || mouse.X != previousMouse.X || mouse.Y != previousMouse.Y)
            input.QueueMouseMove(toWindowPixels(mouse.X, mouse.Y));
        if (windowActive)
        {
            if (!ButtonsFromEvents)
            {
                QueueButton(0, mouse.LeftButton, previousMouse.LeftButton);
                QueueButton(1, mouse.RightButton, previousMouse.RightButton);
                QueueButton(2, mouse.MiddleButton, previousMouse.MiddleButton);
            }
            if (!firstMouse && mouse.ScrollWheelValue != previousMouse.ScrollWheelValue)
                input.QueueScroll((mouse.ScrollWheelValue - previousMouse.ScrollWheelValue) / 120f);
        }
        previousMouse = mouse;
        firstMouse = false;
    }

    private void Press(Key key)
    {
        if (Interceptor?.OnKeyDown(key) == true) return;
        input.QueueKeyDown(key);
    }

    private void Release(Key key)
    {
        Interceptor?.OnKeyUp(key);
        input.QueueKeyUp(key);
    }

    private void QueueButton(int button, ButtonState now, ButtonState before)
    {
        if (now != before) input.QueueMouseButton(button, now == ButtonState.Pressed);
    }

    private static Dictionary<Keys, Key> BuildMap()
    {
        var map = new Dictionary<Keys, Key>
        {
            [Keys.Up] = Key.Up, [Keys.Down] = Key.Down, [Keys.Left] = Key.Left, [Keys.Right] = Key.Right,
            [Keys.Enter] = Key.Enter, [Keys.Escape] = Key.Escape, [Keys.Back] = Key.Backspace, [Keys.Tab] = Key.Tab,
            [Keys.Space] = Key.Space, [Keys.Delete] = Key.Delete, [Keys.Home] = Key.Home, [Keys.End] = Key.End,
            [Keys.PageUp] = Key.PageUp, [Keys.PageDown] = Key.PageDown,
            [Keys.LeftShift] = Key.LeftShift, [Keys.RightShift] = Key.RightShift,
            [Keys.LeftControl] = Key.LeftControl, [Keys.RightControl] = Key.RightControl,
            [Keys.LeftAlt] = Key.LeftAlt, [Keys.RightAlt] = Key.RightAlt,
        };
        for (var i = 0; i < 26; i++) map[Keys.A + i] = Key.A + i;
        for (var i = 0; i < 10; i++) map[Keys.D0 + i] = Key.D0 + i;
        for (var i = 0; i < 12; i++) map[Keys.F1 + i] = Key.F1 + i;
        return map;
    }
}
