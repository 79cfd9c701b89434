using System.Diagnostics;
using System.Text;

namespace Hwatu.Desktop.Tests;

/// <summary>
/// The real program with its embedded servers, in a network namespace of its own (the servers' ports are fixed),
/// ends on Ctrl+C or SIGTERM as it does when its window is closed.
/// </summary>
[Collection(Name)]
public sealed class QuitSignalTests(Xunit.Abstractions.ITestOutputHelper log)
{
    public const string Name = "Signals to the real program";

    [Theory]
    [InlineData("TERM", false)]
    [InlineData("INT", false)]
    // A plain file where the data folder should be: the program runs on memory instead of failing at start.
    [InlineData("TERM", true)]
    public void A_signal_closes_the_program_promptly_and_cleanly(string signal, bool dataFolderBlocked)
    {
        var home = Directory.CreateTempSubdirectory("hwatu-signal-");
        try
        {
            var dataHome = dataFolderBlocked ? Path.Combine(home.FullName, "blocked") : home.FullName;
            if (dataFolderBlocked) File.WriteAllText(dataHome, "");
            var program = Path.Combine(AppContext.BaseDirectory, "Hwatu.Desktop.dll");
            // env resets SIGINT to its default: a process started in the background may have it ignored.
            var start = new ProcessStartInfo("unshare")
            {
                ArgumentList = { "-n", "env", "--default-signal=INT", "sh", "-c", "ip link set lo up && exec dotnet \"$0\"", program },
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            start.Environment["XDG_DATA_HOME"] = dataHome;
            start.Environment["ALSOFT_DRIVERS"] = "null";
            if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) start.Environment["SDL_VIDEODRIVER"] = "offscreen";

            using var process = Process.Start(start)!;
            var output = new StringBuilder();
            using var windowUp = new ManualResetEventSlim();
            void Read(string? line)
            {
                if (line is null) return;
                lock (output) output.AppendLine(line);
                // The line the device services print as they are made, just before the window opens.
                if (line.Contains("Credentials are kept", StringComparison.Ordinal) || line.Contains("kept in memory for this run", StringComparison.Ordinal))
                    windowUp.Set();
            }
            process.OutputDataReceived += (_, e) => Read(e.Data);
            process.ErrorDataReceived += (_, e) => Read(e.Data);
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            try
            {
                Assert.True(windowUp.Wait(TimeSpan.FromSeconds(60)), "the program did not start: " + output);
                // The device services are made just before the window opens; give it time to run frames.
                Thread.Sleep(3000);
                Assert.Equal(0, Kill(process.Id, signal));
                var exited = process.WaitForExit(TimeSpan.FromSeconds(10));
                Assert.True(exited, $"still running 10 s after SIG{signal}: {output}");
                process.WaitForExit();

                Assert.True(process.ExitCode == 0, $"exit code {process.ExitCode}: {output}");
                var text = output.ToString();
                Assert.Contains($"SIG{signal} received; closing", text);
                // It left through the window's own quit, after drawing.
                var closed = System.Text.RegularExpressions.Regex.Match(text, @"closed after (\d+) frames");
                Assert.True(closed.Success && int.Parse(closed.Groups[1].Value) > 0, text);
                if (dataFolderBlocked)
                {
                    Assert.Contains("kept in memory for this run only", text);
                    Assert.Contains("local servers running", text);
                    return;
                }
                // The member store was closed: its write-ahead log is folded into the file.
                var store = Path.Combine(home.FullName, "hwatu", "hwatu.db");
                Assert.True(File.Exists(store));
                Assert.False(File.Exists(store + "-wal"), "the member store was not closed");
            }
            finally
            {
                if (!process.HasExited) process.Kill(entireProcessTree: true);
            }
        }
        finally
        {
            home.Delete(recursive: true);
        }
    }

    /// <summary>
    /// In the lobby and at a dealt table, where the servers hold open sockets and the table its round: the program is
    /// gone within a second of the signal, and the member store is closed (no write-ahead log left).
    /// </summary>
    [Theory]
    [InlineData("TERM", "lobby")]
    [InlineData("INT", "table")]
    public void A_signal_in_the_lobby_or_at_a_table_ends_the_program_within_a_second(string signal, string where)
    {
        using var window = WindowProgram.Start("signal-" + where);
        window.LogInToLobbyAsDemo();
        if (where == "table")
        {
            window.SitDownToSinglePlay();
            window.WaitFor(s => s.Hand != "-" && s.Hand != "0", "the dealt hand", TimeSpan.FromSeconds(60));
        }
        Thread.Sleep(1000);

        var clock = Stopwatch.StartNew();
        window.Signal(signal);
        var code = window.WaitForExit(TimeSpan.FromSeconds(10));
        var gone = clock.Elapsed;
        log.WriteLine($"SIG{signal} {where}: the program was gone after {gone.TotalMilliseconds:0} ms");

        Assert.True(code == 0, $"exit code {code?.ToString() ?? "none (still running)"}: {window.ServerLog}");
        Assert.True(File.Exists(window.StorePath));
        Assert.False(File.Exists(window.StorePath + "-wal"), "the member store was not closed");
        Assert.True(gone < TimeSpan.FromSeconds(1), $"SIG{signal} {where}: gone after {gone.TotalMilliseconds:0} ms");
    }

    private static int Kill(int pid, string signal)
    {
        using var kill = Process.Start("kill", ["-" + signal, pid.ToString(System.Globalization.CultureInfo.InvariantCulture)])!;
        kill.WaitForExit();
        return kill.ExitCode;
    }
}

/// <summary>Runs alone, so the programs it starts take no drawing time from the window tests that count frames.</summary>
[CollectionDefinition(QuitSignalTests.Name, DisableParallelization = true)]
public sealed class QuitSignalCollection;
