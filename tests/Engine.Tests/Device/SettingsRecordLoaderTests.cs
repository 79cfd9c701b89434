/*
 * Checks how SettingsRecordLoader fills a typed record from a packaged JSON file, and when it
 * returns the class defaults instead. Tests write files below a temporary asset root with Package,
 * then load the record and look at its members and the captured console. The three sample types
 * take different routes: no attribute, an attribute naming a folder, and one that rules out
 * packaging. The last test covers the static SettingsRecords registry, whose loader it must
 * restore.
 */
using Hwatu.Engine.Device;

namespace Hwatu.Engine.Tests.Device;

public sealed class SampleEndpoints
{
    /// <summary>
    /// These initial values are the defaults the tests expect, so changing one here means changing
    /// the assertions too.
    /// </summary>
    public string EntryEndpoint = "ws://127.0.0.1:27010/";
    public string ApiEndpoint { get; set; } = "http://127.0.0.1:27040";
    public List<int> Stakes = new();
}

[SettingsRecord("Config")]
public sealed class SampleBuildInfo
{
    public bool androidTV;
}

[SettingsRecord(Packaged = false)]
public sealed class SampleRuntimeOptions
{
    public int GameMode;
}

[Collection(ConsoleCollection.Name)]
public sealed class SettingsRecordLoaderTests : IDisposable
{
    private readonly TempFolder assets = new();
    private readonly ConsoleCapture console = new();
    private readonly SettingsRecordLoader loader;

    public SettingsRecordLoaderTests()
    {
        loader = new SettingsRecordLoader(assets.Path);
    }

    public void Dispose()
    {
        console.Dispose();
        assets.Dispose();
    }

    /// <summary>
    /// The type is the bare class name, without its namespace. The folder is created first because
    /// WriteAllText does not create one.
    /// </summary>
    private void Package(string folder, string type, string json)
    {
        Directory.CreateDirectory(System.IO.Path.Combine(assets.Path, folder));
        File.WriteAllText(System.IO.Path.Combine(assets.Path, folder, type + ".json"), json);
    }

    [Fact]
    public void A_record_that_is_not_packaged_has_its_class_defaults_and_logs_nothing()
    {
        var record = loader.Load<SampleEndpoints>();

        Assert.Equal("ws://127.0.0.1:27010/", record.EntryEndpoint);
        Assert.Equal("http://127.0.0.1:27040", record.ApiEndpoint);
        // Looks at all captured lines, not just errors: an absent file is a normal case.
        Assert.Empty(console.Recording.Lines);
    }

    [Fact]
    public void A_packaged_record_is_read_by_its_short_type_name_fields_and_properties_alike()
    {
        Package("Settings", "SampleEndpoints", """{ "EntryEndpoint": "wss://entry.example/", "Stakes": [1000, 3000] }""");

        var record = loader.Load<SampleEndpoints>();

        Assert.Equal("wss://entry.example/", record.EntryEndpoint);
        Assert.Equal(new[] { 1000, 3000 }, record.Stakes);
        // A member the file leaves out keeps its class default.
        Assert.Equal("http://127.0.0.1:27040", record.ApiEndpoint);
    }

    [Fact]
    public void The_record_type_chooses_its_folder()
    {
        // Both folders hold a file, with opposite values. False is also the class default, so true
        // can only come from Config.
        Package("Settings", "SampleBuildInfo", """{ "androidTV": false }""");
        Package("Config", "SampleBuildInfo", """{ "androidTV": true }""");

        Assert.True(loader.Load<SampleBuildInfo>().androidTV);
    }

    [Fact]
    public void A_record_marked_as_never_packaged_ignores_any_file()
    {
        // The file sits where an unmarked type would be looked up, so reading 0 rather than 2
        // shows it was ignored.
        Package("Settings", "SampleRuntimeOptions", """{ "GameMode": 2 }""");

        Assert.Equal(0, loader.Load<SampleRuntimeOptions>().GameMode);
    }

    [Theory]
    [InlineData("{ \"EntryEndpoint\": 5 }")]
    [InlineData("{ broken")]
    [InlineData("null")]
    [InlineData("")]
    public void An_unreadable_record_falls_back_to_the_defaults(string json)
    {
        Package("Settings", "SampleEndpoints", json);

        var record = loader.Load<SampleEndpoints>();

        Assert.Equal("ws://127.0.0.1:27010/", record.EntryEndpoint);
        // A wrong type, broken JSON and an empty file must each log exactly one error. "null" is
        // valid JSON, and its error count is left unchecked.
        Assert.True(json == "null" || console.Errors.Count == 1);
    }

    [Fact]
    public void The_registry_holds_one_record_per_type_until_reset()
    {
        var previous = SettingsRecords.Loader;
        try
        {
            SettingsRecords.Loader = loader;
            // Drops records cached earlier, so that the next Get goes through this test's loader.
            SettingsRecords.Reset();
            var first = SettingsRecords.Get<SampleEndpoints>();
            first.EntryEndpoint = "changed in memory";

            // Callers share one instance, so a change made in memory is seen by later Gets.
            Assert.Same(first, SettingsRecords.Get<SampleEndpoints>());

            SettingsRecords.Reset();
            Assert.Equal("ws://127.0.0.1:27010/", SettingsRecords.Get<SampleEndpoints>().EntryEndpoint);
        }
        finally
        {
            SettingsRecords.Loader = previous;
            // Reset follows the restored loader, so no record loaded from this test's temporary
            // folder stays cached for other tests.
            SettingsRecords.Reset();
        }
    }
}
