/*
 * Builds the opening scene and hands its two picture groups to a Splash component, which runs the
 * fades and then loads the login scene. Build makes the groups and their labels first, because
 * Splash's fields are filled from them.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.Login;

namespace Tovik.GamePlay.Scene.Splash;

/// <summary>The splash scene: a dark card-table green, the studio line fading out, the title fading in.</summary>
public static class SplashScenes
{
    public const string SceneName = ClientScenes.Splash;

    public static void Register(SceneManager scenes) => scenes.Register(SceneName, Build);

    private static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        Ui.EventSystem();
        // Made just when none exists, so entering this scene again keeps the current sound
        // manager.
        if (SoundManager.instance is null) ClientSounds.CreateSoundManager();

        var canvas = Ui.Canvas("Canvas");
        Ui.Image(canvas.GameObject, "Background", SceneLook.Felt).RectTransform.Stretch();

        var rank = Group(canvas.GameObject, "RankSplash");
        Ui.Label(rank.GameObject, "Caption", "이 게임은 만 19세 이상 이용가입니다", 30f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 0f), new Vector2(900f, 60f));

        // Covers the same area as the first group; Splash sets this one's alpha to 0 at its start,
        // so the two do not show together.
        var title = Group(canvas.GameObject, "TitleSplash");
        Ui.Label(title.GameObject, "Title", "화투 고스톱", 72f, SceneLook.Gold, richText: false)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(900f, 110f));
        Ui.Label(title.GameObject, "Subtitle", "리모컨으로 즐기는 한판", 28f, SceneLook.SoftText, richText: false)
            .At(new Vector2(0.5f, 0.5f), new Vector2(0f, -50f), new Vector2(900f, 50f));

        var splash = new GameObject("[Splash]").AddComponent<Splash>();
        splash._staticObj = ClientScenes.Templates;
        splash.nextScene = LoginScenes.SceneName;
        splash._rankSplash = rank;
        splash._titleSplash = title;
    }

    /// <summary>
    /// The group's single alpha fades everything placed under it, so new labels join the fade by
    /// being parented here.
    /// </summary>
    private static CanvasGroup Group(GameObject parent, string name)
    {
        var rect = Ui.Object(name, parent);
        rect.Stretch();
        return rect.GameObject.AddComponent<CanvasGroup>();
    }
}
