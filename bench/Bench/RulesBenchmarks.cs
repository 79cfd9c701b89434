/*
 * Times complete rounds under two kinds of player policy, and the scoring of one fixed pile, as
 * 1,000 operations per call. Both round benchmarks start a Round from a RoundSetup and let
 * RoundRunner play it out, taking seeds from one shared counter that keeps rising from call to
 * call.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Jobs;
using BenchmarkDotNet.Toolchains.InProcess.Emit;
using Hwatu.Rules;

namespace Hwatu.Bench;

/// <summary>Complete bot-only rounds on one core: deal, every turn and choice, settlement. Rounds per second = 1 / mean.</summary>
[Config(typeof(RulesBenchConfig))]
[MemoryDiagnoser]
public class RulesRoundBenchmarks
{
    private const int RoundsPerInvoke = 1000;
    private static readonly long[] Chips = [1_000_000, 1_000_000, 1_000_000];
    private int seed;

    [Benchmark(OperationsPerInvoke = RoundsPerInvoke, Description = "one bot-only round")]
    public int TableBotRound()
    {
        // Adds up the seats in the results. Returning the sum gives the work a visible use, so it
        // cannot be optimised away.
        int turns = 0;
        IPlayerPolicy[] bots = [new TableBot(1), new TableBot(2), new TableBot(3)];
        for (int i = 0; i < RoundsPerInvoke; i++)
        {
            // The second argument cycles through 0, 1 and 2, and the seed moves on, so the rounds
            // are not repeats of one deal.
            var opening = Round.Start(new RoundSetup(seed++, i % 3, Chips, 100));
            turns += RoundRunner.Run(opening.Round, bots).Seats.Count;
        }
        return turns;
    }

    [Benchmark(OperationsPerInvoke = RoundsPerInvoke, Description = "one random-policy round")]
    public int RandomPolicyRound()
    {
        int turns = 0;
        IPlayerPolicy[] players = [new RandomPolicy(1), new RandomPolicy(2), new RandomPolicy(3)];
        for (int i = 0; i < RoundsPerInvoke; i++)
        {
            var opening = Round.Start(new RoundSetup(seed++, i % 3, Chips, 100));
            turns += RoundRunner.Run(opening.Round, players).Seats.Count;
        }
        return turns;
    }

    [Benchmark(OperationsPerInvoke = RoundsPerInvoke, Description = "score a captured pile")]
    public int ScorePile()
    {
        int total = 0;
        int[] pile = [4, 12, 48, 8, 16, 33, 20, 5, 9, 13, 6, 7, 10, 11, 14, 15, 45, 52, 36];
        // The pile stays the same while the flag alternates: true for even i, false for odd.
        for (int i = 0; i < RoundsPerInvoke; i++) total += Scoring.Score(pile, (i & 1) == 0).Total;
        return total;
    }
}

/// <summary>A short run inside this process: the generated out-of-process project cannot find the bench assembly by its project name.</summary>
internal sealed class RulesBenchConfig : ManualConfig
{
    public RulesBenchConfig() => AddJob(Job.ShortRun.WithToolchain(InProcessEmitToolchain.Instance));
}
