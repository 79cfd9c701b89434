using EngineColor = Hwatu.Engine.Color;

namespace Hwatu.Engine.MonoGame.Rendering;

/// <summary>
/// Splits a draw colour whose channels may exceed 1 into passes that each fit a vertex colour: the first is
/// drawn as usual, the others are added on top, so a picture drawn under them ends up multiplied by the whole
/// colour.
/// </summary>
public static class TintPasses
{
    // A focus tint brightens a dark picture several times over; more would only add passes.
    private const int MostPasses = 8;

    public static EngineColor[] Split(EngineColor color)
    {
        var most = MathF.Max(color.R, MathF.Max(color.G, color.B));
        var count = Math.Clamp((int)MathF.Ceiling(most), 1, MostPasses);
        var passes = new EngineColor[count];
        for (var i = 0; i < count; i++)
            passes[i] = new EngineColor(Part(color.R, i), Part(color.G, i), Part(color.B, i), color.A);
        return passes;
    }

    // The share of a channel that pass i carries: what lies between i and i + 1.
    private static float Part(float channel, int pass) => Math.Clamp(channel - pass, 0f, 1f);
}
