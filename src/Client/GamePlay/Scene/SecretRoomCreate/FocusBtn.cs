using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>The room-creation screen's focus anchor.</summary>
public sealed class FocusBtn : FocusAnchor<FocusBtn>
{
}
