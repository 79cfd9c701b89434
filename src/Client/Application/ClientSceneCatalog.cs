using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.GameRules;

/// <summary>
/// Every scene of the client, registered in one call by the program. Areas register their real builders
/// first, so the application core's stand-ins fill only the names nobody has built.
/// </summary>
public static class ClientSceneCatalog
{
    public static void RegisterAll(SceneManager scenes)
    {
        Tovik.GamePlay.Scene.InGame.InGameScene.Register(scenes);
        Tovik.GamePlay.Scene.Splash.SplashScenes.Register(scenes);
        Tovik.GamePlay.Scene.Login.LoginScenes.Register(scenes);
        Tovik.GamePlay.Scene.Setting.SettingScenes.Register(scenes);
        Tovik.GamePlay.Scene.TimeLimit.TimeLimitScenes.Register(scenes);
        Tovik.GamePlay.Scene.Offline.OfflineScenes.Register(scenes);
        Tovik.GamePlay.Scene.LobbyScene.LobbyScenes.Register(scenes);
        SignUpScenes.Register(scenes);
        ClientScenes.Register(scenes);
    }
}
