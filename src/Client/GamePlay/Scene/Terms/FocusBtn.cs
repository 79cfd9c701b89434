using Tovik.GamePlay.Scene.LobbyScene;

namespace Tovik.GamePlay.Scene.Terms;

/// <summary>The terms scene's focus anchor.</summary>
public sealed class FocusBtn : FocusAnchor<FocusBtn>
{
}
