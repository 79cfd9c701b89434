/*
 * Grants free chips for an image advertisement watched to its end. ChargeMoney opens the panel and
 * NextImage fetches the list, loads the pictures of one random entry and starts the slideshow; the
 * player's end event leads to ClaimFreeChips, and the exit button closes the round through
 * OnAdClosed. That button is hidden while the advertisement runs and returns after the claim or an
 * error. The object may be destroyed during a wait, so the work checks IsDestroyed after awaiting
 * and stops there.
 */
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// Free chips for watching an image advertisement to its end, offered while the balance is at most
/// <see cref="threshold"/>: a random advertisement of the operator's list plays as a slideshow, and its end
/// claims the chips and refreshes the balance and the stake tiles.
/// </summary>
public sealed class ChargeManager : Component
{
    public const int ImageAdvertisement = 1;

    public LobbyManager? Lobby;
    public LobbyChargePopup? lobbyChargePopup;
    public LobbyPlayerChipInfo? lobbyPlayerChipInfo;
    public int threshold = 100000;
    public UIPanelInfo? adPanel;
    public ImagePlayer? imagePlayer;
    public VideoPlayerSurface? videoPlayer;
    public RawImage? videoPlayerDisplay;
    public Button? exitButton;
    public Button? startRoomButton;
    public Button? chargeButton;
    public Button? menuButton;

    /// <summary>Picks the advertisement; tests seed their own.</summary>
    public Random random = Random.Shared;

    private static UserService? User => IService.GetService<UserService>();

    protected override void Start()
    {
        SetChargeButton();
        if (exitButton.IsAlive()) exitButton.OnClick.AddListener(OnAdClosed);
    }

    /// <summary>
    /// Run again whenever the balance may have changed, as it sets both the charge button and the
    /// links that lead to it.
    /// </summary>
    public void SetChargeButton()
    {
        // The limit is inclusive: at the default, 100000 chips still qualify and 100001 do not. A
        // missing user service counts as zero chips, so the offer stays on.
        var offered = (User?.Chips ?? 0) <= threshold;
        if (chargeButton.IsAlive()) chargeButton.Interactable = offered;
        if (menuButton.IsAlive())
        {
            var nav = menuButton.Navigation;
            // The left link reaches the charge button only while it can be pressed; otherwise it
            // is null. The other three directions are passed through unchanged.
            menuButton.Navigation = LobbyManager.CopyNavigation(menuButton, nav.Down, offered ? chargeButton : null, nav.Right, nav.Up);
        }
        if (startRoomButton.IsAlive())
        {
            var nav = startRoomButton.Navigation;
            // Going up from the start button skips to the menu button when the charge button is
            // disabled, so the focus still has somewhere to go.
            startRoomButton.Navigation = LobbyManager.CopyNavigation(startRoomButton, nav.Down, nav.Left, nav.Right, offered ? chargeButton : menuButton);
        }
    }

    public void ChargeMoney()
    {
        if (!adPanel.IsAlive()) return;
        // Pressed again while an advertisement shows, the panel closes: no second, hidden advertisement starts.
        if (!adPanel.OnToggleCallBack()) return;
        NextPlay(ImageAdvertisement).Forget();
    }

    /// <summary>
    /// The type has no influence: images are played whatever value is passed.
    /// </summary>
    public async Task NextPlay(int type)
    {
        if (exitButton.IsAlive()) exitButton.GameObject.SetActive(false);
        await NextImage();
    }

