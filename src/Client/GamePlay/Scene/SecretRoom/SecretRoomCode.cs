namespace Tovik.GamePlay.Scene.SecretRoom;

/// <summary>Marks the join screen's code area.</summary>
public sealed class SecretRoomCode : Hwatu.Engine.Scenes.Component
{
}
