/*
 * Tests how preference stores keep text and integers, mostly JsonFilePreferenceStore, with
 * InMemoryPreferenceStore held to the same key rules. A restart is played by building a second
 * store on the same path, so what it returns must have come from disk. xUnit builds the class anew
 * for each test, giving it a fresh temporary folder and a console capture that shows whether a
 * fault was logged. Later tests damage or block the file, race a reader against writes, and check
 * leftovers, file mode and the data folder.
 */
using System.Text;
using Hwatu.Engine.Device;

namespace Hwatu.Engine.Tests.Device;

/// <summary>
/// Classes in one xUnit collection do not run in parallel with each other. The settings loader
/// tests join the same collection, so their console captures cannot overlap with these.
/// </summary>
[Collection(ConsoleCollection.Name)]
public sealed class PreferenceStoreTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly ConsoleCapture console = new();

    private string PrefsPath => folder.File("preferences.json");

    public void Dispose()
    {
        console.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Beyond plain text, the cases hold characters JSON must escape (quote, backslash, newline,
    /// tab, U+0001), an emoji stored as a surrogate pair, and 100,000 Hangul characters, which are
    /// 300,000 bytes in plain UTF-8.
    /// </summary>
    public static TheoryData<string> Texts => new()
    {
        "",
        "1",
        "화투 고스톱 — 한글 텍스트",
        "emoji 🎴 and \"quotes\" \\ back\nslash\ttab \u0001",
        new string('가', 100_000),
    };

    [Theory]
    [MemberData(nameof(Texts))]
    public void Text_values_survive_a_restart_exactly(string value)
    {
        // The store is dropped with no flush or dispose, so SetString has to finish its write
        // before it returns.
        new JsonFilePreferenceStore(PrefsPath).SetString("key 키", value);

        var reopened = new JsonFilePreferenceStore(PrefsPath);

        Assert.Equal(value, reopened.GetString("key 키"));
        // GetString gives empty text for a missing key too, so only HasKey proves that an empty
        // value was stored.
        Assert.True(reopened.HasKey("key 키"));
        Assert.Empty(console.Errors);
    }

    [Fact]
    public void Text_with_a_lone_surrogate_is_kept_with_the_replacement_character_and_later_writes_still_land()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);

        // A high surrogate without its partner has no valid UTF-8 form, so it comes back as U+FFFD
        // while its neighbours stay. The second key shows that such a value does not block later
        // writes.
        store.SetString("broken", "a\uD800b");
        store.SetString("after", "ok");

        var reopened = new JsonFilePreferenceStore(PrefsPath);
        Assert.Equal("a\uFFFDb", reopened.GetString("broken"));
        Assert.Equal("ok", reopened.GetString("after"));
        Assert.Empty(console.Errors);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(-1)]
    [InlineData(int.MaxValue)]
    [InlineData(int.MinValue)]
    public void Integer_values_survive_a_restart_exactly(int value)
    {
        new JsonFilePreferenceStore(PrefsPath).SetInt("esBgm", value);

        // The default 12345 matches none of the cases, so a lost value cannot pass for a stored
        // one.
        Assert.Equal(value, new JsonFilePreferenceStore(PrefsPath).GetInt("esBgm", 12345));
    }

    /// <summary>
    /// Names stand in for the stores because this static data is gathered without a test instance,
    /// and the file store needs that instance's PrefsPath.
    /// </summary>
    public static IEnumerable<object[]> Stores()
    {
        yield return ["memory"];
        yield return ["file"];
    }

    private IPreferenceStore Open(string kind) => kind == "memory" ? new InMemoryPreferenceStore() : new JsonFilePreferenceStore(PrefsPath);

    [Theory]
    [MemberData(nameof(Stores))]
    public void Missing_keys_read_as_empty_text_or_the_default(string kind)
    {
        var store = Open(kind);

        Assert.Equal("", store.GetString("cb517d7915b04bbca45f7799ae72be2a"));
        Assert.Equal("fallback", store.GetString("absent", "fallback"));
        Assert.Equal(1, store.GetInt("esSfx", 1));
        Assert.Equal(0, store.GetInt("esSfx"));
        Assert.False(store.HasKey("absent"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void A_key_holds_one_value_whose_kind_follows_the_last_write(string kind)
    {
        var store = Open(kind);
        store.SetInt("k", 7);
        store.SetString("k", "seven");

        Assert.Equal("seven", store.GetString("k"));
        // Reading a key as the other kind acts as if it were missing: nothing is converted, and
        // the caller's default comes back.
        Assert.Equal(-1, store.GetInt("k", -1));

        store.SetInt("k", 8);
        Assert.Equal("", store.GetString("k"));
        Assert.Equal(8, store.GetInt("k"));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public void Delete_removes_the_key(string kind)
    {
        var store = Open(kind);
        store.SetString("a", "1");
        store.SetString("b", "2");

        store.DeleteKey("a");
        // Deleting an unknown key must neither throw nor disturb the other entries.
        store.DeleteKey("never-set");

        Assert.False(store.HasKey("a"));
        Assert.Equal("", store.GetString("a"));
        Assert.Equal("2", store.GetString("b"));
    }

    [Fact]
    public void A_deletion_is_on_disk_at_once()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetString("f9f23af22dd54574a7dd19a1bb947a66", "old token");
        store.DeleteKey("f9f23af22dd54574a7dd19a1bb947a66");

        Assert.False(new JsonFilePreferenceStore(PrefsPath).HasKey("f9f23af22dd54574a7dd19a1bb947a66"));
        // The raw text is searched as well, because a reopened store could hide a deleted value
        // that still sits in the file.
        Assert.DoesNotContain("old token", File.ReadAllText(PrefsPath));
    }

    /// <summary>
    /// Valid JSON of the wrong shape counts as corrupt too. 4294967296 is 2^32, above int.MaxValue
    /// (2147483647), and 0xC3 opens a two-byte UTF-8 sequence that 0x28 cannot continue.
    /// </summary>
    public static TheoryData<string, byte[]> CorruptFiles => new()
    {
        { "garbage", Encoding.UTF8.GetBytes("not json at all {") },
        { "truncated", Encoding.UTF8.GetBytes("{\"a\": \"1\", \"b\": ") },
        { "array at top", Encoding.UTF8.GetBytes("[1, 2, 3]") },
        { "nested object", Encoding.UTF8.GetBytes("{\"a\": {\"b\": 1}}") },
        { "integer too large", Encoding.UTF8.GetBytes("{\"a\": 4294967296}") },
        { "fraction", Encoding.UTF8.GetBytes("{\"a\": 1.5}") },
        { "invalid UTF-8", [(byte)'{', (byte)'"', 0xC3, 0x28, (byte)'"', (byte)':', (byte)'1', (byte)'}'] },
        { "empty file", [] },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void A_corrupt_file_gives_an_empty_store_one_error_and_keeps_the_old_bytes(string _, byte[] contents)
    {
        File.WriteAllBytes(PrefsPath, contents);

        var store = new JsonFilePreferenceStore(PrefsPath);

        // In the truncated case "a" stands complete before the break, so this also shows that
        // entries ahead of the fault are not salvaged.
        Assert.False(store.HasKey("a"));
        Assert.Single(console.Errors);
        Assert.StartsWith("[ERROR] ", console.Errors[0].Text);
        // The copy must match byte for byte, since the next write replaces the file itself.
        Assert.Equal(contents, File.ReadAllBytes(PrefsPath + ".corrupt"));

        // The store works on after the fault and writes a clean file.
        store.SetString("a", "fresh");
        Assert.Equal("fresh", new JsonFilePreferenceStore(PrefsPath).GetString("a"));
        // Still the error from the first load: neither the write nor the reopening added one.
        Assert.Single(console.Errors);
    }

    [Fact]
    public void An_unreadable_path_gives_an_empty_store_and_one_error()
    {
        // A folder where the file should be cannot be read as a file, even by root.
        Directory.CreateDirectory(PrefsPath);

        var store = new JsonFilePreferenceStore(PrefsPath);

        Assert.False(store.HasKey("x"));
        Assert.Single(console.Errors);
    }

    [Fact]
    public void A_failed_write_keeps_the_value_in_memory_and_logs_an_error()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);
        store.SetString("kept", "on disk");

        // Replace the file with a non-empty folder: the atomic rename over it must fail.
        File.Delete(PrefsPath);
        Directory.CreateDirectory(PrefsPath);
        File.WriteAllText(System.IO.Path.Combine(PrefsPath, "blocker"), "x");
        store.SetString("new", "value");

        Assert.Equal("value", store.GetString("new"));
        Assert.Single(console.Errors);
        // The log must not repeat stored text. As that text is the plain word "value", a message
        // using the word for any other reason fails too.
        Assert.DoesNotContain("value", console.Errors[0].Text);
        // The temporary file has to be removed even when the rename fails.
        Assert.Empty(Directory.GetFiles(folder.Path, "*.tmp"));
    }

    [Fact]
    public async Task A_reader_never_sees_a_half_written_file()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);
        // A large value lengthens each write and so widens the window in which a reader could
        // catch a partial file.
        var big = new string('가', 200_000);
        // The file must exist before the reader starts: a missing file would throw an exception
        // the loop does not catch.
        store.SetString("k", big);
        var torn = 0;
        var reads = 0;
        using var stop = new CancellationTokenSource();
        var reader = Task.Run(() =>
        {
            while (!stop.IsCancellationRequested)
            {
                try
                {
                    using var document = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(PrefsPath));
                    var value = document.RootElement.GetProperty("k").GetString()!;
                    // Both texts written below have the same length, so any other length means a
                    // torn read.
                    if (value.Length != big.Length) torn++;
                }
                catch (System.Text.Json.JsonException) { torn++; }
                reads++;
            }
        });

        // Even rounds write 나 and odd rounds 가, so each of the 40 writes changes the content.
        for (var i = 0; i < 40; i++) store.SetString("k", i % 2 == 0 ? big.Replace('가', '나') : big);
        stop.Cancel();
        // Awaiting rethrows anything else the reader hit and makes its counters final before they
        // are checked.
        await reader;

        // Without at least one read, a torn count of zero would prove nothing.
        Assert.True(reads > 0);
        Assert.Equal(0, torn);
    }

    [Fact]
    public void Writes_replace_the_file_through_a_temporary_file_and_leave_none_behind()
    {
        var store = new JsonFilePreferenceStore(PrefsPath);
        for (var i = 0; i < 20; i++) store.SetInt("counter", i);

        // Lists every entry, folders included, so a leftover of any name fails the test.
        Assert.Equal(new[] { "preferences.json" }, Directory.GetFileSystemEntries(folder.Path).Select(System.IO.Path.GetFileName));
        Assert.Equal(19, new JsonFilePreferenceStore(PrefsPath).GetInt("counter"));
    }

    [Fact]
    public void The_file_is_created_readable_by_its_owner_only_in_a_missing_folder()
    {
        // Unix file modes cannot be read on Windows, so there the test passes without checking.
        if (OperatingSystem.IsWindows()) return;
        // Neither "a" nor "b" exists yet; the store has to create both.
        var nested = System.IO.Path.Combine(folder.Path, "a", "b", "preferences.json");

        new JsonFilePreferenceStore(nested).SetString("k", "v");

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(nested));
    }

    [Fact]
    public void The_data_folder_follows_XDG_DATA_HOME()
    {
        // The variable belongs to the whole process, so it is put back in the finally block; a
        // saved null removes it again.
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", folder.Path);
            Assert.Equal(System.IO.Path.Combine(folder.Path, "hwatu"), DeviceDataFolder.ForCurrentUser().Path);

            // A relative path is not used, and the folder falls back to .local/share/hwatu.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", "relative/ignored");
            Assert.EndsWith(System.IO.Path.Combine(".local", "share", "hwatu"), DeviceDataFolder.ForCurrentUser().Path);
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
