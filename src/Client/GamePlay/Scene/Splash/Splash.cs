using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Keyboard;
using Tovik.GamePlay.UI;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.Splash;

/// <summary>
/// Hands the overlay and keyboard templates over (nothing can show them before this scene ran), fades the
/// first picture out and the title in, then loads the next scene.
/// </summary>
public sealed class Splash : Component
{
    public StaticObj? _staticObj;
    [SceneAttribute] public string nextScene = string.Empty;
    public CanvasGroup? _rankSplash;
    public CanvasGroup? _titleSplash;
    public float FadeTime = 1f;
    public Sequence? sequence;

    protected override void Awake() => AllocateStaticObj();

    protected override void Start()
    {
        Init();
        var running = sequence!;
        SplashAnimation(running);
        running.OnComplete(() => NextScene().Forget());
        running.Play();
    }

    protected override void OnDestroy()
    {
        // Stopped where it stands: a splash left early must not load the next scene.
        if (sequence is { IsActive: true }) sequence.Kill(complete: false);
    }

    public void AllocateStaticObj()
    {
        VirtualKeyBoard.StaticObj = _staticObj;
        LoadingCanvas.StaticObj = _staticObj;
    }

    public void Init()
    {
        if (_rankSplash.IsAlive()) _rankSplash.Alpha = 1f;
        if (_titleSplash.IsAlive()) _titleSplash.Alpha = 0f;
        sequence = Runtime.Tweens.Sequence();
    }

    public void SplashAnimation(Sequence sequence)
    {
        if (_rankSplash.IsAlive()) sequence.Append(_rankSplash.AlphaTo(0f, FadeTime).SetDelay(FadeTime));
        else sequence.AppendInterval(FadeTime * 2f);
        if (_titleSplash.IsAlive()) sequence.Append(_titleSplash.AlphaTo(1f, FadeTime));
        else sequence.AppendInterval(FadeTime);
    }

    public async Task NextScene()
    {
        var load = Runtime.Scenes.LoadSceneAsync(nextScene);
        while (!load.IsDone) await EngineTask.NextFrame();
    }
}
