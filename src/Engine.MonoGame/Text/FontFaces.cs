using System.Diagnostics;
using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.MonoGame.Text;

/// <summary>
/// The faces the window draws with: the shipped regular face and its bold companion, or, when a file
/// cannot be read, the next installed face that can (the other shipped face, then the system's own
/// choice for Korean text through fontconfig). Each unreadable file gets one line naming it.
/// </summary>
internal sealed class FontFaces : IDisposable
{
    private FontFaces(MappedFontFace regular, MappedFontFace? bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public MappedFontFace Regular { get; }

    /// <summary>None when bold text is to be drawn with the regular face.</summary>
    public MappedFontFace? Bold { get; }

    /// <param name="regularPath">The regular face; by default the shipped one found beside the program.</param>
    /// <param name="systemFont">The system's fallback font file; by default asked of fontconfig.</param>
    /// <exception cref="FontUnavailableException">No face at all can be read.</exception>
    public static FontFaces Open(string? regularPath = null, Func<string?>? systemFont = null)
    {
        regularPath ??= FontLibrary.TryFindDefaultFont();
        var boldPath = regularPath is null ? null : Path.Combine(Path.GetDirectoryName(Path.GetFullPath(regularPath))!, FontLibrary.BoldFontFile);
        var failures = new List<string>();

        var regular = TryOpen(regularPath, failures);
        if (regular is not null)
        {
            var bold = boldPath is not null && File.Exists(boldPath) ? TryOpen(boldPath, failures) : null;
            if (bold is null && failures.Count > 0)
                EngineConsole.Warning($"[WARNING] {Sentence(failures[0])}; bold text is drawn with the regular face {Path.GetFullPath(regularPath!)}.");
            return new FontFaces(regular, bold);
        }

        // The bold face draws every text when the regular one is damaged; bold text then looks like the rest.
        var fallbackPaths = new[] { boldPath, (systemFont ?? FontConfigMatch)() };
        foreach (var path in fallbackPaths)
        {
            if (path is null || !File.Exists(path)) continue;
            var face = TryOpen(path, failures);
            if (face is null) continue;
            foreach (var failure in failures) EngineConsole.Warning($"[WARNING] {Sentence(failure)}; text is drawn with {path} instead.");
            return new FontFaces(face, null);
        }
        if (fallbackPaths[1] is null) failures.Add("fontconfig offers no other font");
        throw new FontUnavailableException("no font can be read, so no text can be drawn: " + string.Join("; ", failures));
    }

    private static MappedFontFace? TryOpen(string? path, List<string> failures)
    {
        if (path is null)
        {
            failures.Add($"the font {FontLibrary.DefaultFontFile} was not found under assets/fonts beside the program");
            return null;
        }
        try
        {
            return MappedFontFace.Open(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            failures.Add($"the font {Path.GetFullPath(path)} cannot be read ({ReasonOf(e)})");
            return null;
        }
    }

    private static string Sentence(string clause) => char.ToUpperInvariant(clause[0]) + clause[1..];

    private static string ReasonOf(Exception e) => e switch
    {
        InvalidDataException => "it holds no whole TrueType face: cut short or damaged",
        FileNotFoundException => "the file is missing",
        _ => e.Message,
    };

    /// <summary>The file of the system's best font for Korean sans-serif text, or none without fontconfig.</summary>
    private static string? FontConfigMatch()
    {
        try
        {
            using var match = Process.Start(new ProcessStartInfo("fc-match", ["--format=%{file}", "sans-serif:lang=ko"])
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            });
            if (match is null) return null;
            var output = match.StandardOutput.ReadToEndAsync();
            if (!match.WaitForExit(5000))
            {
                match.Kill();
                return null;
            }
            var file = output.GetAwaiter().GetResult().Trim();
            return match.ExitCode == 0 && Path.IsPathRooted(file) ? file : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return null;
        }
    }

    public void Dispose()
    {
        Regular.Dispose();
        Bold?.Dispose();
    }
}

/// <summary>No installed font can be read: the window cannot show any text.</summary>
public sealed class FontUnavailableException(string message) : Exception(message);
