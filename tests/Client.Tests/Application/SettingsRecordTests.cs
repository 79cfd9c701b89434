/*
 * Checks where settings records get their values: class defaults, packaged files or values set
 * during the run. Tests point the static SettingsRecords.Loader at a folder and then read records
 * through their Instance properties. The loader is shared by the whole process, so tests that aim
 * it at a temporary folder put the packaged one back in a finally block.
 */
using Corvell;
using Hwatu.Engine.Device;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.Localization;
using Tovik.Network;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class SettingsRecordTests
{
    private static string PackagedAssets => Path.Combine(AppContext.BaseDirectory, "Assets");

    [Fact]
    public void Runtime_options_start_each_run_with_their_defaults_even_when_a_file_exists()
    {
        var folder = Directory.CreateTempSubdirectory("records");
        try
        {
            Directory.CreateDirectory(Path.Combine(folder.FullName, "Settings"));
            // The files hold values that differ from the defaults, so reading either of them by
            // mistake would show in the asserts below.
            File.WriteAllText(Path.Combine(folder.FullName, "Settings", "GameRuntimeOptions.json"),
                """{ "GameMode": 2, "BetAmount": 5000, "PrivateRoomCode": "ABCDE" }""");
            File.WriteAllText(Path.Combine(folder.FullName, "Settings", "NetworkRuntimeOptions.json"),
                """{ "Type": 1, "LobbyServerURL": "ws://elsewhere/" }""");
            using var client = new ClientHost();
            SettingsRecords.Loader = new SettingsRecordLoader(folder.FullName);

            // Changes the records in memory before the reset, so the asserts rule out values left
            // from the old instances as well as values from the files.
            GameRuntimeOptions.Instance.GameMode = GameRuntimeOptions.EGameMode.Private;
            NetworkRuntimeOptions.Instance.GameServerURL = "ws://127.0.0.1:27030/";
            SettingsRecords.Reset();

            var game = GameRuntimeOptions.Instance;
            Assert.Equal(GameRuntimeOptions.EGameMode.Singleplay, game.GameMode);
            Assert.Equal((GameClient.BetAmount)0, game.BetAmount);
            Assert.Null(game.PrivateRoomCode);
            var network = NetworkRuntimeOptions.Instance;
            Assert.Equal(NetworkRuntimeOptions.EServerType.None, network.Type);
            Assert.Null(network.LobbyServerURL);
            Assert.Null(network.GameServerURL);
        }
        finally
        {
            // The client is declared inside the try block, so it is disposed, and the records
            // reset, before the loader is restored and the folder deleted.
            SettingsRecords.Loader = new SettingsRecordLoader(PackagedAssets);
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void A_runtime_option_written_in_one_scene_is_read_in_the_next()
    {
        using var client = new ClientHost();
        string? seen = null;
        client.Host.Scenes.Register("A", _ => NetworkRuntimeOptions.Instance.LobbyServerURL = "ws://127.0.0.1:27020/");
        // No reset happens between the two loads, so the value survives in the record although
        // scene A is gone.
        client.Host.Scenes.Register("B", _ => seen = NetworkRuntimeOptions.Instance.LobbyServerURL);
        client.Host.LoadScene("A");
        client.Host.LoadScene("B");
        Assert.Equal("ws://127.0.0.1:27020/", seen);
    }

    [Fact]
    public void Unpackaged_records_take_their_class_defaults_and_are_held_once()
    {
        var folder = Directory.CreateTempSubdirectory("records");
        try
        {
            using var client = new ClientHost();
            SettingsRecords.Loader = new SettingsRecordLoader(folder.FullName);

            Assert.Same(NetworkSettings.Instance, NetworkSettings.Instance);
            Assert.Equal("ws://127.0.0.1:27010/", NetworkSettings.Instance.EntryEndpoint);
            Assert.Equal("http://127.0.0.1:27040", NetworkSettings.Instance.ApiEndpoint);
            Assert.Empty(LocalizationStorage.Instance.TextPhrases);
            // With an empty phrase table the units vanish but the grouping stays: 12,345 splits
            // into 1 and 2345, giving "-1", a space and "2345".
            Assert.Equal("-1 2345", LocalizationStorage.Instance.GetPhrase(-12_345, "chip"));
            Assert.False(BuildInfo.Instance.androidTV);
        }
        finally
        {
            SettingsRecords.Loader = new SettingsRecordLoader(PackagedAssets);
            folder.Delete(recursive: true);
        }
    }

    [Fact]
    public void The_packaged_phrase_table_names_every_unit_the_program_uses()
    {
        using var client = new ClientHost();
        // Sets the loader itself, so the result does not hang on which test ran before.
        SettingsRecords.Loader = new SettingsRecordLoader(PackagedAssets);
        var table = LocalizationStorage.Instance;

        // The key is passed as the assert message, so a failure names the missing phrase.
        foreach (var key in new[] { "million", "ten_thousand", "chip", "score_postfix", "go", "shake", "ppeok" })
            Assert.False(string.IsNullOrWhiteSpace(table.GetPhrase(key)), key);
        // 123,456,789 is 1 × 100,000,000 + 2345 × 10,000 + 6789, so this one amount uses all three
        // units.
        Assert.Equal("1억 2345만 6789칩", table.GetPhrase(123_456_789, "chip"));
        Assert.Equal("ws://127.0.0.1:27010/", NetworkSettings.Instance.EntryEndpoint);
    }

    [Theory]
    [InlineData(false, false, false)]
    [InlineData(true, false, true)]
    [InlineData(false, true, true)]
    [InlineData(true, true, true)]
    public void A_television_is_the_record_flag_or_the_television_ui_mode(bool flag, bool televisionMode, bool expected)
    {
        using var client = new ClientHost(television: televisionMode);
        var info = BuildInfo.Instance;
        // Sets the stored flag in memory only; disposing the client resets the records, so it does
        // not reach the next case. AndroidTV then combines the flag with the UI mode given to the
        // host, and either one is enough.
        info.androidTV = flag;
        Assert.Equal(expected, info.AndroidTV);
    }
}
