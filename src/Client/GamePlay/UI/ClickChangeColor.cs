using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>One button of a group shows the active colour; pressing it returns the others to their own.</summary>
public sealed class ClickChangeColor : Component
{
    public Image? image;
    public Color color = Color.White;
    public Color disableColor;
    public Button? btn;
    public List<ClickChangeColor> otherBtns = new();

    private bool initialised;

    protected override void Awake() => EnsureInitialised();

    public void AbleImage()
    {
        EnsureInitialised();
        if (image.IsAlive()) image.Color = color;
        foreach (var other in otherBtns)
            if (other.IsAlive()) other.DisableImage();
    }

    public void DisableImage()
    {
        EnsureInitialised();
        if (image.IsAlive()) image.Color = disableColor;
    }

    /// <summary>For scene events that pass the UI's event data; the same as <see cref="AbleImage()"/>.</summary>
    public void AbleImage(BaseEventData eventData) => AbleImage();

    // A group member whose object was never active has not run its creation hook yet; it takes its
    // image and its own colour on first use instead of painting an unset (transparent) colour.
    private void EnsureInitialised()
    {
        if (initialised) return;
        initialised = true;
        image = GetComponent<Image>();
        btn = GetComponent<Button>();
        if (image is not null) disableColor = image.Color;
        btn?.OnClick.AddListener(AbleImage);
    }
}
