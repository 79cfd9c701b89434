namespace Hwatu.Engine.InputSystem;

/// <summary>
/// Input of one engine, frame by frame. Backends (the window, the headless host) queue events from any
/// thread; at the start of each frame the queued events become that frame's state, in their order. A queued
/// key-down counts as a press in the frame that applies it, even if its key-up arrives in the same frame; an
/// event that would hide an earlier one of the frame (a second press of the same key or button, a second of
/// the remote's keys, the pointer moving away after a click, typing after an erase) waits for the next frame,
/// so no press is lost and every click lands where it happened. Pointer positions are window pixels, origin
/// top-left, y downwards.
/// </summary>
public sealed class InputState
{
    private const int KeyCount = (int)Key.F12 + 1;
    private readonly object gate = new();
    private readonly List<InputEvent> queued = new();
    private readonly bool[] held = new bool[KeyCount];
    private readonly bool[] down = new bool[KeyCount];
    private readonly bool[] up = new bool[KeyCount];
    private readonly bool[] consumed = new bool[KeyCount];
    private readonly bool[] mouseHeld = new bool[3];
    private readonly bool[] mouseDown = new bool[3];
    private readonly bool[] mouseUp = new bool[3];
    private string text = string.Empty;
    private bool pointerButtonChanged;
    private bool erased;
    private bool remoteKeyDown;
    private string composition = string.Empty;
    private bool textEntryRequested;
    private Rect? textEntryArea;

    private enum Kind { KeyDown, KeyUp, Text, Composition, MouseMove, MouseDown, MouseUp, Scroll }

    private readonly record struct InputEvent(Kind Kind, Key Key = Key.None, string? Text = null, Vector2 Position = default, int Button = 0, float Amount = 0);

    // Backend side.
    public void QueueKeyDown(Key key) => Queue(new InputEvent(Kind.KeyDown, key));
    public void QueueKeyUp(Key key) => Queue(new InputEvent(Kind.KeyUp, key));

    /// <summary>Committed text (typed characters, a finished IME composition or a paste).</summary>
    public void QueueText(string committed)
    {
        if (!string.IsNullOrEmpty(committed)) Queue(new InputEvent(Kind.Text, Text: committed));
    }

    /// <summary>
    /// The text an input method is composing and has not committed yet (a Hangul syllable still being
    /// built); "" when the composition ends or is cancelled. It stays until the next composition event.
    /// </summary>
    public void QueueComposition(string? composing) => Queue(new InputEvent(Kind.Composition, Text: composing ?? string.Empty));

    public void QueueMouseMove(Vector2 position) => Queue(new InputEvent(Kind.MouseMove, Position: position));
    public void QueueMouseButton(int button, bool pressed) => Queue(new InputEvent(pressed ? Kind.MouseDown : Kind.MouseUp, Button: button));
    public void QueueScroll(float amount) => Queue(new InputEvent(Kind.Scroll, Amount: amount));

    private void Queue(InputEvent e)
    {
        lock (gate) queued.Add(e);
    }

    // Consumer side.

    /// <summary>Whether the key is held at this frame.</summary>
    public bool GetKey(Key key) => Valid(key) && held[(int)key];

    /// <summary>Whether the key went down this frame and no consumer has taken it.</summary>
    public bool GetKeyDown(Key key) => Valid(key) && down[(int)key] && !consumed[(int)key];

    public bool GetKeyUp(Key key) => Valid(key) && up[(int)key];

    /// <summary>Takes this frame's press of the key: later <see cref="GetKeyDown"/> calls in the frame see none.</summary>
    public void ConsumeKey(Key key)
    {
        if (Valid(key)) consumed[(int)key] = true;
    }

    public bool IsConsumed(Key key) => Valid(key) && consumed[(int)key];

    public bool AnyKeyDown
    {
        get
        {
            for (var i = 1; i < KeyCount; i++)
                if (down[i] && !consumed[i]) return true;
            return false;
        }
    }

    /// <summary>The text committed this frame ("" when none, or once a consumer took it).</summary>
    public string TextInput => text;

    /// <summary>Takes this frame's committed text: later readers in the frame see "".</summary>
    public void ConsumeText() => text = string.Empty;

    /// <summary>
    /// The input method's text still being composed, as of this frame ("" when none). It is not part of
    /// <see cref="TextInput"/>: the same characters arrive there once the input method commits them, and
    /// committed text ends the composition.
    /// </summary>
    public string Composition => composition;

    /// <summary>
    /// Asks the backend to keep text input (and the system's input method) on: a text field being edited
    /// calls this every frame. <paramref name="area"/> is where the text is shown, in canvas units with y
    /// downwards, so the input method can place its candidate window beside it.
    /// </summary>
    public void RequestTextEntry(Rect? area = null)
    {
        textEntryRequested = true;
        if (area is not null) textEntryArea = area;
    }

    /// <summary>Whether a text field asked for text input since the last frame began (read by the backend between frames).</summary>
    public bool TextEntryRequested => textEntryRequested;

