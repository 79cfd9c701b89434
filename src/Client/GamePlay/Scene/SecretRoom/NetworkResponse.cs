namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>Where one of the join screen's questions to the lobby server stands.</summary>
public enum NetworkResponse
{
    None = 0,
    Pending = 1,
    Success = 2,
    Fail = 3,
}
