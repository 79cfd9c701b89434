/*
 * Checks where secrets are kept and that they stay out of the log. The in-memory and file stores
 * run through the same set, get and delete contract, and the file store is also tested for
 * permissions, corruption and failed writes. DesktopCredentialStore.OpenAsync is expected to
 * choose the keyring when the bus offers a Secret Service and the owner-only file otherwise.
 * StoredSecret sits above a credential store and a preference store and moves old preference
 * values into the protected one. The keyring tests talk to FakeSecretService over a private bus.
 */
using Hwatu.Engine.Device;

namespace Hwatu.Engine.Tests.Device;

[Collection(ConsoleCollection.Name)]
public sealed class CredentialStoreTests : IDisposable
{
    private const string Secret = "member-token-6f1c0d2e-가나다";
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so folder, console capture and
    /// stored entries never carry over.
    /// </summary>
    private readonly TempFolder folder = new();
    private readonly ConsoleCapture console = new();

    /// <summary>
    /// TempFolder does not create the "data" level, so a first write has to create that folder
    /// itself, with the right permissions.
    /// </summary>
    private string CredentialsPath => System.IO.Path.Combine(folder.Path, "data", "credentials.json");

    public void Dispose()
    {
        // Runs after each test, which turns the leak check into a rule for the whole class without
        // repeating it in the tests.
        Assert.False(console.AnyLineContains(Secret), "a secret reached the log");
        console.Dispose();
        folder.Dispose();
    }

    public static IEnumerable<object[]> Kinds() => [["memory"], ["file"]];

    private ICredentialStore Open(string kind) => kind == "memory" ? new InMemoryCredentialStore() : new OwnerOnlyFileCredentialStore(CredentialsPath);

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Set_get_and_delete_a_secret(string kind)
    {
        var store = Open(kind);
        Assert.Null(await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));

