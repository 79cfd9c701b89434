namespace Tovik.GamePlay.Scene.InGame;

/// <summary>The names of the card table's scene and of the scenes it leaves to.</summary>
public static partial class InGameScene
{
    public const string Name = "InGame";
    public const string LobbyScene = Tovik.GamePlay.Scene.LobbyScene.LobbyScenes.Lobby;
    public const string OfflineScene = Tovik.GamePlay.Scene.Offline.OfflineScenes.SceneName;
}
