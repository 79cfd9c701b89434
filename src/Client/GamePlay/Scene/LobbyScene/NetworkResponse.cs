namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>Where the lobby's request for a game server stands; polled once per frame while it waits.</summary>
public enum NetworkResponse
{
    None = 0,
    Pending = 1,
    Success = 2,
    Fail = 3,
}
