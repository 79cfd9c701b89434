using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Keyboard;

/// <summary>The templates of the keyboard overlay and the loading overlay, handed over by the splash scene.</summary>
public sealed class StaticObj
{
    /// <summary>Carries the keyboard overlay's component.</summary>
    public ObjectTemplate? KeyboardTemplate;

    /// <summary>Carries the loading overlay's component.</summary>
    public ObjectTemplate? LoadingTemplate;
}