    public async Task NextImage()
    {
        try
        {
            if (videoPlayer.IsAlive()) videoPlayer.GameObject.SetActive(false);
            if (imagePlayer.IsAlive())
            {
                // The display stays off while pictures load and is turned on again after Play, so
                // an earlier slideshow's picture does not show meanwhile.
                if (imagePlayer.DisplayImage.IsAlive()) imagePlayer.DisplayImage.Enabled = false;
                imagePlayer.GameObject.SetActive(true);
            }

            var reply = await AdvertisementAPI.Login(new AdvertisementAPI.AdsListRequest { Token = User?.Token, ty = "image" });
            if (IsDestroyed) return;
            var list = reply.List;
            // The exception lands in this method's own catch, which logs it and brings the exit
            // button back.
            if (list.ValueKind != System.Text.Json.JsonValueKind.Array)
                throw new InvalidDataException("The advertisement reply has no list");

            var count = list.GetArrayLength();
            // An empty list must leave before the draw, because Next(0) returns 0 and that index
            // does not exist.
            if (count == 0)
            {
                EndWithoutAdvertisement();
                EngineConsole.Error("No ads found");
                return;
            }

            var chosen = list[random.Next(count)];
            EngineConsole.Info(chosen.GetRawText());
            var pictures = new List<Texture?>();
            // Pictures load one after another, which keeps their order. One that comes back null
            // is left out, so three files with one failure still make a slideshow of two.
            foreach (var file in chosen.Member("Files").Member("ImageFiles").Items())
            {
                var url = file.Member("org_url").AsText();
                EngineConsole.Info(url ?? string.Empty);
                var texture = await LoadAdData.GetUrlImage(url);
                if (IsDestroyed) return;
                if (texture is not null) pictures.Add(texture);
            }

            // Chips are given for an advertisement seen to its end, never for one that could not be shown.
            if (pictures.Count == 0)
            {
                EndWithoutAdvertisement();
                TovikLogger.W("No picture of the advertisement could be loaded");
                return;
            }

            if (!imagePlayer.IsAlive()) return;
            imagePlayer.Play(pictures.ToArray());
            if (imagePlayer.DisplayImage.IsAlive()) imagePlayer.DisplayImage.Enabled = true;
            // Removing before adding keeps a single subscription over repeated plays. Without it a
            // second advertisement would claim the chips twice at its end.
            imagePlayer.endPointReached -= OnAdEnd;
            imagePlayer.endPointReached += OnAdEnd;
        }
        catch (Exception e) when (!IsDestroyed)
        {
            TovikLogger.W(e.Message);
            // The player must still be able to leave the panel with the remote.
            ShowExitButton();
        }
    }

    /// <summary>
    /// The panel closes before the focus is placed, so the focus lands on the charge popup's first
    /// button, or on the main button when there is no such popup.
    /// </summary>
    private void EndWithoutAdvertisement()
    {
        if (imagePlayer.IsAlive()) imagePlayer.Stop();
        if (videoPlayer.IsAlive()) videoPlayer.Player.Stop();
        if (adPanel.IsAlive()) adPanel.OffPanel();
        if (lobbyChargePopup.IsAlive() && lobbyChargePopup.firstFocusBtn.IsAlive()) lobbyChargePopup.firstFocusBtn.Select();
        else FocusBtn.Instance?.FocusMainBtn();
    }

    private void OnAdEnd(ImagePlayer source) => ClaimFreeChips().Forget();

    private async Task ClaimFreeChips()
    {
        var user = User;
        // A missing user service is treated as a refusal, so it takes the logging branch without
        // any request.
        var status = user is null ? UserService.StatusRefused : await user.GetFreeCash();
        if (IsDestroyed) return;
        if (status == UserService.StatusOk)
        {
            // The user data has to arrive before the room tiles and the chip display are
            // refreshed, or they would be redrawn from the old balance.
            await user!.UpdateUserData();
            if (IsDestroyed) return;
            if (Lobby.IsAlive()) Lobby.UpdateAvailableRooms();
            if (lobbyPlayerChipInfo.IsAlive()) lobbyPlayerChipInfo.UpdatePlayerChipInfo();
        }
        else
        {
            TovikLogger.E(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Fail to charge chips: {0}", status));
        }
        // Reached after success and refusal alike, since the exit button was hidden when the
        // advertisement started.
        ShowExitButton();
    }

    private void ShowExitButton()
    {
        if (!exitButton.IsAlive()) return;
        exitButton.GameObject.SetActive(true);
        exitButton.Select();
    }

    /// <summary>
    /// Ends by checking the offer again, because the chips just claimed may have lifted the balance
    /// above the threshold.
    /// </summary>
    public void OnAdClosed()
    {
        if (lobbyChargePopup.IsAlive()) lobbyChargePopup.SwitchMenuActive();
        if (lobbyPlayerChipInfo.IsAlive()) lobbyPlayerChipInfo.UpdatePlayerChipInfo();
        SetChargeButton();
    }
}
