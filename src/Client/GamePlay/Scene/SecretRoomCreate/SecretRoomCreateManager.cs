using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.SecretRoomCreate;

/// <summary>
/// Opens a new private room at a chosen stake: the tiles the balance reaches are open (the first one too
/// can be locked here), and a tile's button asks the lobby server for a game server where the room is made.
/// </summary>
public sealed class SecretRoomCreateManager : GameStartFlow<NetworkResponse>
{
    public Button? backButton;
    public GameEnterCondition[] gameEnterConditions = [];

    protected override void Start()
    {
        SetConditions(IService.GetService<UserService>()?.Chips ?? 0);
        // With no stake in reach the tiles offer nothing: the focus goes where the player can act.
        if (gameEnterConditions.Length > 0 && gameEnterConditions[0].selectable is { Interactable: false } && backButton.IsAlive())
            backButton.Select();
    }

    public void SetConditions(long currentChips)
    {
        var tiles = gameEnterConditions;
        if (tiles.Length == 0)
        {
            TovikLogger.E("The room-creation screen has no stake tiles");
            return;
        }

        var first = tiles[0];
        if (currentChips < first.betAmount)
        {
            SetInteractable(first, false);
            // The look follows the state, whichever component started first.
            if (first.roomColorChange.IsAlive()) first.roomColorChange.OnSelectableDisable();
        }
        else if (backButton.IsAlive())
        {
            backButton.Navigation = CopyNavigation(backButton, first.selectable, null, first.selectable, null);
        }

        for (var i = 1; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            var prev = tiles[i - 1].selectable;
            if (currentChips < tile.betAmount)
            {
                if (tile.roomColorChange.IsAlive()) tile.roomColorChange.OnSelectableDisable();
                SetInteractable(tile, false);
                if (prev.IsAlive()) prev.Navigation = CopyNavigation(prev, prev.Navigation.Down, prev.Navigation.Left, null, backButton);
            }
            else
            {
                if (tile.roomColorChange.IsAlive()) tile.roomColorChange.OnSelectableEnable();
                SetInteractable(tile, true);
                var own = tile.selectable;
                if (own.IsAlive()) own.Navigation = CopyNavigation(own, own.Navigation.Down, prev, null, backButton);
                if (prev.IsAlive()) prev.Navigation = CopyNavigation(prev, prev.Navigation.Down, prev.Navigation.Left, own, backButton);
            }
        }
    }

    private static void SetInteractable(GameEnterCondition tile, bool interactable)
    {
        if (tile.room.IsAlive()) tile.room.Interactable = interactable;
        if (tile.selectable.IsAlive()) tile.selectable.Interactable = interactable;
    }

    public static Navigation CopyNavigation(Selectable source, Selectable? down, Selectable? left, Selectable? right, Selectable? up) =>
        Navigation.CopyWith(source.Navigation, down, left, right, up);

    public void CreatePrivate(float betAmount)
    {
        if (isConnectingGame) return;
        var options = GameRuntimeOptions.Instance;
        options.PrivateRoomCode = null;
        options.GameMode = GameRuntimeOptions.EGameMode.Private;
        options.BetAmount = GameServerRequest.StakeOf(betAmount);
        RequestGameServer().Forget();
    }
}