    /// <summary>The area of the text being edited, when the field gave one.</summary>
    public Rect? TextEntryArea => textEntryRequested ? textEntryArea : null;

    public Vector2 MousePosition { get; private set; }

    /// <summary>Wheel movement this frame; positive is away from the user.</summary>
    public float ScrollDelta { get; private set; }

    /// <summary>Button 0 is the primary button.</summary>
    public bool GetMouseButton(int button) => ValidButton(button) && mouseHeld[button];
    public bool GetMouseButtonDown(int button) => ValidButton(button) && mouseDown[button];
    public bool GetMouseButtonUp(int button) => ValidButton(button) && mouseUp[button];

    internal void BeginFrame()
    {
        Array.Clear(down);
        Array.Clear(up);
        Array.Clear(consumed);
        Array.Clear(mouseDown);
        Array.Clear(mouseUp);
        text = string.Empty;
        ScrollDelta = 0;
        pointerButtonChanged = erased = remoteKeyDown = false;
        textEntryRequested = false;
        textEntryArea = null;

        InputEvent[] events;
        lock (gate)
        {
            if (queued.Count == 0) return;
            events = queued.ToArray();
            queued.Clear();
        }

        var typed = new System.Text.StringBuilder();
        var applied = 0;
        for (; applied < events.Length; applied++)
        {
            var e = events[applied];
            if (HidesEarlierEvent(e, typed.Length > 0)) break;
            Apply(e, typed);
        }
        text = typed.ToString();

        if (applied < events.Length)
            lock (gate) queued.InsertRange(0, events[applied..]);
    }

    /// <summary>Whether applying the event in this frame would hide one the frame already holds.</summary>
    private bool HidesEarlierEvent(InputEvent e, bool typedThisFrame) => e.Kind switch
    {
        Kind.KeyDown when Valid(e.Key) => down[(int)e.Key] || (remoteKeyDown && IsRemoteKey(e.Key)) || (typedThisFrame && IsErase(e.Key)),
        Kind.Text => erased,
        Kind.MouseMove => pointerButtonChanged,
        Kind.MouseDown when ValidButton(e.Button) => mouseDown[e.Button],
        Kind.MouseUp when ValidButton(e.Button) => mouseUp[e.Button],
        _ => false,
    };

    private void Apply(InputEvent e, System.Text.StringBuilder typed)
    {
        switch (e.Kind)
        {
            case Kind.KeyDown when Valid(e.Key):
                held[(int)e.Key] = true;
                down[(int)e.Key] = true;
                erased |= IsErase(e.Key);
                remoteKeyDown |= IsRemoteKey(e.Key);
                break;
            case Kind.KeyUp when Valid(e.Key):
                held[(int)e.Key] = false;
                up[(int)e.Key] = true;
                break;
            case Kind.Text:
                typed.Append(e.Text);
                // A commit ends the composition; an input method that goes on sends a new one after it.
                composition = string.Empty;
                break;
            case Kind.Composition:
                composition = e.Text!;
                break;
            case Kind.MouseMove:
                MousePosition = e.Position;
                break;
            case Kind.MouseDown when ValidButton(e.Button):
                mouseHeld[e.Button] = true;
                mouseDown[e.Button] = true;
                pointerButtonChanged = true;
                break;
            case Kind.MouseUp when ValidButton(e.Button):
                mouseHeld[e.Button] = false;
                mouseUp[e.Button] = true;
                pointerButtonChanged = true;
                break;
            case Kind.Scroll:
                ScrollDelta += e.Amount;
                break;
        }
    }

    private static bool IsErase(Key key) => key is Key.Backspace or Key.Delete;

    /// <summary>The remote's keys: the UI acts on one of them a frame (a move, then OK or back), so each gets its own.</summary>
    private static bool IsRemoteKey(Key key) => key is Key.Up or Key.Down or Key.Left or Key.Right or Key.Enter or Key.Escape;

    private static bool Valid(Key key) => key > Key.None && (int)key < KeyCount;
    private static bool ValidButton(int button) => button >= 0 && button < 3;
}

/// <summary>Static access to the input of the engine running on this thread.</summary>
public static class Input
{
    private static InputState State => EngineRuntime.Current.Input;

    public static bool GetKey(Key key) => State.GetKey(key);
    public static bool GetKeyDown(Key key) => State.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => State.GetKeyUp(key);
    public static void ConsumeKey(Key key) => State.ConsumeKey(key);
    public static bool AnyKeyDown => State.AnyKeyDown;
    public static string TextInput => State.TextInput;
    public static void ConsumeText() => State.ConsumeText();
    public static string Composition => State.Composition;
    public static void RequestTextEntry(Rect? area = null) => State.RequestTextEntry(area);
    public static Vector2 MousePosition => State.MousePosition;
    public static float ScrollDelta => State.ScrollDelta;
    public static bool GetMouseButton(int button) => State.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => State.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => State.GetMouseButtonUp(button);
}
