using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.Utils;

namespace Tovik.GamePlay.UI;

/// <summary>
/// The one loading overlay of the process: covers waits on the network and scene changes, and takes the
/// focus away while it is up so that nothing behind it can be reached.
/// </summary>
public sealed class LoadingCanvas : Component
{
    /// <summary>Seconds of the fade to an opaque image before a scene change.</summary>
    public const float FadeSeconds = 1f;

    private sealed class Shared
    {
        public StaticObj? StaticObj;
        public LoadingCanvas? Group;
        public int WaitingCount;
        public bool IsSpawn;
    }

    private static readonly EngineLocal<Shared> shared = new();

    private static Shared State => shared.Value ??= new Shared();

    /// <summary>The templates record; handed over by the splash scene, none before that.</summary>
    public static StaticObj? StaticObj
    {
        get => State.StaticObj;
        set => State.StaticObj = value;
    }

    /// <summary>The live overlay, or none.</summary>
    public static LoadingCanvas? LoadingCanvasGroup => State.Group.OrNull();

    /// <summary>1 while an overlay made by <see cref="Spawn"/> is up, else 0.</summary>
    public static int WaitingCount => State.WaitingCount;

    /// <summary>Whether the overlay is up (the back-key helpers then ignore the back key).</summary>
    public static bool IsOverlayUp => State.Group.IsAlive() && State.WaitingCount > 0;

    private bool _isActive;
    public Image? _fadeImage;
    public GameObject? prevSelectObj;

    public bool IsActive => _isActive;

    /// <summary>Shows the overlay, creating it from its template when there is none.</summary>
    public static Task<LoadingCanvas?> Spawn()
    {
        var state = State;
        if (state.IsSpawn && state.Group.IsAlive())
        {
            state.Group.SetActive(true);
            return Task.FromResult<LoadingCanvas?>(state.Group);
        }

        state.IsSpawn = true;
        GameObject? copy = null;
        try
        {
            copy = state.StaticObj?.LoadingTemplate?.Instantiate();
        }
        catch (Exception e)
        {
            TovikLogger.Error(e);
        }
        if (!copy.IsAlive())
        {
            TovikLogger.Error("CanvasObject Can't Create");
            state.IsSpawn = false;
            return Task.FromResult<LoadingCanvas?>(null);
        }

        var overlay = copy.GetComponent<LoadingCanvas>();
        if (overlay is null)
        {
            TovikLogger.Error("CanvasGroup Component Can't Find");
            state.IsSpawn = false;
            return Task.FromResult<LoadingCanvas?>(null);
        }

        state.Group = overlay;
        overlay.SetActive(true);
        state.WaitingCount = 1;
        return Task.FromResult<LoadingCanvas?>(overlay);
    }

    /// <summary>Removes the overlay, however many times it was shown.</summary>
    public static void DeSpawn()
    {
        var state = State;
        if (state.WaitingCount == 0) return;
        state.WaitingCount = 0;
        if (state.Group.IsAlive()) state.Group.DestroyCanvas();
    }

    /// <summary>Changes to the named scene under the overlay, optionally after a fade to opaque.</summary>
    public static async Task LoadingSceneUI(string? nextScene, bool isFade)
    {
        if (string.IsNullOrEmpty(nextScene)) return;
        var runtime = EngineRuntime.Current;

        var overlay = await Spawn();
        if (isFade && overlay.IsAlive() && overlay._fadeImage.IsAlive())
            await overlay.FadeIn(overlay._fadeImage);

        runtime.Scenes.LoadScene(nextScene);
        var state = State;
        state.WaitingCount = 0;
        EventSystem.Of(runtime)?.ClearSelection();
        state.Group = null;
        state.IsSpawn = false;
    }

    public void SetActive(bool isActive)
    {
        if (!State.Group.IsAlive())
        {
            Spawn().Forget();
            return;
        }
        if (_isActive == isActive) return;

        _isActive = isActive;
        GameObject.SetActive(isActive);
        var events = EventSystem.Of(Runtime);
        if (events is null) return;
        if (events.CurrentSelectedGameObject is { } focused) prevSelectObj = focused;
        events.ClearSelection();
    }

    public void DestroyCanvas()
    {
        var events = EventSystem.Of(Runtime);
        if (events is not null && events.CurrentSelectedGameObject is null && prevSelectObj.IsAlive())
            events.SetSelectedGameObject(prevSelectObj);

        prevSelectObj = null;
        var state = State;
        if (ReferenceEquals(state.Group, this))
        {
            state.Group = null;
            state.IsSpawn = false;
        }
        Destroy(GameObject);
    }

    // Ends when the fade has run its second, or as soon as the overlay is removed under it: the scene
    // change that waits on it must happen either way.
    private async Task FadeIn(Image image)
    {
        var fade = Runtime.Tweens
            .To(() => image.Color.A, a => image.Color = image.Color.WithAlpha(a), 1f, FadeSeconds)
            .SetLink(image);
        // A killed tween ends its wait too, so removing the overlay mid-fade cannot hold the scene change.
        await fade;
    }
}
