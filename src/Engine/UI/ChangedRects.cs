namespace Hwatu.Engine.UI;

/// <summary>
/// Folds the rectangles a frame changed into a few: overlapping ones become one when their union is no
/// larger than the two apart, and while there are more than wanted, the two whose union adds the least
/// area are joined. Each rectangle left is redrawn and shown on its own (an overlap is simply redrawn
/// twice, to the same pixels), so two small changes far apart, or two controls touching at a corner, do
/// not redraw everything between them.
/// </summary>
internal static class ChangedRects
{
    public static List<Rect> Merge(List<Rect> rects, int most)
    {
        var merged = new List<Rect>(rects.Count);
        foreach (var r in rects)
            if (r.Width > 0 && r.Height > 0) Add(merged, r);
        while (merged.Count > Math.Max(1, most))
        {
            var (best, bestI, bestJ) = (float.MaxValue, 0, 1);
            for (var i = 0; i < merged.Count; i++)
                for (var j = i + 1; j < merged.Count; j++)
                {
                    var grown = Area(UiRaycaster.Union(merged[i], merged[j])) - Area(merged[i]) - Area(merged[j]);
                    if (grown < best) (best, bestI, bestJ) = (grown, i, j);
                }
            var joined = UiRaycaster.Union(merged[bestI], merged[bestJ]);
            merged.RemoveAt(bestJ);
            merged.RemoveAt(bestI);
            Add(merged, joined);
        }
        return merged;
    }

    // Adds a rectangle, joining it with every one it overlaps that their union costs no more than (and
    // those the joined one then overlaps).
    private static void Add(List<Rect> merged, Rect r)
    {
        for (var i = merged.Count - 1; i >= 0; i--)
        {
            if (!merged[i].Overlaps(r) || Area(UiRaycaster.Union(merged[i], r)) > Area(merged[i]) + Area(r)) continue;
            r = UiRaycaster.Union(merged[i], r);
            merged.RemoveAt(i);
            i = merged.Count;
        }
        merged.Add(r);
    }

    private static float Area(Rect r) => r.Width * r.Height;
}
