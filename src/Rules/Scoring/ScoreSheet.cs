namespace Hwatu.Rules;

/// <summary>Points per category of one captured pile, the counts behind them, and the total.</summary>
public sealed record ScoreSheet(
    int Brights,
    int Animals,
    int Ribbons,
    int Junk,
    int Godori,
    int RedPoetry,
    int Blue,
    int RedPlain,
    int Total,
    int AnimalCount,
    int RibbonCount,
    int JunkCount,
    int BrightCount)
{
    public static ScoreSheet Empty { get; } = new(0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0);
}
