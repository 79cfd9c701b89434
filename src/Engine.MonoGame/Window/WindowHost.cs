using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Loop;
using Hwatu.Engine.MonoGame.Rendering;
using Hwatu.Engine.MonoGame.Text;
using Hwatu.Engine.UI;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Engine.MonoGame.Window;

// Inside the namespace, so they win over the engine's own types.
using XnaColor = Microsoft.Xna.Framework.Color;
using UiTexture = Hwatu.Engine.UI.Texture;

/// <summary>
/// The game window: runs the engine's frame loop at its target frame rate, feeds it the keyboard, text
/// input and mouse, and draws its canvases. Create, run and dispose it on one thread (MonoGame needs every
/// window of a process on the same thread).
/// </summary>
public sealed class WindowHost : Game
{
    private readonly EngineRuntime runtime;
    private readonly WindowHostOptions options;
    private readonly GraphicsDeviceManager graphics;
    private readonly Action<EngineRuntime>? start;
    private KeyboardFeed? feed;
    private SdlTextInput? textInput;
    private SdlMouseButtonWatch? mouseButtons;
    private readonly FontFaces faces;
    private FontLibrary? fonts;
    private MonoGameUiRenderer? renderer;
    private double clockMs;
    private bool frameReady;
    // The frame last put on screen and the one the engine's latest frame would draw.
    private DrawRecording shown = new();
    private DrawRecording pending = new();
    private (int Width, int Height) shownSize;
    private bool shownActive;
    private readonly FramePacer pacer = new();
    private FrameTarget? target;
    private SpriteBatch? fill;
    private Texture2D? blank;
    private bool exposed;
    private SdlExposureWatch? exposure;
    private readonly SceneChangeCompactor compactor = new();

    static WindowHost() => SoftwareRasterizerThreads.ApplyDefault();

    /// <param name="start">Runs on the engine once the graphics device exists (load the first scene here: textures can be made).</param>
    /// <exception cref="FontUnavailableException">No installed font can be read; the window is never shown.</exception>
    public WindowHost(EngineRuntime runtime, WindowHostOptions options, Action<EngineRuntime>? start = null)
    {
        // Before anything is shown: a window that could draw no text is no use.
        faces = FontFaces.Open(options.FontPath);
        this.runtime = runtime;
        this.options = options;
        this.start = start;
        graphics = new GraphicsDeviceManager(this)
        {
            PreferredBackBufferWidth = options.Width,
            PreferredBackBufferHeight = options.Height,
            SynchronizeWithVerticalRetrace = false,
            GraphicsProfile = GraphicsProfile.HiDef,
            // Everything is drawn in painter's order without depth or stencil tests, so the window needs no
            // depth buffer; the software rasteriser would otherwise keep a 3.6 MB one for a 1280×720 window.
            PreferredDepthStencilFormat = DepthFormat.None,
        };
        IsMouseVisible = true;
        Window.AllowUserResizing = true;
        Window.Title = options.Title;
        // The pacer keeps the engine's frame rate; MonoGame's fixed step would spin-wait and catch up with extra updates.
        IsFixedTimeStep = false;
    }

    /// <summary>The last saved screenshot's path, once it is written.</summary>
    public string? SavedScreenshot { get; private set; }

    public MonoGameUiRenderer Renderer => renderer ?? throw new InvalidOperationException("The window is not initialised yet.");

    /// <summary>Time spent in the last frame's UI drawing, in milliseconds.</summary>
    public double LastDrawMs { get; private set; }

