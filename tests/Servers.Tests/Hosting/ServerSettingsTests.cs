/*
 * Checks how settings are read and refused, first by calling LocalServersSettings directly and
 * then by running the real program as a child process. The direct tests feed it an in-memory
 * configuration or an argument list and look at the options, the help text or the
 * BadSettingException. The process tests go through RunServers, which returns the exit code and
 * both output streams. The two levels share one rule: a refusal is a single line that starts with
 * the name of the setting at fault.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Hwatu.Servers.Hosting;
using Microsoft.Extensions.Configuration;

namespace Hwatu.Servers.Tests.Hosting;

public sealed class ServerSettingsTests
{
    /// <summary>
    /// Only the given pairs are in the configuration, with no environment or command line behind
    /// them, so whatever a test leaves out falls to its default.
    /// </summary>
    private static IConfiguration Settings(params (string Key, string Value)[] values) =>
        new ConfigurationBuilder().AddInMemoryCollection(values.Select(v => KeyValuePair.Create(v.Key, (string?)v.Value))).Build();

    /// <summary>
    /// Each case sets one value and leaves the rest at their defaults. That is why 27010 for the
    /// lobby is a clash: it equals the entry server's default, and the refusal names the lobby, the
    /// setting that was given. Port 0 is refused although a listener would accept it as "any free
    /// port".
    /// </summary>
    [Theory]
    [InlineData("Ports:Entry", "abc", "Ports:Entry")]
    [InlineData("Ports:Game", "70000", "Ports:Game")]
    [InlineData("Ports:GameApi", "0", "Ports:GameApi")]
    [InlineData("Ports:Lobby", "-1", "Ports:Lobby")]
    [InlineData("Ports:OperatorApi", "27050.5", "Ports:OperatorApi")]
    [InlineData("Ports:Lobby", "27010", "Ports:Lobby")] // the entry server's port
    [InlineData("Host", "localhost", "Host")]
    [InlineData("Host", "300.1.1.1", "Host")]
    [InlineData("DataFolder", "", "DataFolder")]
    [InlineData("DataFolder", "/etc/hostname", "DataFolder")] // a file
    [InlineData("DataFolder", "/etc/hostname/hwatu", "DataFolder")] // below a file
    public void A_bad_value_is_refused_naming_its_setting(string key, string value, string named)
    {
        var refusal = Assert.Throws<BadSettingException>(() => LocalServersSettings.Read(Settings((key, value))));
        Assert.Equal(named, refusal.Key);
        Assert.StartsWith(named + ": ", refusal.Message);
        Assert.DoesNotContain('\n', refusal.Message);
    }

    [Fact]
    public void Good_values_are_taken_and_the_rest_keep_their_defaults()
    {
        // The parent folder is missing too, so the check at the end shows that reading the
        // settings creates nothing on disk.
        var folder = Path.Combine(Path.GetTempPath(), $"hwatu-settings-{Guid.NewGuid():N}", "not-made-yet");
        // The blanks around 28010 are deliberate: a port is accepted with surrounding white space.
        var options = LocalServersSettings.Read(Settings(("Ports:Entry", " 28010 "), ("Host", "::1"), ("DataFolder", folder)));

        Assert.Equal(28010, options.EntryPort);
        Assert.Equal(IPAddress.IPv6Loopback, options.Host);
        Assert.Equal(folder, options.DataFolder);
        Assert.Equal(LocalServersOptions.DefaultLobbyPort, options.LobbyPort);
        Assert.False(Directory.Exists(folder));
    }

    /// <summary>
    /// The cases are a bare word, a misspelt key, a known key without a value, and an unknown
    /// switch next to a well-formed setting, where the good argument does not save the list.
    /// </summary>
    [Theory]
    [InlineData("abc")]
    [InlineData("--Port:Entry=28010")]
    [InlineData("--Ports:Entry")]
    [InlineData("-h", "--Ports:Entry=1")]
    public void An_argument_that_is_not_a_known_setting_with_a_value_is_refused(params string[] args)
    {
        Assert.Throws<BadSettingException>(() => LocalServersSettings.CheckArguments(args));
    }

    [Fact]
    public void Known_settings_in_either_form_and_any_letter_case_pass()
    {
        // There is no assertion because passing means not throwing. The list covers "key=value", a
        // key with its value as the next argument, and a value that itself holds an equals sign.
        LocalServersSettings.CheckArguments(["--Ports:Entry=28010", "--ports:lobby", "28020", "--Demo:Password=a=b"]);
    }

    [Fact]
    public void Help_lists_every_setting_with_its_default()
    {
        var help = LocalServersSettings.Help();
        // The blank after the key keeps "Ports:Game" from being satisfied by the "Ports:GameApi"
        // line. Key and default must stand on the same line.
        foreach (var (key, fallback) in new[]
        {
            ("DataFolder", "~/.local/share/hwatu"), ("Host", "127.0.0.1"), ("Ports:Entry", "27010"), ("Ports:Lobby", "27020"),
            ("Ports:Game", "27030"), ("Ports:GameApi", "27040"), ("Ports:OperatorApi", "27050"), ("Demo:Email", "demo@hwatu.local"),
            ("Demo:Password", "README"), ("Demo:Nickname", "데모"),
        })
            Assert.Contains(help.Split('\n'), line => line.TrimStart().StartsWith(key + " ", StringComparison.Ordinal) && line.Contains(fallback));
        // The demo password is a setting; the help does not spell it out.
        Assert.DoesNotContain(Hwatu.Servers.Store.DemoMemberSettings.DefaultPassword, help);
    }

    [Theory]
    [InlineData("--Ports:Entry=abc", "Ports:Entry")]
    [InlineData("--Ports:OperatorApi=70000", "Ports:OperatorApi")] // the last server to start
    [InlineData("--Host=localhost", "Host")]
    [InlineData("--DataFolder=/etc/hostname", "DataFolder")]
    public async Task The_program_ends_with_code_2_and_one_line_before_any_server_listens(string bad, string named)
    {
        var folder = Path.Combine(Path.GetTempPath(), $"hwatu-settings-{Guid.NewGuid():N}");
        string[] ports = ["Entry", "Lobby", "Game", "GameApi", "OperatorApi"];
        // The good argument for the setting under test is dropped before the bad one is appended,
        // so each setting is given once. For "--Ports:Entry=abc" the prefix is "--Ports:Entry=",
        // which removes only the entry port. The other ports are free ones, so a port in use
        // cannot be the cause of the refusal.
        var args = ports.Select(p => $"--Ports:{p}={FreePort()}").Append("--DataFolder=" + folder)
            .Where(a => !a.StartsWith(bad.Split('=')[0] + "=", StringComparison.Ordinal)).Append(bad);

        var (code, output, errors) = await RunServers(args);

        Assert.Equal(2, code);
        // Empty standard output shows that nothing was announced before the refusal, even when the
        // bad port belongs to the last server to start.
        Assert.Equal("", output);
        var line = Assert.Single(errors.Split('\n', StringSplitOptions.RemoveEmptyEntries));
        Assert.StartsWith($"Hwatu.Servers: {named}: ", line);
        Assert.False(Directory.Exists(folder));
    }

    [Fact]
    public async Task The_program_prints_its_help_and_ends_with_code_0()
    {
        var (code, output, errors) = await RunServers(["--help"]);
        Assert.Equal(0, code);
        Assert.Equal("", errors);
        Assert.Contains("Ports:Entry", output);
    }

    private static async Task<(int Code, string Output, string Errors)> RunServers(IEnumerable<string> args)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Servers.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(program);
        foreach (var arg in args) start.ArgumentList.Add(arg);
        using var process = Process.Start(start)!;
        // Both streams are read from the start, before the wait, because a child that fills an
        // unread pipe would block and never exit.
        var output = process.StandardOutput.ReadToEndAsync();
        var errors = process.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(20));
        try
        {
            await process.WaitForExitAsync(limit.Token);
        }
        catch (OperationCanceledException)
        {
            // Still running means the servers started on a bad setting.
            process.Kill(entireProcessTree: true);
            // The exit code can be read only after the process has ended, and a kill does not wait
            // for that. A killed run yields neither 0 nor 2, so the caller's assertion fails
            // instead of the test hanging.
            await process.WaitForExitAsync();
        }
        return (process.ExitCode, await output, await errors);
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener is closed on return, which leaves the number
    /// free for the program to bind.
    /// </summary>
    private static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }
}
