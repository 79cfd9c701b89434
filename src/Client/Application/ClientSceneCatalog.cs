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
        Tovik.GamePlay.Scene.LobbyScene.LobbyScenes.Register(scenes);
        SignUpScenes.Register(scenes);
        ClientScenes.Register(scenes);
    }
}