    protected override void Initialize()
    {
        base.Initialize();
        graphics.ApplyChanges();
        Window.ClientSizeChanged += (_, _) => FollowWindowSize();
        TextureBackend.Current = new MonoGameTextureBackend(GraphicsDevice);
        fonts = new FontLibrary(faces, GraphicsDevice);
        TextMetrics.Install(fonts.CreateMeasurer());
        renderer = new MonoGameUiRenderer(GraphicsDevice, fonts);
        feed = new KeyboardFeed(runtime.Input) { Interceptor = options.InputInterceptor };
        // Key and button events, not the polled state: a tap shorter than a frame still counts.
        Window.KeyDown += (_, e) => feed.KeyDown(e.Key);
        Window.KeyUp += (_, e) => feed.KeyUp(e.Key);
        mouseButtons = SdlMouseButtonWatch.TryStart((button, pressed, x, y) => feed.MouseButton(button, pressed, new Engine.Vector2(x, y)));
        feed.ButtonsFromEvents = mouseButtons is not null;
        exposure = SdlExposureWatch.TryStart(() => exposed = true);
        textInput = SdlTextInput.TryInstall(feed.Text, runtime.Input.QueueComposition);
        // Without SDL's own text events, MonoGame's committed text is all there is.
        if (textInput is null)
            Window.TextInput += (_, e) =>
            {
                // Control characters (Backspace, Enter) arrive as keys; only printable text is committed text.
                if (!char.IsControl(e.Character)) feed.Text(e.Character.ToString());
            };
        // Closing the window quits the application: the quit callbacks run however the program ends.
        Exiting += (_, _) =>
        {
            if (!runtime.HasQuit)
                using (runtime.Enter()) runtime.Quit();
        };
        runtime.DrawHook ??= new FrameMarker(this);
        UpdateWindowSize();
        using (runtime.Enter()) start?.Invoke(runtime);
    }

    protected override void Update(GameTime gameTime)
    {
        // The frame to save is the last one run, so it is the one drawn.
        if (options.ScreenshotPath is not null && runtime.Time.FrameCount >= options.ScreenshotFrame)
        {
            base.Update(gameTime);
            return;
        }
        var updateStarted = FrameCosts.Now();
        var deltaMs = gameTime.ElapsedGameTime.TotalMilliseconds;
        clockMs += deltaMs;
        UpdateWindowSize();
        feed!.Tick(clockMs, IsActive);
        feed.PollMouse(IsActive, (x, y) => new Engine.Vector2(x, y));
        runtime.RunFrame(deltaMs);
        textInput?.Follow(runtime.Input.TextEntryRequested, ToWindowPixels(runtime.Input.TextEntryArea));
        frameReady = true;
        compactor.AfterFrame(runtime.Scenes.ActiveScene.Name);
        Costs.AddUpdate(updateStarted);
        var recordStarted = FrameCosts.Now();
        using (runtime.Enter()) pending.Record(runtime);
        Costs.AddRecord(recordStarted);
        // Input, sockets, tasks and timers ran at full rate; only the picture is skipped when it cannot differ.
        var drawing = PictureMayHaveChanged();
        if (!drawing) SuppressDraw();
        if (runtime.QuitRequested) Exit();
        base.Update(gameTime);
        if (!drawing) pacer.WaitForNextFrame(runtime.Time.TargetFrameRate);
    }

    protected override void EndDraw()
    {
        var presentStarted = FrameCosts.Now();
        target!.Present(base.EndDraw);
        Costs.AddPresent(presentStarted);
        pacer.WaitForNextFrame(runtime.Time.TargetFrameRate);
    }

    private bool PictureMayHaveChanged()
    {
        var pp = GraphicsDevice.PresentationParameters;
        // A window that comes back to the front, is uncovered or changes size may have lost its pixels.
        return !pending.SameAs(shown) || shownSize != (pp.BackBufferWidth, pp.BackBufferHeight) || shownActive != IsActive || exposed
            || target?.ShowsStalePicture == true;
    }

