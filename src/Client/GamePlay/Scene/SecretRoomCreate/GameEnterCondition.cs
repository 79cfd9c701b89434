using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>One stake tile of the room-creation screen: its stake (also the least balance that opens it), its controls and its look.</summary>
public struct GameEnterCondition
{
    public long betAmount;
    public Selectable? room;
    public Selectable? selectable;
    public RoomColorChange? roomColorChange;
}
