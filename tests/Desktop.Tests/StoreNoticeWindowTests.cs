namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program with its embedded servers and a member store it cannot keep: the login screen's first message
/// is about the store (never a maintenance notice), the form then works on a temporary store, and the file is untouched.
/// </summary>
[Collection(WindowKeyJourneyTests.Name)]
public sealed class StoreNoticeWindowTests
{
    [Theory]
    [InlineData("random", "it is not a store")]
    [InlineData("newer", "newer version of the program")]
    [InlineData("no-folder", "could not be created")]
    public void A_store_it_cannot_keep_is_told_on_the_login_screen_and_left_as_it_was(string kind, string logged)
    {
        var store = "";
        byte[]? before = null;
        using var window = WindowProgram.Start("store-" + kind, prepareData: dataHome =>
        {
            store = Path.Combine(dataHome, "hwatu", "hwatu.db");
            if (kind == "no-folder")
            {
                // A plain file where the data home should be: no folder can be made under it.
                File.WriteAllText(dataHome, "");
                return;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(store)!);
            before = kind == "random" ? System.Security.Cryptography.RandomNumberGenerator.GetBytes(32 * 1024) : NewerStore();
            File.WriteAllBytes(store, before);
        }, dataDiskMegabytes: 0);

        // Its OK button holds the focus before the form's own: the message comes first.
        window.WaitFor(s => s.Scene == "Login" && s.FocusIs("Ok") && !s.Overlay, "the store message");
        window.ShootWindowWhenSettled("store-message");
        Assert.Contains(logged, window.ServerLog);
        Assert.Contains(kind == "no-folder" ? Path.GetDirectoryName(store)! : store, window.ServerLog);

        // After it the servers answer (a temporary store): the form waits for the player, no maintenance notice.
        window.Tap("Return");
        window.WaitFor(s => s.FocusIs("Email") && !s.Overlay, "the login form after the message");
        Thread.Sleep(1500);
        Assert.True(window.State.FocusIs("Email") && !window.State.Overlay, "another message followed: " + window.State.Line);
        window.Shoot("login-form");

        if (before is not null)
        {
            Assert.Equal(before, File.ReadAllBytes(store));
            Assert.False(File.Exists(store + "-wal") || File.Exists(store + "-journal"));
        }
    }

    /// <summary>A store file of schema version 99, as a later version of the program would leave it.</summary>
    private static byte[] NewerStore()
    {
        var path = Path.Combine(Path.GetTempPath(), $"hwatu-newer-{Guid.NewGuid():N}.db");
        try
        {
            using (var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={path};Pooling=False"))
            {
                connection.Open();
                using var command = connection.CreateCommand();
                command.CommandText = "CREATE TABLE members (member_id INTEGER PRIMARY KEY); PRAGMA user_version = 99;";
                command.ExecuteNonQuery();
            }
            return File.ReadAllBytes(path);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
