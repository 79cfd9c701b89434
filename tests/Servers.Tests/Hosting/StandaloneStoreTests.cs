/*
 * Starts the real program on store files prepared on disk and looks at its exit code, its output
 * and the files it leaves. One test spoils a store through MakeStore, or makes its folder
 * read-only, and expects a refusal that changes nothing. The other starts the program twice on the
 * same folder, loosening the permissions in between, and expects them to be tightened. The first
 * run must be stopped before the second, which works on the store the first one created.
 */
using System.Diagnostics;
using Hwatu.Servers.Hosting;
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;
using Microsoft.Data.Sqlite;

namespace Hwatu.Servers.Tests.Hosting;

/// <summary>The standalone servers with a store file as a person finds it on disk, through the real program.</summary>
[Collection(StandaloneProgramCollection.Name)]
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class StandaloneStoreTests : IDisposable
{
    private readonly DirectoryInfo home = Directory.CreateTempSubdirectory("hwatu-standalone-");

    private string Folder => Path.Combine(home.FullName, "data");
    private string StorePath => Path.Combine(Folder, LocalServers.StoreFileName);

    public void Dispose() => home.Delete(recursive: true);

    [Theory]
    [InlineData("random", "it is not a store")]
    [InlineData("truncated", "it is damaged")]
    [InlineData("newer", "newer version of the program (schema version 99")]
    // A sound store on a read-only bind mount of its folder, in the program's own mount namespace.
    [InlineData("read-only", "writ")]
    public void A_store_it_cannot_use_ends_the_servers_with_one_line_and_code_2_and_stays_as_it_was(string kind, string reason)
    {
        Directory.CreateDirectory(Folder);
        MakeStore(kind);
        var before = File.ReadAllBytes(StorePath);

        // The folder is bound onto itself and that mount is then made read-only, inside the
        // program's namespace alone. The test can therefore still read the file and delete the
        // folder afterwards. The store itself is sound in this case, so only the missing write
        // access can cause the refusal.
        using var program = kind == "read-only"
            ? new NamespacedProgram(new Dictionary<string, string> { ["HWATU_DataFolder"] = Folder },
                $"mount --bind \"{Folder}\" \"{Folder}\" && mount -o remount,ro,bind \"{Folder}\" &&", mountNamespace: true)
            : Start();
        // A program still running after the minute gives null, which fails here as well. The wait
        // also drains the output, so the lines read next are complete.
        Assert.Equal(2, program.WaitForExit(TimeSpan.FromSeconds(60)));

        var lines = program.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        // Other lines may appear, but exactly one may carry the program's prefix, and the check
        // further down rules out a stack trace.
        var refusal = Assert.Single(lines, line => line.StartsWith("Hwatu.Servers:", StringComparison.Ordinal));
        Assert.Contains(StorePath, refusal);
        Assert.Contains(reason, refusal);
        Assert.DoesNotContain(lines, line => line.StartsWith("at ", StringComparison.Ordinal) || line.Contains("Exception", StringComparison.Ordinal));
        Assert.Equal(before, File.ReadAllBytes(StorePath));
        Assert.False(File.Exists(StorePath + "-journal"));
    }

    [Fact]
    public void A_new_store_is_its_owners_alone_under_any_umask_and_a_looser_one_is_tightened_with_a_line()
    {
        // With a umask of 000 the system takes no permission bits away, so the 700 and 600 below
        // can only come from the program.
        using (var program = Start(shellPrefix: "umask 000 &&"))
        {
            Assert.True(program.WaitFor("Press Ctrl+C", TimeSpan.FromSeconds(60)), program.Output);
            // Seeding wrote through the write-ahead log: all three files are there while the servers run.
            Assert.Equal("700", Mode(Folder));
            foreach (var suffix in new[] { "", "-wal", "-shm" }) Assert.Equal("600", Mode(StorePath + suffix));
            Assert.DoesNotContain("readable by others", program.Output);
            Stop(program);
        }

        // C# has no octal literals, so the mode is parsed from text: "755" in base 8 is 493. This
        // has to follow Stop, so that the next start is what finds the loose modes.
        File.SetUnixFileMode(Folder, (UnixFileMode)Convert.ToInt32("755", 8));
        File.SetUnixFileMode(StorePath, (UnixFileMode)Convert.ToInt32("644", 8));
        using (var program = Start(shellPrefix: "umask 022 &&"))
        {
            Assert.True(program.WaitFor("Press Ctrl+C", TimeSpan.FromSeconds(60)), program.Output);
            Assert.Equal("700", Mode(Folder));
            foreach (var suffix in new[] { "", "-wal", "-shm" }) Assert.Equal("600", Mode(StorePath + suffix));
            var output = program.Output;
            // The printed modes have four digits, while Mode returns three, such as "700".
            Assert.Contains($"{Folder} was readable by others (0755); now 0700", output);
            Assert.Contains($"{StorePath} was readable by others (0644); now 0600", output);
            Stop(program);
        }
    }

    /// <summary>
    /// No mount namespace is asked for, so the program works on the very folder whose files and
    /// modes the test inspects.
    /// </summary>
    private NamespacedProgram Start(string shellPrefix = "") => new(new Dictionary<string, string>
    {
        ["HWATU_DataFolder"] = Folder,
    }, shellPrefix);

    /// <summary>
    /// Sends SIGTERM so that the program shuts down by itself and ends with code 0, whereas
    /// disposing a running one kills it. If it is still running after 30 seconds the result is null
    /// and the assertion fails.
    /// </summary>
    private static void Stop(NamespacedProgram program)
    {
        using (var kill = Process.Start("kill", ["-TERM", program.Id.ToString(System.Globalization.CultureInfo.InvariantCulture)])!) kill.WaitForExit();
        Assert.Equal(0, program.WaitForExit(TimeSpan.FromSeconds(30)));
    }

    private static string Mode(string path) => Convert.ToString((int)File.GetUnixFileMode(path), 8);

    /// <summary>A real store with the seeded members, then spoilt as <paramref name="kind"/> says.</summary>
    private void MakeStore(string kind)
    {
        if (kind == "random")
        {
            File.WriteAllBytes(StorePath, System.Security.Cryptography.RandomNumberGenerator.GetBytes(64 * 1024));
            return;
        }
        // The store must be closed before its file is cut or handed to the program, hence the
        // inner block. The "newer" case changes only the schema version and leaves the seeded data
        // intact.
        using (var store = SqliteGameStore.Open(StorePath))
        {
            StoreSeeder.SeedOnce(store, DemoMemberSettings.Default, passwordIterations: 1);
            if (kind == "newer")
                store.Database.Write((connection, transaction) => connection.Command("PRAGMA user_version = 99;", transaction).ExecuteNonQuery());
        }
        // Pooled connections can keep the file open after the store is disposed. Clearing the
        // pools closes them, so the bytes read next are not missing pages still held in the
        // write-ahead log.
        SqliteConnection.ClearAllPools();
        if (kind == "truncated")
        {
            // Half the file is kept, so a store of 16,384 bytes would become 8,192. The SQLite
            // header at the front survives, which is why this case is reported as damaged while
            // random bytes are reported as no store at all.
            var bytes = File.ReadAllBytes(StorePath);
            Assert.True(bytes.Length >= 4 * 4096, $"the store is only {bytes.Length} bytes");
            File.WriteAllBytes(StorePath, bytes[..(bytes.Length / 2)]);
        }
    }
}

/// <summary>The real programs run one at a time: each takes the servers' fixed ports in a namespace of its own.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class StandaloneProgramCollection
{
    /// <summary>
    /// The test classes that run the real program name their collection through this constant,
    /// which ties them to the definition that turns parallel running off.
    /// </summary>
    public const string Name = "The real standalone servers";
}
