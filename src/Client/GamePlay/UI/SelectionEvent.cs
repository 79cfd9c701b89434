/*
 * Forwards focus changes as events and also reports the state on enabling, so listeners need not
 * wait for a change. Disabling raises DeselectEvent whether or not the control had the focus, so
 * listeners must accept repeats.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.UI;

/// <summary>Turns focus changes of its control into events wired in the scene.</summary>
public sealed class SelectionEvent : Component, ISelectHandler, IDeselectHandler
{
    public UiEvent SelectEvent { get; } = new();
    public UiEvent DeselectEvent { get; } = new();

    public void OnSelect(BaseEventData eventData) => SelectEvent.Invoke();

    public void OnDeselect(BaseEventData eventData) => DeselectEvent.Invoke();

    protected override void OnEnable()
    {
        if (ReferenceEquals(EventSystem.Of(Runtime)?.CurrentSelectedGameObject, GameObject)) SelectEvent.Invoke();
        else DeselectEvent.Invoke();
    }

    protected override void OnDisable() => DeselectEvent.Invoke();
}
