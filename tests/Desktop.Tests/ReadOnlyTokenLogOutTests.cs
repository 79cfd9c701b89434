using System.Text.Json;
using Hwatu.Servers.Store;
using Hwatu.Servers.Store.Sqlite;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program, logged in automatically from a token stored on the device, logs out in the real window
/// while the token's owner-only file lies on a read-only mount (made in the program's own mount namespace).
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class ReadOnlyTokenLogOutTests
{
    private const string TokenKey = "f9f23af22dd54574a7dd19a1bb947a66";

    /// <summary>A member store with the demo member, who has played before, and that member's token in the client's file.</summary>
    private static void StoreLoggedInMember(string dataHome, out string token)
    {
        var folder = Directory.CreateDirectory(Path.Combine(dataHome, "hwatu"));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(folder.FullName, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        using (var store = SqliteGameStore.Open(Path.Combine(folder.FullName, "hwatu.db")))
        {
            StoreSeeder.SeedOnce(store, DemoMemberSettings.Default, passwordIterations: 1_000);
            var member = store.FindAccountByEmail(DemoMemberSettings.DefaultEmail)!.MemberId;
            store.MarkEnteredGame(member);
            token = store.IssueMemberToken(member);
        }
        var credentials = Path.Combine(folder.FullName, "credentials.json");
        File.WriteAllText(credentials, JsonSerializer.Serialize(new Dictionary<string, string> { [TokenKey] = token }));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(credentials, UnixFileMode.UserRead | UnixFileMode.UserWrite);
    }

    [Fact]
    public void A_log_out_that_cannot_remove_the_token_says_the_next_start_logs_in_again_and_the_log_names_the_file()
    {
        var token = "";
        string? credentials = null;
        using var window = WindowProgram.Start("read-only-log-out",
            data =>
            {
                StoreLoggedInMember(data, out token);
                credentials = Path.Combine(data, "hwatu", "credentials.json");
            },
            "f=\"$XDG_DATA_HOME/hwatu/credentials.json\" && mount --bind -o ro \"$f\" \"$f\"");

        // The stored token logs the member in: the welcome, then the lobby.
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Ok"), "the welcome of the automatic login");
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Main" && s.Focus != "-" && !s.Overlay, "the lobby");
        for (var i = 0; i < 8 && !window.State.FocusIs("Menu"); i++) window.Tap("Up");
        for (var i = 0; i < 3 && !window.State.FocusIs("Setting"); i++) window.Tap("Right");
        window.WaitFor(s => s.FocusIs("Setting"), "the settings button", TimeSpan.FromSeconds(2));
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Setting" && s.Focus != "-" && !s.Overlay, "the settings");
        for (var i = 0; i < 6 && !window.State.FocusIs("Logout"); i++) window.Tap("Down");
        window.WaitFor(s => s.FocusIs("Logout"), "the log-out button", TimeSpan.FromSeconds(2));
        window.Tap("Return");

        // The login screen tells the member, over the form.
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Ok") && !s.Overlay, "the notice on the login screen");
        window.ShootWindowWhenSettled("notice");
        Assert.Contains($"Log-out: the member token stays in {credentials}", window.ServerLog);
        window.Tap("Return");
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("LoginButton"), "the login form after the notice");

        // The file could not be changed: the next start logs this member in again, as the notice says.
        var kept = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(credentials!));
        Assert.Equal(token, kept![TokenKey]);
    }
}
