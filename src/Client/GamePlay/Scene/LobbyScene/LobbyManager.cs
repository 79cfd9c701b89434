using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Network;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// The lobby's controller: refreshes the profile, opens or locks the stake tiles by the chip balance and
/// starts a game (single play, a new private room or a match by stake) by asking the lobby server for a
/// game server.
/// </summary>
public sealed class LobbyManager : GameStartFlow<NetworkResponse>, IScreenBackHandler
{
    public LobbyPlayerChipInfo? playerChipsUI;
    public LobbyPlayerInfo? playerInformationUI;
    public LobbyExitMenu? exitMenuUI;
    public GameEnterCondition[] gameEnterConditions = [];
    public Button? settingButton;
    public Button? menuButton;
    private static GameRuntimeOptions Options => GameRuntimeOptions.Instance;

    protected override void Awake()
    {
        RefreshProfile().Forget();
        base.Awake();
    }

    private async Task RefreshProfile()
    {
        var user = IService.GetService<UserService>();
        if (user is not null) await user.UpdateUserData();
        // The lobby may have been left while the profile was on its way.
        if (IsDestroyed) return;
        if (playerChipsUI.IsAlive()) playerChipsUI.UpdatePlayerChipInfo();
        if (playerInformationUI.IsAlive()) playerInformationUI.UpdatePlayerInfo();
        UpdateAvailableRooms();
    }

    public void OnScreenBack()
    {
        // Behind the overlay (a game start, a reconnect, a scene fade) the menu would take the focus off it.
        if (LoadingCanvas.IsOverlayUp) return;
        // An open panel of the screen (the banner's video) closes first: the exit question over it would return the focus behind it.
        if (BackKeyCloses.TopOpen(Runtime) is { } open) open.Close();
        else if (exitMenuUI.IsAlive()) exitMenuUI.SwitchMenuActive();
    }

    public void UpdateAvailableRooms() => SetConditions(IService.GetService<UserService>()?.Chips ?? 0);

    /// <summary>
    /// Opens the tiles the balance reaches and locks the others (the first tile keeps what the screen gives
    /// it), so that moving right stops at the last open tile and up from there reaches the settings control.
    /// </summary>
    public void SetConditions(long currentChips)
    {
        var tiles = gameEnterConditions;
        if (tiles.Length == 0)
        {
            TovikLogger.E("The lobby has no stake tiles");
            return;
        }

        var anyLocked = false;
        for (var i = 1; i < tiles.Length; i++)
        {
            var tile = tiles[i];
            var prev = tiles[i - 1].selectable;
            var locked = currentChips < tile.betAmount;
            if (locked)
            {
                if (tile.roomColorChange.IsAlive()) tile.roomColorChange.OnSelectableDisable();
                SetInteractable(tile, false);
                if (prev.IsAlive())
                    prev.Navigation = CopyNavigation(prev, prev.Navigation.Down, prev.Navigation.Left, null, settingButton);
                if (!anyLocked && settingButton.IsAlive())
                {
                    var nav = settingButton.Navigation;
                    settingButton.Navigation = CopyNavigation(settingButton, prev, nav.Left, nav.Right, nav.Up);
                }
                anyLocked = true;
            }
            else
            {
                if (tile.roomColorChange.IsAlive()) tile.roomColorChange.OnSelectableEnable();
                SetInteractable(tile, true);
                if (prev.IsAlive())
                    prev.Navigation = CopyNavigation(prev, prev.Navigation.Down, prev.Navigation.Left, tile.selectable, prev.Navigation.Up);
            }
        }

        // With every tile open, down from the settings control goes to the last tile.
        if (!anyLocked && settingButton.IsAlive())
        {
            var nav = settingButton.Navigation;
            settingButton.Navigation = CopyNavigation(settingButton, tiles[^1].selectable, nav.Left, nav.Right, nav.Up);
        }
        if (menuButton.IsAlive())
        {
            var nav = menuButton.Navigation;
            menuButton.Navigation = CopyNavigation(menuButton, tiles[0].selectable, nav.Left, nav.Right, nav.Up);
        }
    }

    internal static void SetInteractable(GameEnterCondition tile, bool interactable)
    {
        if (tile.room.IsAlive()) tile.room.Interactable = interactable;
        if (tile.selectable.IsAlive()) tile.selectable.Interactable = interactable;
    }

    public static Navigation CopyNavigation(Selectable source, Selectable? down, Selectable? left, Selectable? right, Selectable? up) =>
        Navigation.CopyWith(source.Navigation, down, left, right, up);

    public void StartSingleplay()
    {
        if (isConnectingGame) return;
        Options.GameMode = GameRuntimeOptions.EGameMode.Singleplay;
        RequestGameServer().Forget();
    }

    public void CreatePrivate()
    {
        if (isConnectingGame) return;
        // A code left from a joined room would make the table join that room again.
        Options.PrivateRoomCode = null;
        Options.GameMode = GameRuntimeOptions.EGameMode.Private;
        RequestGameServer().Forget();
    }

    public void StartMultiplay(float betAmount)
    {
        if (isConnectingGame) return;
        Options.GameMode = GameRuntimeOptions.EGameMode.Multiplay;
        Options.BetAmount = GameServerRequest.StakeOf(betAmount);
        RequestGameServer().Forget();
    }
}
