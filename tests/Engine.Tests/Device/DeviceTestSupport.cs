using Hwatu.Engine.Diagnostics;

namespace Hwatu.Engine.Tests.Device;

/// <summary>A fresh folder under the system temp folder, deleted afterwards; tests never touch the user's data.</summary>
public sealed class TempFolder : IDisposable
{
    public TempFolder()
    {
        Path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "hwatu-device-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Path);
    }

    public string Path { get; }

    public string File(string name) => System.IO.Path.Combine(Path, name);

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); }
        catch (IOException) { }
    }
}

/// <summary>Records console lines for one test and restores the previous sink.</summary>
public sealed class ConsoleCapture : IDisposable
{
    private readonly IConsoleSink previous;

    public ConsoleCapture()
    {
        previous = EngineConsole.Sink;
        EngineConsole.Sink = Recording;
    }

    public RecordingConsoleSink Recording { get; } = new();

    public IReadOnlyList<ConsoleLine> Errors => Recording.Lines.Where(l => l.Severity == ConsoleSeverity.Error).ToArray();

    public bool AnyLineContains(string text) => Recording.Lines.Any(l => l.Text.Contains(text, StringComparison.Ordinal));

    public void Dispose() => EngineConsole.Sink = previous;
}

/// <summary>Tests that swap the process-wide console sink must not run at the same time.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ConsoleCollection
{
    public const string Name = "Engine console";
}
