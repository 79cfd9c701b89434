using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Corvell;

/// <summary>Raises the event of the platform the program runs as (the desktop stands in for Android).</summary>
public sealed class EnableByPlatform : Component
{
    public UiEvent ios { get; } = new();
    public UiEvent android { get; } = new();
    public UiEvent webgl { get; } = new();

    protected override void OnEnable() => android.Invoke();
}
