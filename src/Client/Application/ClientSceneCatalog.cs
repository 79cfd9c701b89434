using Hwatu.Engine.Scenes;
using Tovik.GamePlay.Scene;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Login;
using Tovik.GamePlay.Scene.Offline;
using Tovik.GamePlay.Scene.Setting;
using Tovik.GamePlay.Scene.Splash;
using Tovik.GamePlay.Scene.TimeLimit;

namespace Tovik.GamePlay.GameRules;

/// <summary>
/// Every scene of the client, registered in one call by the program. Areas register their real builders
/// first, so the application core's stand-ins fill only the names nobody has built.
/// </summary>
public static class ClientSceneCatalog
{
    public static void RegisterAll(SceneManager scenes)
    {
        SplashScenes.Register(scenes);
        LoginScenes.Register(scenes);
        SignUpScenes.Register(scenes);
        OfflineScenes.Register(scenes);
        LobbyScenes.Register(scenes);
        SideScenes.Register(scenes);
        SettingScenes.Register(scenes);
        TimeLimitScenes.Register(scenes);
        InGameScene.Register(scenes);
        ClientScenes.Register(scenes);
    }
}
