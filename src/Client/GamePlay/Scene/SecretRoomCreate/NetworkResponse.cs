namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>Where the room-creation screen's request for a game server stands.</summary>
public enum NetworkResponse
{
    None = 0,
    Pending = 1,
    Success = 2,
    Fail = 3,
}
