using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.UI;

/// <summary>Turns becoming visible or hidden into events wired in the scene.</summary>
public sealed class EnableEvent : Component
{
    public UiEvent enableEvent { get; } = new();
    public UiEvent disableEvent { get; } = new();

    protected override void OnEnable() => enableEvent.Invoke();

    protected override void OnDisable() => disableEvent.Invoke();
}
