namespace Tovik.GamePlay.UI;

/// <summary>
/// A curve through fixed points with zero slope at each point, repeating with period 1 before and after
/// its range: the height profile of the loading overlay's waves.
/// </summary>
public sealed class WaveCurve
{
    private readonly (float time, float value)[] keys;

    public WaveCurve(params (float time, float value)[] keys)
    {
        if (keys.Length == 0) throw new ArgumentException("a curve needs at least one point", nameof(keys));
        this.keys = keys.OrderBy(k => k.time).ToArray();
    }

    /// <summary>Two humps of height 2 per period: (0, 0), (0.25, 2), (0.5, 0), (0.75, 2), (1, 0).</summary>
    public static WaveCurve DoubleHump() => new((0f, 0f), (0.25f, 2f), (0.5f, 0f), (0.75f, 2f), (1f, 0f));

    public float Evaluate(float time)
    {
        if (float.IsNaN(time) || float.IsInfinity(time)) return keys[0].value;
        var first = keys[0].time;
        var span = keys[^1].time - first;
        if (span <= 0f) return keys[0].value;

        // Fold into the range; the result of % is negative for negative times.
        var t = (time - first) % span;
        if (t < 0f) t += span;
        t += first;

        for (var i = 1; i < keys.Length; i++)
        {
            var (t1, v1) = keys[i];
            if (t > t1) continue;
            var (t0, v0) = keys[i - 1];
            var u = t1 > t0 ? (t - t0) / (t1 - t0) : 1f;
            // Hermite segment with both tangents zero.
            return v0 + (v1 - v0) * (u * u * (3f - 2f * u));
        }
        return keys[^1].value;
    }
}
