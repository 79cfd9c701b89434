using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.SecretRoomCreate;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>One stake tile of the lobby: its stake (also the least balance that opens it), its controls and its look.</summary>
public struct GameEnterCondition
{
    public long betAmount;
    public Selectable? room;
    public Selectable? selectable;
    public RoomColorChange? roomColorChange;
}