    protected override void Draw(GameTime gameTime)
    {
        if (!frameReady) return;
        var started = System.Diagnostics.Stopwatch.GetTimestamp();
        var pp = GraphicsDevice.PresentationParameters;
        var (w, h) = (pp.BackBufferWidth, pp.BackBufferHeight);
        target ??= FrameTarget.Choose(GraphicsDevice);
        // MonoGame counts since its last present, which a frame shown without a swap does not reset.
        var metrics = GraphicsDevice.Metrics;
        // The target keeps the last frame's pixels, so a frame redraws only what changed.
        var whole = target.LostPicture(w, h) || shownSize != (w, h) || shownActive != IsActive || exposed;
        exposed = false;
        target.Begin(w, h);
        renderer!.SetViewport(w, h);
        var areas = whole ? [new Rectangle(0, 0, w, h)] : ChangedPixels(w, h);
        var (pixels, quads) = (0L, 0);
        foreach (var area in areas)
        {
            if (whole) GraphicsDevice.Clear(ToXna(options.ClearColor));
            else
            {
                // A partial redraw paints its own area with the clear colour; a clear would take the whole target.
                blank ??= SolidTexture();
                fill ??= new SpriteBatch(GraphicsDevice);
                fill.Begin(SpriteSortMode.Immediate, BlendState.Opaque, SamplerState.PointClamp, null, RasterizerState.CullNone);
                fill.Draw(blank, area, ToXna(options.ClearColor));
                fill.End();
            }
            renderer.Scissor = whole ? null : area;
            DrawRecorded(pending, whole ? null : renderer.ToCanvasUnits(area));
            renderer.Scissor = null;
            pixels += (long)area.Width * area.Height;
            quads += renderer.QuadCount;
        }
        var after = GraphicsDevice.Metrics;
        Costs.AddRedraw(started, pixels, quads, after.DrawCount - metrics.DrawCount, after.TextureCount - metrics.TextureCount);
        target.End(areas);

        (shown, pending) = (pending, shown);
        ReleasePicturesOffScreen();
        shownSize = (w, h);
        shownActive = IsActive;
        FramesDrawn++;
        LastDrawMs = System.Diagnostics.Stopwatch.GetElapsedTime(started).TotalMilliseconds;

        if (options.ScreenshotPath is { } path && runtime.Time.FrameCount >= options.ScreenshotFrame && SavedScreenshot is null)
        {
            SaveScreenshot(path);
            Exit();
        }
        base.Draw(gameTime);
    }

    private readonly HashSet<UiTexture> onScreen = new();

    // Pictures decoded only to be shown for a while (effect frames) give their pixels back once off screen.
    private void ReleasePicturesOffScreen()
    {
        if (UiTexture.DecodedWhenShownCount == 0) return;
        onScreen.Clear();
        shown.AddTexturesTo(onScreen);
        UiTexture.ReleaseWhenShownPicturesExcept(onScreen);
    }

    // A few areas, each redrawn and shown on its own: more would cost more in replays than they save in pixels.
    private const int MostAreas = 4;

    /// <summary>The window pixels that can differ from the frame on screen, in a few rectangles.</summary>
    private List<Rectangle> ChangedPixels(int w, int h)
    {
        var areas = new List<Rectangle>();
        foreach (var changed in pending.ChangedAreas(shown, MostAreas) ?? [])
            if (renderer!.ToTargetPixels(changed, w, h) is { Width: > 0, Height: > 0 } area) areas.Add(area);
        return areas;
    }

    /// <summary>
    /// Draws the current frame again into an offscreen target of the window's requested size and saves it:
    /// the back buffer of some video drivers (offscreen) keeps its first size, so it is not read.
    /// </summary>
    public void SaveScreenshot(string path)
    {
        // The frame target holds what the window shows, partial redraws and all; it is saved as it stands
        // when it has the requested size.
        if (target is not null && target.TrySave(path, options.Width, options.Height))
        {
            SavedScreenshot = path;
            EngineConsole.Info($"Screenshot of frame {runtime.Time.FrameCount} saved to {path}");
            return;
        }
        using var offscreen = new RenderTarget2D(GraphicsDevice, options.Width, options.Height, false, SurfaceFormat.Color, DepthFormat.None);
        GraphicsDevice.SetRenderTarget(offscreen);
        GraphicsDevice.Clear(ToXna(options.ClearColor));
        DrawUi();
        GraphicsDevice.SetRenderTarget(null);
        Screenshot.SaveRenderTarget(offscreen, path);
        SavedScreenshot = path;
        EngineConsole.Info($"Screenshot of frame {runtime.Time.FrameCount} saved to {path}");
    }

