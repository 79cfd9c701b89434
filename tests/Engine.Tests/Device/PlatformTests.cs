using System.Diagnostics;
using Hwatu.Engine.Device;

namespace Hwatu.Engine.Tests.Device;

public sealed class UrlPolicyTests
{
    [Theory]
    [InlineData("http://127.0.0.1:27050/policy", true)]
    [InlineData("https://example.com/privacy?x=1#top", true)]
    [InlineData("  https://example.com/padded  ", true)]
    [InlineData("HTTPS://EXAMPLE.COM/", true)]
    [InlineData("ftp://example.com/file", false)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("https://user:secret@example.com/", false)]
    [InlineData("https://exa mple.com/", false)]
    [InlineData("https://example.com/\n--flag", false)]
    [InlineData("//example.com/relative", false)]
    [InlineData("/policy", false)]
    [InlineData("--help", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Only_http_and_https_addresses_without_credentials_pass(string? address, bool allowed)
    {
        Assert.Equal(allowed, UrlPolicy.IsWebAddress(address));
    }

    [Theory]
    [InlineData("Videos/login.mp4", true)]
    [InlineData("Videos/../Videos/login.mp4", true)]
    [InlineData("../secret.mp4", false)]
    [InlineData("Videos/../../secret.mp4", false)]
    [InlineData("/etc/passwd", false)]
    [InlineData("file:///tmp/a.mp4", false)]
    [InlineData("rtsp://camera/stream", false)]
    [InlineData("screen://", false)]
    [InlineData("", false)]
    public void Media_sources_are_web_addresses_or_files_inside_the_assets(string source, bool allowed)
    {
        var root = Path.Combine(Path.GetTempPath(), "assets-root");

        var resolved = UrlPolicy.ResolveMediaSource(source, root);

        Assert.Equal(allowed, resolved != null);
        if (resolved != null) Assert.StartsWith(root + Path.DirectorySeparatorChar, resolved);
    }

    [Fact]
    public void A_web_media_source_stays_a_web_address()
    {
        Assert.Equal("https://cdn.example.com/ad.mp4", UrlPolicy.ResolveMediaSource(" https://cdn.example.com/ad.mp4 ", "/tmp"));
    }
}

[Collection(ConsoleCollection.Name)]
public sealed class SystemBrowserTests
{
    [Fact]
    public void The_opener_gets_the_address_as_its_single_argument_without_a_shell()
    {
        var started = new List<ProcessStartInfo>();
        var browser = new SystemBrowser(start: info => { started.Add(info); return null; });

        Assert.True(browser.OpenUrl("https://example.com/a?b=1&c=$(reboot);`id`"));

        var info = Assert.Single(started);
        Assert.Equal("xdg-open", info.FileName);
        Assert.False(info.UseShellExecute);
        Assert.Equal("https://example.com/a?b=1&c=$(reboot);%60id%60", Assert.Single(info.ArgumentList));
    }

    [Theory]
    [InlineData("file:///etc/passwd")]
    [InlineData("--version")]
    [InlineData("javascript:alert(1)")]
    public void Other_addresses_are_refused_without_starting_anything(string address)
    {
        using var console = new ConsoleCapture();
        var started = 0;
        var browser = new SystemBrowser(start: _ => { started++; return null; });

        Assert.False(browser.OpenUrl(address));
        Assert.Equal(0, started);
        Assert.Single(console.Recording.Lines);
    }

    [Theory]
    [InlineData("exit 3", false)]
    [InlineData("exit 0", true)]
    [InlineData("sleep 2", true)]
    [System.Runtime.Versioning.SupportedOSPlatform("linux")]
    public void An_opener_that_gives_up_at_once_is_a_failure_and_one_that_stays_with_its_browser_is_not(string body, bool opened)
    {
        using var console = new ConsoleCapture();
        var script = Path.Combine(Path.GetTempPath(), $"hwatu-opener-{Guid.NewGuid():N}.sh");
        File.WriteAllText(script, "#!/bin/sh\n" + body + "\n");
        File.SetUnixFileMode(script, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        try
        {
            Assert.Equal(opened, new SystemBrowser(opener: script).OpenUrl("https://example.com/policy"));
            Assert.Equal(opened ? 0 : 1, console.Errors.Count);
        }
        finally
        {
            File.Delete(script);
        }
    }

    [Fact]
    public void A_missing_opener_is_a_logged_failure()
    {
        using var console = new ConsoleCapture();
        var browser = new SystemBrowser(opener: "/nonexistent/hwatu-opener");

        Assert.False(browser.OpenUrl("https://example.com/"));
        Assert.Single(console.Errors);
    }
}

[Collection(ConsoleCollection.Name)]
public sealed class ApplicationLifetimeTests
{
    [Fact]
    public void Quit_runs_every_callback_once_even_when_one_fails_then_asks_the_host_to_stop()
    {
        using var console = new ConsoleCapture();
        var lifetime = new ApplicationLifetime();
        var order = new List<string>();
        lifetime.OnQuit(() => order.Add("sockets"));
        lifetime.OnQuit(() => throw new InvalidOperationException("boom"));
        var removed = lifetime.OnQuit(() => order.Add("removed"));
        lifetime.OnQuit(() => order.Add("video"));
        lifetime.QuitRequested += () => order.Add("host");
        removed.Dispose();

        lifetime.Quit();
        lifetime.Quit();

        Assert.Equal(new[] { "sockets", "video", "host" }, order);
        Assert.True(lifetime.IsQuitting);
        Assert.Single(console.Errors);
    }
}

public sealed class UiModeAndOrientationTests
{
    [Theory]
    [InlineData(new string[0], false)]
    [InlineData(new[] { "--tv" }, true)]
    [InlineData(new[] { "--windowed", "--tv" }, true)]
    [InlineData(new[] { "--TV" }, false)]
    [InlineData(new[] { "tv" }, false)]
    public void The_desktop_is_a_television_only_when_started_with_the_tv_switch(string[] args, bool television)
    {
        Assert.Equal(television, FixedUiMode.FromCommandLine(args).IsTelevision);
    }

    [Theory]
    [InlineData(ScreenOrientation.LandscapeLeft, 1920, 1080)]
    [InlineData(ScreenOrientation.LandscapeRight, 1920, 1080)]
    [InlineData(ScreenOrientation.Portrait, 1080, 1920)]
    [InlineData(ScreenOrientation.PortraitUpsideDown, 1080, 1920)]
    public void The_logical_canvas_follows_the_orientation(ScreenOrientation orientation, int width, int height)
    {
        Assert.Equal((width, height), LogicalScreenOrientation.CanvasSize(orientation, 1920, 1080));
    }

    [Fact]
    public void Changing_the_orientation_notifies_once_per_change()
    {
        var screen = new LogicalScreenOrientation();
        var seen = new List<ScreenOrientation>();
        screen.Changed += seen.Add;

        screen.Orientation = ScreenOrientation.Portrait;
        screen.Orientation = ScreenOrientation.Portrait;
        screen.Orientation = ScreenOrientation.LandscapeLeft;

        Assert.Equal(new[] { ScreenOrientation.Portrait, ScreenOrientation.LandscapeLeft }, seen);
        Assert.False(screen.IsPortrait);
    }
}

[Collection(ConsoleCollection.Name)]
public sealed class DesktopDeviceServicesTests
{
    [Fact]
    public async Task The_desktop_services_keep_their_files_in_the_given_data_folder()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleCapture();
        var data = new DeviceDataFolder(System.IO.Path.Combine(folder.Path, "hwatu"));

        var services = await DesktopDeviceServices.CreateAsync(["--tv"], new Hwatu.Engine.Device.Audio.SimulatedAudioSystem(),
            new Hwatu.Engine.Device.Video.ScriptedVideoPlayerFactory(), data, useKeyring: false);
        services.Preferences.SetString("k", "v");
        await services.Credentials.SetAsync("n", "secret");

        Assert.True(services.UiMode.IsTelevision);
        Assert.True(File.Exists(data.PreferencesFile));
        Assert.True(File.Exists(data.CredentialsFile));
        Assert.True(services.Keyboard.IsSupported);
    }

    [Fact]
    public async Task A_data_folder_that_cannot_be_made_leaves_the_program_running_on_memory_with_one_line()
    {
        using var folder = new TempFolder();
        using var console = new ConsoleCapture();
        // A plain file where a folder should be: not even root can make the folder.
        var blocker = System.IO.Path.Combine(folder.Path, "not-a-folder");
        File.WriteAllText(blocker, "");
        var data = new DeviceDataFolder(System.IO.Path.Combine(blocker, "hwatu"));

        var services = await DesktopDeviceServices.CreateAsync([], new Hwatu.Engine.Device.Audio.SimulatedAudioSystem(),
            new Hwatu.Engine.Device.Video.ScriptedVideoPlayerFactory(), data, useKeyring: false);
        services.Preferences.SetString("k", "v");
        await services.Credentials.SetAsync("n", "secret");

        Assert.True(services.KeepsDataForThisRunOnly);
        Assert.Equal("v", services.Preferences.GetString("k"));
        Assert.Equal("secret", await services.Credentials.GetAsync("n"));
        Assert.Single(console.Errors, l => l.Text.Contains("could not be created", StringComparison.Ordinal));
        Assert.False(console.AnyLineContains("secret"));
    }
}
