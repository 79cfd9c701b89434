/*
 * Redraws the whole strip from the stored index, once at start and again on each selection: it
 * first resets all tabs and pages, then marks the chosen ones. Buttons and Contents are matched by
 * position.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>A tab strip: the chosen tab shows its selected picture, and its page (when there are pages) becomes the scroll view's content.</summary>
public sealed class CurrentButtonSelector : Component
{
    public int index;
    public Sprite? SelectedSprite;
    public Sprite? UnselectedSprite;
    public Button?[] Buttons = [];
    public GameObject?[] Contents = [];
    public ScrollRect? ScrollRect;

    protected override void Start() => Draw();

    public void SetCurrentButton(int index)
    {
        this.index = index;
        Draw();
    }

    private void Draw()
    {
        foreach (var button in Buttons)
            if (button.IsAlive() && button.Image.IsAlive()) button.Image.Sprite = UnselectedSprite;
        foreach (var page in Contents)
            if (page.IsAlive()) page.SetActive(false);

        // An index out of range leaves no tab marked and all pages hidden.
        if (index >= 0 && index < Buttons.Length && Buttons[index].IsAlive() && Buttons[index]!.Image.IsAlive())
            Buttons[index]!.Image!.Sprite = SelectedSprite;

        if (Contents.Length == 0 || index < 0 || index >= Contents.Length || !Contents[index].IsAlive()) return;
        var chosen = Contents[index]!;
        chosen.SetActive(true);
        // The view has to follow the chosen page, or it would go on scrolling one that was just
        // hidden.
        if (ScrollRect.IsAlive()) ScrollRect.Content = chosen.GetComponent<RectTransform>();
    }
}
