using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.MonoGame.Audio;
using Hwatu.Engine.MonoGame.Text;
using Hwatu.Engine.MonoGame.Video;
using Hwatu.Engine.MonoGame.Window;
using Tovik.GamePlay.GameRules;

namespace Hwatu.Desktop;

public static class Program
{
    public const string GameTitle = "맞고 한판";

    // Synchronous on purpose: every MonoGame window of the process must be made and run on this thread.
    public static int Main(string[] args)
    {
        NativeHeap.Configure();
        var options = DesktopOptions.Parse(args, out var error);
        if (options is null)
        {
            if (!string.IsNullOrEmpty(error)) Console.Error.WriteLine("Hwatu.Desktop: " + error);
            Console.Error.WriteLine(DesktopOptions.Usage);
            return string.IsNullOrEmpty(error) ? 0 : 2;
        }

        using var signals = QuitSignals.Listen();
        // The servers start while the window opens and the splash plays; the login screen, the first scene
        // that talks to them, waits for them.
        var servers = options.NoServers || options.TestScreen || options.TableDemo is not null ? null : Task.Run(() => EmbeddedServers.TryStart());
        try
        {
            return signals.Requested ? 0 : RunWindow(options, args, signals, () => servers?.GetAwaiter().GetResult().Notice);
        }
        finally
        {
            servers?.GetAwaiter().GetResult().Servers?.DisposeAsync().AsTask().GetAwaiter().GetResult();
        }
    }

    /// <param name="waitForServers">Waits for the embedded servers; answers what the player must hear about their store.</param>
    private static int RunWindow(DesktopOptions options, string[] args, QuitSignals signals, Func<LocalStoreNotice?> waitForServers)
    {
        using var runtime = new EngineRuntime();
        signals.Attach(runtime);
        var devices = DesktopDeviceServices.CreateAsync(
                options.Television ? ["--tv"] : [],
                MonoGameAudioSystem.Create(),
                LibVlcVideoPlayerFactory.Create(Path.Combine(AppContext.BaseDirectory, "Assets")))
            .GetAwaiter().GetResult();
        DeviceServices.Current = devices;
        DevicePump.AttachTo(runtime, devices);
        // Quitting from the game (an exit popup) ends the engine's loop; closing the window ends it too, and
        // then the quit callbacks run below, so they run once however the program ends.
        if (devices.Lifetime is ApplicationLifetime lifetime) lifetime.QuitRequested += runtime.Quit;

        runtime.Scenes.Register(TestScreen.SceneName, TestScreen.Build);
        ClientSceneCatalog.RegisterAll(runtime.Scenes);
        if (runtime.Scenes.TryGetBuilder(ClientScenes.Login, out var login))
            runtime.Scenes.Register(ClientScenes.Login, scene =>
            {
                devices.StoreNotice = waitForServers();
                login(scene);
            });
        if (options.TableDemo is { } screen) TableDemo.Register(runtime.Scenes, screen);
        if (options.Keys.Count > 0) runtime.AddPump(new ScriptedKeys(runtime, options.Keys));
        var stateFile = options.StatePath is { } statePath ? new StateFile(runtime, statePath) { Details = () => StateLine.Compose(runtime) } : null;
        if (stateFile is not null) runtime.AddPump(stateFile);

        var windowOptions = new WindowHostOptions
        {
            Title = GameTitle,
            Width = options.Width,
            Height = options.Height,
            ScreenshotPath = options.ScreenshotPath,
            ScreenshotFrame = options.Frames,
            InputInterceptor = devices.Keyboard is DesktopSystemKeyboard keyboard ? new SystemKeyboardInterceptor(keyboard) : null,
        };
        var firstScene = options.TestScreen ? TestScreen.SceneName : options.TableDemo is not null ? TableDemo.SceneName : ClientScenes.Startup;
        WindowHost opened;
        try
        {
            opened = new WindowHost(runtime, windowOptions, rt => rt.Scenes.LoadScene(firstScene));
        }
        catch (FontUnavailableException e)
        {
            Console.Error.WriteLine("Hwatu.Desktop: " + e.Message);
            return 2;
        }
        using var window = opened;
        if (stateFile is not null) stateFile.Window = window;
        window.Run();
        devices.Lifetime.Quit();
        Console.WriteLine($"Hwatu.Desktop: closed after {runtime.Time.FrameCount} frames");
        if (options.ScreenshotPath is not null && window.SavedScreenshot is null)
        {
            Console.Error.WriteLine("Hwatu.Desktop: the window closed before the screenshot was taken");
            return 1;
        }
        return 0;
    }
}
