using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>The lobby scene and the names of the screens it leads to.</summary>
public static class LobbyScenes
{
    /// <summary>The lobby; the back-key scene switch of the side screens returns here by default.</summary>
    public const string Lobby = "Main";
    public const string SecretRoomCreate = "SecretRoomCreate";
    public const string SecretRoom = "SecretRoom";
    public const string Game = "InGame";
    public const string Ranking = "Ranking";
    public const string Statistics = "Statistics";
    public const string Setting = "Setting";
    public const string Notice = "Notice";
    public const string Faq = "FAQ";
    public const string Terms = "Terms";
    public const string TimeLimit = "TimeLimit";
    public const string Offline = "Offline";

    /// <summary>The stakes of the lobby's tiles, left to right.</summary>
    public static readonly long[] Stakes = [1_000, 3_000, 5_000, 10_000, 50_000, 100_000, 500_000];

    /// <summary>Registers the lobby, the private-room creation and the private-room join scenes.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Lobby, scene => LobbySceneBuilder.Build());
        scenes.Register(SecretRoomCreate, scene => Tovik.GamePlay.Scene.SecretRoomCreate.SecretRoomCreateSceneBuilder.Build());
        scenes.Register(SecretRoom, scene => Tovik.GamePlay.Scene.SecretRoom.SecretRoomSceneBuilder.Build());
    }
}
