using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>
/// Leads the arrows through a page laid out in rows: left and right within a row, up and down to the nearest
/// shown control of the next row that has one. Controls that are hidden now (a suggestion list before a search,
/// a next control before its check) are passed over, so a remote never skips a shown row or jumps past it.
/// Down never lands on the page's back control while something forward is shown: the nearest centre of a wide
/// field is usually the back control at the left, and one OK there throws the page's work away.
/// </summary>
public sealed class SignUpRowNavigation : Component
{
    /// <summary>The page's rows, top to bottom, each left to right.</summary>
    public List<Selectable?[]> rows = new();

    /// <summary>The control that leaves the page backwards (이전, or 취소 on the first page).</summary>
    public Selectable? back;

    // Late, so controls shown or hidden during this frame are already counted for the next key.
    protected override void LateUpdate() => Apply();

    public void Apply()
    {
        var shown = rows.Select(row => row.Where(s => s.OrNull() is { } c && c.IsInteractable()).Select(s => s!).ToArray()).ToArray();
        for (var r = 0; r < shown.Length; r++)
        {
            var row = shown[r];
            for (var i = 0; i < row.Length; i++)
            {
                var control = row[i];
                var navigation = Navigation.Explicit(
                    up: Nearest(control, shown[..r].Reverse()),
                    down: Below(control, shown, r),
                    left: i > 0 ? row[i - 1] : null,
                    right: i + 1 < row.Length ? row[i + 1] : null);
                if (control.Navigation != navigation) control.Navigation = navigation;
            }
        }
    }

    /// <summary>
    /// Down: into the next row that has a shown control, past the back control to a forward one of that row; when
    /// the back control stands there alone, a text field's own row's action button (its check or search) comes first.
    /// </summary>
    private Selectable? Below(Selectable from, Selectable[][] shown, int row)
    {
        var next = shown[(row + 1)..].FirstOrDefault(r => r.Length > 0);
        if (next is null || back.OrNull() is not { } backControl || !next.Contains(backControl)) return Nearest(from, shown[(row + 1)..]);
        var forward = next.Where(c => !ReferenceEquals(c, backControl)).ToArray();
        if (forward.Length > 0) return Nearest(from, [forward]);
        var own = shown[row];
        if (from is InputField && own[^1] is var action && !ReferenceEquals(action, from) && action is not InputField) return action;
        return backControl;
    }

    private static Selectable? Nearest(Selectable from, IEnumerable<Selectable[]> rowsThatWay)
    {
        var x = CentreX(from);
        return rowsThatWay.FirstOrDefault(r => r.Length > 0)?.MinBy(c => Math.Abs(CentreX(c) - x));
    }

    private static float CentreX(Selectable control) => control.GetComponent<RectTransform>()?.WorldRect.Center.X ?? 0f;
}
