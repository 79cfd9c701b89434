using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

/// <summary>
/// Leads the arrows through a page laid out in rows: left and right within a row, up and down to the nearest
/// shown control of the next row that has one. Controls that are hidden now (a suggestion list before a search,
/// a next control before its check) are passed over, so a remote never skips a shown row or jumps past it.
/// </summary>
public sealed class SignUpRowNavigation : Component
{
    /// <summary>The page's rows, top to bottom, each left to right.</summary>
    public List<Selectable?[]> rows = new();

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
                    up: Nearest(control, shown, r, -1),
                    down: Nearest(control, shown, r, +1),
                    left: i > 0 ? row[i - 1] : null,
                    right: i + 1 < row.Length ? row[i + 1] : null);
                if (control.Navigation != navigation) control.Navigation = navigation;
            }
        }
    }

    private static Selectable? Nearest(Selectable from, Selectable[][] rows, int row, int step)
    {
        for (var r = row + step; r >= 0 && r < rows.Length; r += step)
        {
            if (rows[r].Length == 0) continue;
            var x = CentreX(from);
            return rows[r].MinBy(c => Math.Abs(CentreX(c) - x));
        }
        return null;
    }

    private static float CentreX(Selectable control) => control.GetComponent<RectTransform>()?.WorldRect.Center.X ?? 0f;
}
