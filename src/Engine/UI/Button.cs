namespace Hwatu.Engine.UI;

/// <summary>
/// A control pressed by OK (Enter) while focused or by a pointer click. <see cref="OnClick"/> keeps the
/// screen's own click actions apart from those code adds at run time.
/// </summary>
public class Button : Selectable, IPointerClickHandler, ISubmitHandler
{
    public UiEvent OnClick { get; } = new();

    /// <summary>Presses the button from code, as a click would (nothing happens while it cannot be used).</summary>
    public void Press()
    {
        if (!IsActiveAndEnabled || !IsInteractable()) return;
        OnClick.Invoke();
    }

    public virtual void OnPointerClick(PointerEventData eventData)
    {
        if (eventData.Button != 0) return;
        Press();
    }

    public virtual void OnSubmit(BaseEventData eventData) => Press();
}
