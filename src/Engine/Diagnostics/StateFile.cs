using Hwatu.Engine.Loop;

namespace Hwatu.Engine.Diagnostics;

/// <summary>
/// Keeps one line describing the program's state in a file, for a test that watches the real window from
/// outside: the line is composed every frame and written only when it changed, whole (a reader never sees
/// half a line). A write that fails is reported once and the program goes on.
/// </summary>
public sealed class StateFile(string path, Func<string> compose) : IFramePump
{
    private readonly string temporary = path + ".tmp";
    private string? written;
    private bool failed;

    public void Pump()
    {
        if (failed) return;
        var line = compose();
        if (line == written) return;
        try
        {
            File.WriteAllText(temporary, line + "\n");
            File.Move(temporary, path, overwrite: true);
            written = line;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            failed = true;
            EngineConsole.Error($"The state file {path} could not be written ({ex.Message}); it is not kept any more.");
        }
    }
}
