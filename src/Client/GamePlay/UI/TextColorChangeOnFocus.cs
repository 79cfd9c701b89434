using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>Colours a control's label (text and outline) while the control has the focus or is pinned.</summary>
public sealed class TextColorChangeOnFocus : Component, ISelectHandler, IDeselectHandler
{
    public Color HighlightColor = Color.White;
    public Color DehighlightColor = Color.White;
    public Color HighlightOutlineColor = Color.Black;
    public Color DehighlightOutlineColor = Color.Black;
    public bool isSelected;

    /// <summary>The label; its outline colour is its own, so changing it affects this label alone.</summary>
    public Label? text;

    protected override void Awake() => text ??= GetComponent<Label>() ?? GameObject.GetComponentInChildren<Label>(includeInactive: true);

    public void OnSelect(BaseEventData eventData) => Highlight();

    public void OnDeselect(BaseEventData eventData) => Dehighlight();

    public void IsSelectedOn()
    {
        isSelected = true;
        Highlight();
    }

    public void IsSelectedOff()
    {
        isSelected = false;
        Dehighlight();
    }

    protected override void OnEnable()
    {
        Dehighlight();
        if (isSelected) Highlight();
    }

    private void Highlight() => Paint(HighlightColor, HighlightOutlineColor);

    private void Dehighlight() => Paint(DehighlightColor, DehighlightOutlineColor);

    private void Paint(Color colour, Color outline)
    {
        if (!text.IsAlive()) return;
        text.OutlineColor = outline;
        text.Color = colour;
    }
}
