/*
 * Turns the command line into an immutable set of options that Program.Main acts on. Parse walks
 * the arguments once from left to right and replaces the record with a changed copy for each
 * accepted option, so the last of a repeated option wins. The first mistake ends the walk. Callers
 * must tell three results apart: a record, null with a reason, and null with an empty reason when
 * help was asked for.
 */
using System.Globalization;
using Hwatu.Engine.InputSystem;

namespace Hwatu.Desktop;

/// <summary>The program's command line.</summary>
internal sealed record DesktopOptions
{
    /// <summary>
    /// When set, Program also returns exit code 1 if the window closes before the picture is saved.
    /// </summary>
    public string? ScreenshotPath { get; init; }
    public int Frames { get; init; } = 1;
    /// <summary>
    /// The record itself checks no range; the limits on both sides of the window are kept by Parse
    /// alone.
    /// </summary>
    public int Width { get; init; } = 1280;
    public int Height { get; init; } = 720;

    /// <summary>Keys pressed one per frame from the second frame on (for screenshots of a navigated screen).</summary>
    public IReadOnlyList<Key> Keys { get; init; } = [];

    /// <summary>Opens the UI test screen instead of the game (no servers are started for it).</summary>
    public bool TestScreen { get; init; }

    /// <summary>Opens the card table on the scripted state of that name instead of the game (no servers are started for it).</summary>
    public string? TableDemo { get; init; }

    /// <summary>Leaves the local servers out; the client uses the servers at its packaged addresses.</summary>
    public bool NoServers { get; init; }

    /// <summary>Reports the television UI mode, as a set-top box would.</summary>
    public bool Television { get; init; }

    /// <summary>A file kept holding one line: active scene, focused control, frames run and drawn (for scripts driving the window).</summary>
    public string? StatePath { get; init; }

    /// <summary>
    /// Printed for help and after each parse error. The defaults named here repeat the initial
    /// values of the properties, so change both together.
    /// </summary>
    public const string Usage =
        "usage: Hwatu.Desktop [--screenshot FILE.png [--frames N] [--keys K1,K2,...]] [--size WIDTHxHEIGHT]\n" +
        "  --screenshot FILE.png  save frame N as a PNG and exit\n" +
        "  --frames N             the frame to save (default 1)\n" +
        "  --keys Right,Down,...   keys pressed one per frame from frame 2 (Up, Down, Left, Right, Enter, Escape, ...)\n" +
        "  --size WxH             window size (default 1280x720)\n" +
        "  --test-screen          open the UI test screen\n" +
        "  --table-demo NAME      open the card table on a scripted state (waiting, hand, field, junk, first-pick, go,\n" +
        "                         chips, win, lose, fx-ppeok, fx-bomb, fx-go, ...; see TableDemo.Screens)\n" +
        "  --no-servers           do not start the local servers inside the program\n" +
        "  --tv                   behave as on a television (remote-control layout, no sign-up)\n" +
        "  --state-file FILE      keep the active scene, focused control and frame counts in FILE";

    /// <summary>Parses the arguments; on a mistake returns null with the reason.</summary>
    public static DesktopOptions? Parse(IReadOnlyList<string> args, out string? error)
    {
        error = null;
        var options = new DesktopOptions();
        for (var i = 0; i < args.Count; i++)
        {
            var arg = args[i];
            // Moves the loop index past the value, so the loop doesn't read it as an option of its
            // own. It returns null at the end of the arguments, and otherwise whatever comes next:
            // "--frames --tv" fails as a bad number and does not turn on television mode.
            string? Next() => i + 1 < args.Count ? args[++i] : null;
            switch (arg)
            {
                case "--screenshot":
                    var path = Next();
                    if (string.IsNullOrWhiteSpace(path)) { error = "--screenshot needs a file name"; return null; }
                    options = options with { ScreenshotPath = path };
                    break;
                case "--frames":
                    // NumberStyles.None admits digits only, so "+5", "1,000" and a number too
                    // large for an int fail, as does a missing value. "0" parses and is then
                    // stopped by the lower bound.
                    if (!int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out var frames) || frames < 1)
                    { error = "--frames needs a whole number of at least 1"; return null; }
                    options = options with { Frames = frames };
                    break;
                case "--size":
                    // Splits on a small x and needs exactly two parts: "1280x720" passes, while
                    // "1280X720" gives one part and "1x2x3" three. A missing value is null and
                    // fails the same pattern. The limits are inclusive, so 160x90 is accepted and
                    // 159x90 is not.
                    var size = Next()?.Split('x');
                    if (size is not { Length: 2 } || !int.TryParse(size[0], NumberStyles.None, CultureInfo.InvariantCulture, out var w)
                        || !int.TryParse(size[1], NumberStyles.None, CultureInfo.InvariantCulture, out var h) || w < 160 || h < 90 || w > 8192 || h > 8192)
                    { error = "--size needs WIDTHxHEIGHT between 160x90 and 8192x8192"; return null; }
                    options = options with { Width = w, Height = h };
                    break;
                case "--keys":
                    var keys = new List<Key>();
                    // A missing value becomes an empty list and is caught by the count check
                    // below. Blank entries are dropped, so "Right,,Down" gives two keys.
                    foreach (var name in (Next() ?? string.Empty).Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                    {
                        // Enum.TryParse also accepts plain numbers, even ones that no member has;
                        // IsDefined turns those down. Key.None is a real member, so it needs its
                        // own test.
                        if (!Enum.TryParse<Key>(name, ignoreCase: true, out var key) || key == Key.None || !Enum.IsDefined(key))
                        { error = $"--keys: unknown key '{name}'"; return null; }
                        keys.Add(key);
                    }
                    if (keys.Count == 0) { error = "--keys needs a comma-separated list of keys"; return null; }
                    // Replaces the whole list, so a second --keys does not add to the first.
                    options = options with { Keys = keys };
                    break;
                case "--test-screen":
                    options = options with { TestScreen = true };
                    break;
                case "--table-demo":
                    var screen = Next();
                    // The error text is built from the same table as the check, so it lists a
                    // newly added screen without a change here.
                    if (screen is null || !Desktop.TableDemo.Screens.ContainsKey(screen))
                    { error = "--table-demo needs one of: " + string.Join(", ", Desktop.TableDemo.Screens.Keys); return null; }
                    options = options with { TableDemo = screen };
                    break;
                case "--no-servers":
                    options = options with { NoServers = true };
                    break;
                case "--state-file":
                    var statePath = Next();
                    if (string.IsNullOrWhiteSpace(statePath)) { error = "--state-file needs a file name"; return null; }
                    options = options with { StatePath = statePath };
                    break;
                case "--tv":
                    options = options with { Television = true };
                    break;
                case "--help" or "-h":
                    // Empty rather than null or a message: Main takes this as a request for help,
                    // prints the usage alone and returns 0.
                    error = string.Empty;
                    return null;
                default:
                    // Options are compared whole and by exact case, so "--TV", "--size=800x600"
                    // and a stray value all end here.
                    error = $"unknown option '{arg}'";
                    return null;
            }
        }
        // Combinations are not checked. "--test-screen --table-demo hand" is accepted, and Program
        // settles which screen opens.
        return options;
    }
}
