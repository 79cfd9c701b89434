using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;

namespace Hwatu.Engine.UI;

/// <summary>
/// A drawing surface for the UI objects below it. A canvas's enabled flag shows or hides everything
/// under it (and takes it out of focus and pointer handling). Root canvases draw in sort order, higher on
/// top; a canvas below another draws in its parent's order unless <see cref="OverrideSorting"/> is set.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }

    /// <summary>A nested canvas that draws by its own sort order instead of in its parent's place.</summary>
    public bool OverrideSorting { get; set; }

    /// <summary>
    /// A popup's canvas: while it is shown, automatic navigation stays among the controls under it (the
    /// topmost shown modal canvas wins), so the arrows cannot wander to the screen behind. Pair it with a
    /// <see cref="Ui.Backdrop"/> to block the pointer too.
    /// </summary>
    public bool Modal { get; set; }

    /// <summary>
    /// The control the focus net gives this layer's focus to when the focus has to move into it (a question's
    /// harmless answer), before the first in hierarchy order.
    /// </summary>
    public Selectable? DefaultSelection { get; set; }

    /// <summary>
    /// Where the program itself puts new choices under the focus (a card table): a control here that the focus reached
    /// without the player's arrows takes no OK until it has been shown focused for <see cref="EventSystem.SeeFocusSeconds"/>,
    /// so an impatient double tap's second OK, or an OK as a choice times out, acts on nothing the player has not seen.
    /// Null: as the canvas above.
    /// </summary>
    public bool? GuardsUnseenOk { get; set; }

    /// <summary>Whether the nearest canvas above <paramref name="go"/> that decides it <see cref="GuardsUnseenOk"/>.</summary>
    public static bool GuardsUnseenOkFor(GameObject go)
    {
        for (var o = go; o is not null; o = o.Parent)
            if (o.GetComponent<Canvas>() is { GuardsUnseenOk: { } guards }) return guards;
        return false;
    }

    /// <summary>Drawn on its own (a root canvas or one that sorts itself).</summary>
    public bool IsSortingRoot => OverrideSorting || ParentCanvas is null;

    /// <summary>The nearest canvas above this one.</summary>
    public Canvas? ParentCanvas
    {
        get
        {
            for (var p = GameObject.Parent; p is not null; p = p.Parent)
            {
                var c = p.GetComponent<Canvas>();
                if (c is not null) return c;
            }
            return null;
        }
    }

    protected override void Awake() => UiSystem.Of(Runtime).Canvases.Add(this);

    protected override void OnDestroy() => UiSystem.Of(Runtime).Canvases.Remove(this);
}

/// <summary>Opacity and interaction switches for a whole subtree (fades, locked panels).</summary>
public sealed class CanvasGroup : Component, IAlphaTarget
{
    private float alpha = 1f;

    public float Alpha { get => alpha; set => alpha = Math.Clamp(value, 0f, 1f); }

    /// <summary>When off, no control below can be focused, pressed or clicked.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>When off, the pointer passes through everything below.</summary>
    public bool BlocksRaycasts { get; set; } = true;

    /// <summary>Stops the groups above from affecting this subtree.</summary>
    public bool IgnoreParentGroups { get; set; }
}
