using System.Globalization;
using Tovik.Client.Tests.Core;
using Xunit.Abstractions;

namespace Tovik.Client.Tests.Journeys;

/// <summary>
/// The remote in a child's hands (see <see cref="RandomRemote"/>): a few fixed seeds on every run. For a longer
/// soak, HWATU_REMOTE_SEEDS (comma-separated) and HWATU_REMOTE_KEYS replace them, and HWATU_REMOTE_REPORT names
/// a file for the report (scripts/remote-soak.sh).
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class RandomRemoteJourneyTests(ITestOutputHelper output)
{
    private const int KeysPerSeed = 1_200;

    public static TheoryData<int> Seeds()
    {
        var seeds = new TheoryData<int>();
        var chosen = Environment.GetEnvironmentVariable("HWATU_REMOTE_SEEDS");
        foreach (var seed in string.IsNullOrWhiteSpace(chosen) ? ["7", "2024", "31337"] : chosen.Split(','))
            seeds.Add(int.Parse(seed.Trim(), CultureInfo.InvariantCulture));
        return seeds;
    }

    [Theory]
    [MemberData(nameof(Seeds))]
    public async Task Random_keys_from_the_login_screen_never_act_unseen_nor_leave_the_focus_unusable(int seed)
    {
        var keys = int.TryParse(Environment.GetEnvironmentVariable("HWATU_REMOTE_KEYS"), CultureInfo.InvariantCulture, out var n) ? n : KeysPerSeed;
        await using var journey = await Journey.StartAsync(shuffleSeed: seed);
        var report = new RandomRemote(journey, seed).Run(keys);
        output.WriteLine(report.ToString());
        if (Environment.GetEnvironmentVariable("HWATU_REMOTE_REPORT") is { Length: > 0 } file) File.AppendAllText(file, report + Environment.NewLine);
        Assert.True(report.Violations.Count == 0, report.ToString());
    }
}
