namespace Hwatu.Engine.UI;

public enum NavigationMode
{
    /// <summary>Arrow keys never leave the control.</summary>
    None,
    /// <summary>Left and right go to the nearest control in that direction.</summary>
    Horizontal,
    /// <summary>Up and down go to the nearest control in that direction.</summary>
    Vertical,
    /// <summary>All four directions go to the nearest control that way.</summary>
    Automatic,
    /// <summary>Each direction goes to the control named for it; none means stay.</summary>
    Explicit,
}

/// <summary>
/// Where the arrow keys lead from a control. Replace it as a whole:
/// <c>button.Navigation = button.Navigation with { Left = other };</c>
/// </summary>
public readonly record struct Navigation(
    NavigationMode Mode = NavigationMode.Automatic,
    Selectable? Up = null,
    Selectable? Down = null,
    Selectable? Left = null,
    Selectable? Right = null,
    bool WrapAround = false)
{
    public static Navigation Automatic => new(NavigationMode.Automatic);
    public static Navigation NoNavigation => new(NavigationMode.None);

    public static Navigation Explicit(Selectable? up = null, Selectable? down = null, Selectable? left = null, Selectable? right = null) =>
        new(NavigationMode.Explicit, up, down, left, right);

    /// <summary>Keeps <paramref name="source"/>'s mode, turns wrap-around off and sets all four targets.</summary>
    public static Navigation CopyWith(Navigation source, Selectable? down, Selectable? left, Selectable? right, Selectable? up) =>
        new(source.Mode, up, down, left, right, false);
}

/// <summary>The colour multiplier of each state of a control.</summary>
public readonly record struct ColorBlock(Color Normal, Color Highlighted, Color Pressed, Color Selected, Color Disabled)
{
    public static ColorBlock Default => new(
        Color.White,
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f),
        new Color(0.96f, 0.96f, 0.96f),
        new Color(0.78f, 0.78f, 0.78f, 0.5f));

    public Color For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => Normal,
    };
}

/// <summary>The sprite of each state for sprite-swap controls; null keeps the image's own sprite.</summary>
public readonly record struct SpriteState(Sprite? Highlighted = null, Sprite? Pressed = null, Sprite? Selected = null, Sprite? Disabled = null)
{
    public Sprite? For(SelectionState state) => state switch
    {
        SelectionState.Highlighted => Highlighted,
        SelectionState.Pressed => Pressed,
        SelectionState.Selected => Selected,
        SelectionState.Disabled => Disabled,
        _ => null,
    };
}

public enum SelectionState { Normal, Highlighted, Pressed, Selected, Disabled }

public enum Transition { None, ColorTint, SpriteSwap }
