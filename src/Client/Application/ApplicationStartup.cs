using System.Runtime.ExceptionServices;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;
using Tovik.Utils;

namespace Tovik.GamePlay.GameRules;

/// <summary>
/// The first scene's start-up: one per process. Sets up the main loop, creates the long-lived services
/// and loads the next scene, reporting its progress.
/// </summary>
public sealed class ApplicationStartup : Component
{
    private static readonly EngineLocal<ApplicationStartup> current = new();

    /// <summary>The start-up that won; later copies destroy themselves.</summary>
    public static ApplicationStartup? Application => current.Value.OrNull();

    [Scene] public string nextScene = string.Empty;
    public int targetFrameRate = 60;
    public int maxTweens = 200;
    public int maxSequences = 100;

    protected override void Start() => InitializeGame().Forget();

    public async Task InitializeGame()
    {
        if (Application is { } running && !ReferenceEquals(running, this))
        {
            Destroy(GameObject);
            return;
        }
        current.Value = this;
        Runtime.Scenes.DontDestroyOnLoad(GameObject);

        ExceptionDispatchInfo? failure = null;
        try
        {
            await InitializeInternal();
        }
        catch (Exception e)
        {
            failure = ExceptionDispatchInfo.Capture(e);
        }

        // The next scene loads whatever the initialisation did; its error surfaces afterwards.
        var load = Runtime.Scenes.LoadSceneAsync(nextScene);
        while (!load.IsDone)
        {
            WebGLAPI.SetLoadProgress(true, load.Progress * 100f);
            await EngineTask.NextFrame();
        }
        WebGLAPI.SetLoadProgress(false, 0f);

        failure?.Throw();
    }

    public async Task InitializeInternal()
    {
        Runtime.Tweens.SetCapacity(maxTweens, maxSequences);
        Runtime.Time.TargetFrameRate = targetFrameRate;

        await IService.GetOrCreateService<PreferenceService>().InitializeService();
        await IService.GetOrCreateService<UserService>().InitializeService();
    }
}