        await store.SetAsync("f9d735502a34ffe4012cd43ae95c20e2", Secret);
        Assert.Equal(Secret, await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));

        await store.DeleteAsync("f9d735502a34ffe4012cd43ae95c20e2");
        // The second delete finds nothing and must still complete without an exception.
        await store.DeleteAsync("f9d735502a34ffe4012cd43ae95c20e2");
        Assert.Null(await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public async Task Storing_the_empty_text_removes_the_entry(string kind)
    {
        var store = Open(kind);
        await store.SetAsync("n", Secret);

        await store.SetAsync("n", "");

        Assert.Null(await store.GetAsync("n"));
    }

    [Fact]
    public async Task The_file_survives_a_restart_and_is_created_owner_only_in_an_owner_only_folder()
    {
        // Unix file modes are not supported on Windows, so there the test returns early and passes
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        await new OwnerOnlyFileCredentialStore(CredentialsPath).SetAsync("n", Secret);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialsPath));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute,
            File.GetUnixFileMode(System.IO.Path.GetDirectoryName(CredentialsPath)!));
        Assert.Equal(Secret, await new OwnerOnlyFileCredentialStore(CredentialsPath).GetAsync("n"));
        // The credentials file must be the folder's sole entry, so a temporary file left behind by
        // the write would fail here.
        Assert.Single(Directory.GetFileSystemEntries(System.IO.Path.GetDirectoryName(CredentialsPath)!));
    }

    [Fact]
    public async Task A_file_left_readable_by_others_is_narrowed_to_the_owner_when_read()
    {
        if (OperatingSystem.IsWindows()) return;
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(CredentialsPath)!);
        File.WriteAllText(CredentialsPath, "{\"n\":\"" + Secret + "\"}");
        // Starts at mode 0644; reading alone, with no write, must bring it down to 0600.
        File.SetUnixFileMode(CredentialsPath, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);

        Assert.Equal(Secret, await new OwnerOnlyFileCredentialStore(CredentialsPath).GetAsync("n"));
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(CredentialsPath));
    }

    [Fact]
    public async Task A_corrupt_file_reads_as_empty_with_an_error_that_shows_no_contents()
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(CredentialsPath)!);
        // The closing brace is missing, so the JSON cannot be parsed although the secret is in it.
        // An error line that quoted the file would be caught in Dispose.
        File.WriteAllText(CredentialsPath, "{\"n\":\"" + Secret + "\"");

        Assert.Null(await new OwnerOnlyFileCredentialStore(CredentialsPath).GetAsync("n"));
        Assert.Single(console.Errors);
    }

    [Fact]
    public async Task A_failed_file_write_is_reported_as_a_credential_store_error()
    {
        // A folder stands where the file should go, and the file inside keeps it from being
        // removed as an empty folder, so the write has to fail.
        Directory.CreateDirectory(CredentialsPath);
        File.WriteAllText(System.IO.Path.Combine(CredentialsPath, "blocker"), "x");
        var store = new OwnerOnlyFileCredentialStore(CredentialsPath);

        var error = await Assert.ThrowsAsync<CredentialStoreException>(() => store.SetAsync("n", Secret));
        Assert.DoesNotContain(Secret, error.Message);
        // What could not be kept is not pretended to be kept.
        Assert.Null(await store.GetAsync("n"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("unix:path=/nonexistent/hwatu-test-bus")]
    [InlineData("tcp:host=127.0.0.1,port=1")]
    public async Task Without_a_reachable_keyring_the_owner_only_file_is_used(string? busAddress)
    {
        // Covers having no usable address as well as addresses where connecting fails. OpenAsync
        // must not throw in either case but fall back and log which store it chose.
        var store = await DesktopCredentialStore.OpenAsync(new DeviceDataFolder(folder.Path), busAddress);

        var file = Assert.IsType<OwnerOnlyFileCredentialStore>(store);
        Assert.Equal(System.IO.Path.Combine(folder.Path, "credentials.json"), file.FilePath);
        Assert.True(console.AnyLineContains("owner-only file"));
    }
}

public sealed class StoredSecretTests
{
    private const string Name = "f9d735502a34ffe4012cd43ae95c20e2";
    private readonly InMemoryCredentialStore vault = new();
    private readonly InMemoryPreferenceStore preferences = new();

    /// <summary>
    /// Builds a new StoredSecret on each access, so state can pass between calls only through vault
    /// and preferences, as it would after a restart.
    /// </summary>
    private StoredSecret Token => new(vault, preferences, Name);

    [Fact]
    public async Task The_protected_entry_wins_over_a_legacy_preference_value()
    {
        await vault.SetAsync(Name, "protected");
        preferences.SetString(Name, "legacy");

        Assert.Equal("protected", await Token.ReadAsync());
        // When the protected entry exists, reading leaves the old preference untouched.
        Assert.Equal("legacy", preferences.GetString(Name));
    }

    [Fact]
    public async Task A_legacy_preference_value_moves_into_the_protected_storage()
    {
        preferences.SetString(Name, "legacy");

        // The read itself does the move: it returns the value, stores it in the vault and drops
        // the preference key.
        Assert.Equal("legacy", await Token.ReadAsync());

        Assert.False(preferences.HasKey(Name));
        Assert.Equal("legacy", vault.Entries[Name]);
    }

    [Fact]
    public async Task A_legacy_value_is_removed_from_the_preferences_even_when_the_protected_write_fails()
    {
        preferences.SetString(Name, "legacy");
        vault.FailWrites = true;
        using var console = new ConsoleCapture();

        // The caller still receives the value when the vault refuses it, but the preference copy
        // goes regardless, and the log must not show it.
        Assert.Equal("legacy", await Token.ReadAsync());

        Assert.False(preferences.HasKey(Name));
        Assert.False(console.AnyLineContains("legacy"));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    public async Task Nothing_stored_reads_as_null(string? legacy)
    {
        if (legacy != null) preferences.SetString(Name, legacy);

        Assert.Null(await Token.ReadAsync());
    }

    [Fact]
    public async Task Delete_removes_both_copies_and_writing_empty_deletes()
    {
        await vault.SetAsync(Name, "protected");
        preferences.SetString(Name, "legacy");

        // Both copies have to go: a preference value left behind would be moved back into the
        // vault by the next read.
        await Token.DeleteAsync();
        Assert.Empty(vault.Entries);
        Assert.False(preferences.HasKey(Name));

        await Token.WriteAsync("new");
        await Token.WriteAsync("");
        Assert.Empty(vault.Entries);
    }
}

/// <summary>The keyring store over a real (private) session bus with a stand-in Secret Service.</summary>
public sealed class SecretServiceCredentialStoreTests
{
    private const string Secret = "token-for-the-keyring-비밀";

    [Fact]
    public async Task Secrets_are_stored_read_replaced_and_deleted_through_the_keyring_with_prompts_for_locked_items()
    {
        await using var service = await FakeSecretService.StartAsync();
        if (service == null)
        {
            // Without dbus-daemon a developer machine skips the test, but CI fails so that the
            // keyring coverage cannot vanish unnoticed.
            Assert.False(Environment.GetEnvironmentVariable("CI") == "true", "dbus-daemon must be installed on CI");
            return;
        }
        using var folder = new TempFolder();
        using var console = new ConsoleCapture();

        var store = await DesktopCredentialStore.OpenAsync(new DeviceDataFolder(folder.Path), service.Address);
        Assert.IsType<SecretServiceCredentialStore>(store);
        Assert.Equal("keyring", store.Kind);
        Assert.Null(await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));

        await store.SetAsync("f9d735502a34ffe4012cd43ae95c20e2", Secret);
        // Writing the same name again must replace the item, so the count below is two and not
        // three.
        await store.SetAsync("f9d735502a34ffe4012cd43ae95c20e2", Secret + "2");
        await store.SetAsync("other", "x");
        Assert.Equal(2, service.ItemCount);
        Assert.Equal(Secret + "2", await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));

        service.LockAll();
        // A locked item refuses GetSecret, so this read succeeds only if the store unlocks it
        // through the prompt first.
        Assert.Equal("x", await store.GetAsync("other"));
        Assert.True(service.PromptsShown >= 1);

        await store.DeleteAsync("f9d735502a34ffe4012cd43ae95c20e2");
        Assert.Null(await store.GetAsync("f9d735502a34ffe4012cd43ae95c20e2"));
        await store.SetAsync("other", "");
        Assert.Equal(0, service.ItemCount);
        // With the keyring in use, no copy may land in the fallback file.
        Assert.False(File.Exists(System.IO.Path.Combine(folder.Path, "credentials.json")));
        Assert.False(console.AnyLineContains(Secret));
        ((IDisposable)store).Dispose();
    }

    [Fact]
    public async Task A_session_bus_without_a_secret_service_means_the_owner_only_file()
    {
        // The bus accepts connections here but nobody owns the service name, so connecting alone
        // must not be taken as having a keyring.
        await using var bus = await FakeSecretService.StartAsync(offerService: false);
        if (bus == null) return;
        using var folder = new TempFolder();

        var store = await DesktopCredentialStore.OpenAsync(new DeviceDataFolder(folder.Path), bus.Address);

        Assert.IsType<OwnerOnlyFileCredentialStore>(store);
    }
}