    /// <summary>Where the frames' time went so far.</summary>
    public FrameCosts Costs { get; } = new();

    /// <summary>Frames put on screen so far; frames whose picture could not differ are not drawn.</summary>
    public long FramesDrawn { get; private set; }

    /// <summary>The window size the last frame drawn was drawn for, in pixels.</summary>
    public (int Width, int Height) DrawnSize => shownSize;

    /// <summary>Draws the engine's canvases as they are now into the current render target (the back buffer or an offscreen target).</summary>
    public void DrawUi()
    {
        var recording = new DrawRecording();
        using (runtime.Enter()) recording.Record(runtime);
        DrawRecorded(recording);
    }

    private void DrawRecorded(DrawRecording recording, Engine.Rect? within = null)
    {
        var pp = GraphicsDevice.PresentationParameters;
        var target = GraphicsDevice.GetRenderTargets();
        var (w, h) = target.Length > 0 && target[0].RenderTarget is Texture2D rt ? (rt.Width, rt.Height) : (pp.BackBufferWidth, pp.BackBufferHeight);
        renderer!.SetViewport(w, h);
        renderer.ResetStatistics();
        using (runtime.Enter()) recording.ReplayTo(renderer, within);
    }

    protected override void UnloadContent()
    {
        target?.Dispose();
        fill?.Dispose();
        exposure?.Dispose();
        textInput?.Dispose();
        mouseButtons?.Dispose();
        mouseButtons = null;
        renderer?.Dispose();
        fonts?.Dispose();
        faces.Dispose();
        if (TextureBackend.Current is MonoGameTextureBackend) TextureBackend.Current = new MemoryTextureBackend();
        base.UnloadContent();
    }

    private void FollowWindowSize()
    {
        var bounds = Window.ClientBounds;
        if (bounds.Width <= 0 || bounds.Height <= 0) return;
        var pp = GraphicsDevice.PresentationParameters;
        if (pp.BackBufferWidth == bounds.Width && pp.BackBufferHeight == bounds.Height) return;
        graphics.PreferredBackBufferWidth = bounds.Width;
        graphics.PreferredBackBufferHeight = bounds.Height;
        graphics.ApplyChanges();
    }

    private void UpdateWindowSize()
    {
        var pp = GraphicsDevice.PresentationParameters;
        UiSystem.Of(runtime).WindowSize = new Engine.Vector2(pp.BackBufferWidth, pp.BackBufferHeight);
    }

    /// <summary>A rectangle of the canvas (units, y down) to window pixels, through the letterbox.</summary>
    private Rect? ToWindowPixels(Rect? canvas)
    {
        if (canvas is not { } r) return null;
        var (scale, offset) = UiSystem.Of(runtime).Letterbox;
        return new Rect(offset.X + r.X * scale, offset.Y + r.Y * scale, r.Width * scale, r.Height * scale);
    }

    private Texture2D SolidTexture()
    {
        var texture = new Texture2D(GraphicsDevice, 1, 1);
        texture.SetData([XnaColor.White]);
        return texture;
    }

    private static XnaColor ToXna(Color c) => new(c.R, c.G, c.B, c.A);

    /// <summary>The engine's draw hook: drawing itself happens in the window's draw step, after the frame.</summary>
    private sealed class FrameMarker(WindowHost host) : IDrawHook
    {
        public void Draw(EngineRuntime runtime) => host.frameReady = true;
    }
}
