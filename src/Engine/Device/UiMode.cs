namespace Hwatu.Engine.Device;

/// <summary>The platform's UI-mode query: whether the device is a television.</summary>
public interface IUiMode
{
    bool IsTelevision { get; }
}

/// <summary>A fixed answer: the desktop's (false unless started with --tv) and the test double.</summary>
public sealed class FixedUiMode(bool isTelevision) : IUiMode
{
    public const string TelevisionSwitch = "--tv";

    public bool IsTelevision { get; } = isTelevision;

    /// <summary>The desktop's answer from the command line: television only when "--tv" is given.</summary>
    public static FixedUiMode FromCommandLine(IEnumerable<string> args) =>
        new(args.Any(a => string.Equals(a, TelevisionSwitch, StringComparison.Ordinal)));
}
