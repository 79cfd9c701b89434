using System.Diagnostics;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Device;

/// <summary>Opens web pages in the system browser.</summary>
public interface IBrowser
{
    /// <summary>Opens an http or https address; false (with a log line) for any other address, a failed start or an opener that found no browser.</summary>
    bool OpenUrl(string url);
}

/// <summary>
/// The desktop browser: the address goes as the single argument of the desktop's opener
/// (xdg-open), started directly, never through a shell, so no address can run a command.
/// </summary>
public sealed class SystemBrowser : IBrowser
{
    /// <summary>How long an opener is watched for giving up: one that finds no browser ends at once with an error status.</summary>
    public static readonly TimeSpan FailureWindow = TimeSpan.FromMilliseconds(300);

    private readonly string opener;
    private readonly Func<ProcessStartInfo, Process?> start;

    public SystemBrowser(string opener = "xdg-open", Func<ProcessStartInfo, Process?>? start = null)
    {
        this.opener = opener;
        this.start = start ?? Process.Start;
    }

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.TryParseWebAddress(url, out var uri))
        {
            EngineConsole.Warning("[WARNING] Refused to open an address that is not http or https.");
            return false;
        }
        var info = new ProcessStartInfo(opener) { UseShellExecute = false };
        info.ArgumentList.Add(uri.AbsoluteUri);
        try
        {
            using var process = start(info);
            // Started is not opened: an opener that found no browser must not read as a page shown. One that
            // found a browser ends well at once or stays with the browser; both count as opened.
            if (process is not null && process.WaitForExit(FailureWindow) && process.ExitCode != 0)
            {
                EngineConsole.Error($"[ERROR] No browser opened the page: {opener} ended with status {process.ExitCode}.");
                return false;
            }
            return true;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            EngineConsole.Error($"[ERROR] The browser could not be started: {e.Message}");
            return false;
        }
    }
}

/// <summary>Records the addresses it was asked to open; the test double.</summary>
public sealed class RecordingBrowser : IBrowser
{
    private readonly List<string> opened = new();

    public IReadOnlyList<string> Opened => opened;

    public bool OpenUrl(string url)
    {
        if (!UrlPolicy.IsWebAddress(url)) return false;
        opened.Add(url.Trim());
        return true;
    }
}
