namespace Hwatu.Engine.InputSystem;

/// <summary>Keys the engine knows, independent of the window backend. The remote's back key is <see cref="Escape"/>.</summary>
public enum Key
{
    None = 0,
    Up, Down, Left, Right,
    Enter, Escape, Backspace, Tab, Space, Delete, Home, End, PageUp, PageDown,
    LeftShift, RightShift, LeftControl, RightControl, LeftAlt, RightAlt,
    A, B, C, D, E, F, G, H, I, J, K, L, M, N, O, P, Q, R, S, T, U, V, W, X, Y, Z,
    D0, D1, D2, D3, D4, D5, D6, D7, D8, D9,
    F1, F2, F3, F4, F5, F6, F7, F8, F9, F10, F11, F12,
}
