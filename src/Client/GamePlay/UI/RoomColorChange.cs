/*
 * Switches a stake tile between two looks whose sprites and colours are held in the fields. Start
 * picks the first look from the selectable's Interactable flag; later changes need a call to
 * OnSelectableEnable or OnSelectableDisable, because nothing here watches the flag. Both go
 * through Apply, which skips parts that are not alive, so a tile may leave some out.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>The look of a stake tile: open (its stake can be played) or locked (a padlock, no button text).</summary>
public sealed class RoomColorChange : Component
{
    public Sprite? backgroundSpriteEnable;
    public Sprite? backgroundSpriteDisable;
    public Sprite? descriptionSpriteEnable;
    public Sprite? descriptionSpriteDisable;
    public Sprite? buttonSpriteEnable;
    public Sprite? buttonSpriteDisable;
    public Color titleTextEnable = Color.White;
    public Color titleTextDisable = Color.White;
    public Color titleTextOutlineEnable = Color.Black;
    public Color titleTextOutlineDisable = Color.Black;
    public Image? backgroundSprite;
    public Image? descriptionSprite;
    public Image? buttonSprite;
    public Image? lockSprite;
    public Label? titleText;
    public Label? descriptionText;
    public Label? buttonText;
    public Selectable? selectable;

    /// <summary>This tile's own outline setting of the title (a per-tile copy, so tiles never share a look).</summary>
    public Color? material;

    /// <summary>True while the open look is shown.</summary>
    public bool IsEnabledLook { get; private set; }

    /// <summary>
    /// Holds the title's starting outline only until the first Apply overwrites it; null without a
    /// live title.
    /// </summary>
    protected override void Awake() => material = titleText.IsAlive() ? titleText.OutlineColor : null;

    protected override void Start()
    {
        // A tile with no live selectable starts locked.
        if (selectable.IsAlive() && selectable.Interactable) OnSelectableEnable();
        else OnSelectableDisable();
    }

    public void OnSelectableEnable() => Apply(true);

    public void OnSelectableDisable() => Apply(false);

    private void Apply(bool open)
    {
        IsEnabledLook = open;
        SetSprite(backgroundSprite, open ? backgroundSpriteEnable : backgroundSpriteDisable);
        SetSprite(descriptionSprite, open ? descriptionSpriteEnable : descriptionSpriteDisable);
        SetSprite(buttonSprite, open ? buttonSpriteEnable : buttonSpriteDisable);
        // The description shares the title's text colour; only the title gets an outline.
        var colour = open ? titleTextEnable : titleTextDisable;
        if (titleText.IsAlive()) titleText.Color = colour;
        if (descriptionText.IsAlive()) descriptionText.Color = colour;
        material = open ? titleTextOutlineEnable : titleTextOutlineDisable;
        if (titleText.IsAlive()) titleText.OutlineColor = material;
        // Button text and padlock are opposites, so one call must set both.
        if (buttonText.IsAlive()) buttonText.GameObject.SetActive(open);
        if (lockSprite.IsAlive()) lockSprite.GameObject.SetActive(!open);
    }

    private static void SetSprite(Image? image, Sprite? sprite)
    {
        // A null sprite is assigned too, so a look without one does not keep the other look's
        // picture.
        if (image.IsAlive()) image.Sprite = sprite;
    }
}
