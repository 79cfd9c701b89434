using Hwatu.Engine;
using Hwatu.Engine.MonoGame.Window;

namespace Hwatu.Desktop;

public static class Program
{
    public const string GameTitle = "맞고 한판";

    public static int Main(string[] args)
    {
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("Hwatu.Desktop: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }

        using var runtime = new EngineRuntime();
        runtime.Scenes.Register(TestScreen.SceneName, TestScreen.Build);
        if (options.Keys.Count > 0) runtime.AddPump(new ScriptedKeys(runtime, options.Keys));
        var windowOptions = new WindowHostOptions
        {
            Title = GameTitle,
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.Frames,
        };
        // The game's first scene takes over once the client is assembled; until then every start shows the test screen.
        var firstScene = TestScreen.SceneName;
        using var window = new WindowHost(runtime, windowOptions, rt => rt.Scenes.LoadScene(options.TestScreen ? TestScreen.SceneName : firstScene));
        window.Run();
        if (options.ScreenshotPath is not null && window.SavedScreenshot is null)
        {
            Console.Error.WriteLine("Hwatu.Desktop: the window closed before the screenshot was taken");
            return 1;
        }
        return 0;
    }
}
