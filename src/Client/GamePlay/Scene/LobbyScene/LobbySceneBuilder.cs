/*
 * Builds the lobby's object tree in code and returns its main controls in one Parts object. Build
 * runs the steps in a fixed order, because each stores its controls in Parts and later steps read
 * them: the navigation needs the bar, tiles, banner and start buttons, and the charge logic needs
 * the LobbyManager. Clicks are bound as soon as their target exists, and the ones that need the
 * manager or ChargeManager are bound late. After the build, LobbyManager.SetConditions rewrites
 * some of the focus links made here as tiles open and lock. At least one stake is required, since
 * the first tile is the main focus target.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.UI;
using Tovik.Localization;
using Tovik.Network;
using static Tovik.GamePlay.Scene.LobbyScene.LobbyLook;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>
/// The lobby screen, 1280×720: the player bar with the charge, menu and settings controls; the banner; the
/// stake tiles in a sideways list; single play and private rooms; and the menus that open over it.
/// </summary>
public static class LobbySceneBuilder
{
    /// <summary>
    /// With the list's spacing of 14, four tiles take 802 of its 820 units, so a fifth has to be
    /// scrolled into view. The height leaves 10 units free in the 340-high list.
    /// </summary>
    public const float TileWidth = 190f;
    public const float TileHeight = 330f;

    /// <summary>The lobby's parts, for whoever needs to reach them (tests, the screen's own wiring).</summary>
    public sealed class Parts
    {
        /// <summary>
        /// These fields start as null and are filled step by step during Build, so a build step may
        /// read only what an earlier step has stored.
        /// </summary>
        public LobbyManager Manager = null!;
        public ChargeManager Charge = null!;
        public UIBanner Banner = null!;
        public FocusBtn Focus = null!;
        public Button ChargeButton = null!, MenuButton = null!, SettingButton = null!, SingleButton = null!, PrivateButton = null!;
        public Button[] Tiles = [];
        public ScrollRect TileList = null!;
        public LobbyExitMenu ExitMenu = null!;
        public LobbyMenu Menu = null!;
        public SecreteRoomMenu RoomMenu = null!;
        public LobbyChargePopup ChargePopup = null!;
        public UIPanelInfo AdPanel = null!;
        public ImagePlayer Slideshow = null!;
        public Button AdExit = null!, WatchButton = null!, VideoClose = null!;
        public LobbyPlayerChipInfo ChipInfo = null!;
        public LobbyPlayerInfo PlayerInfo = null!;
    }

    public static Parts Build()
    {
        var parts = new Parts();
        // Kept until the end of Build, when the first tile exists and can be named as the first
        // selection.
        var events = Ui.EventSystem();
        // A controller kept from an earlier visit stays; this one then removes itself.
        new GameObject("[AudioController]").AddComponent<AudioController>();

        var canvas = Ui.Canvas("Lobby");
        // The lobby puts the focus on a stake tile by itself (as it opens, as a menu closes): a double tap's second OK,
        // or an OK right after a menu's Escape, must not start a match unseen.
        canvas.GuardsUnseenOk = true;
        var root = canvas.GameObject;
        Ui.Image(root, "Background", Felt).Rect().Stretch();

        BuildPlayerBar(root, parts);
        // Parent of the tiles and start buttons, passed to UIBanner as Main. The banner and its
        // video panel hang on the root instead, so they do not depend on this object being active.
        var main = Ui.Object("Main", root).Stretch().GameObject;
        BuildTiles(main, parts);
        BuildStartButtons(main, parts);
        // Runs after the tiles and start buttons so that the video panel, made in this step, lies
        // over them. It also creates the message popup that the manager is given below.
        BuildBanner(root, main, parts);
        Text(root, "Hint", Phrase("lobby_key_hint"), 18f, 30, 680, 1220, 30, Muted);

        BuildExitMenu(parts);
        BuildMenu(parts);
        BuildRoomMenu(parts);
        BuildChargePopup(parts);
        // Needs the buttons of the bar, tiles, start row and banner. It sets whole link sets,
        // which SetConditions later copies and changes one by one, so it must not run again after
        // that.
        WireNavigation(parts);

        var manager = new GameObject("[LobbyManager]").AddComponent<LobbyManager>();
        manager.playerChipsUI = parts.ChipInfo;
        manager.playerInformationUI = parts.PlayerInfo;
        manager.exitMenuUI = parts.ExitMenu;
        manager.settingButton = parts.SettingButton;
        manager.menuButton = parts.MenuButton;
        manager.messages = parts.Banner.messages;
        // Tiles and stakes are matched by index, which holds because BuildTiles makes one tile for
        // each stake in the same order. The same button serves as room and selectable, so
        // SetInteractable simply sets it twice.
        manager.gameEnterConditions = parts.Tiles.Select((tile, i) => new GameEnterCondition
        {
            betAmount = LobbyScenes.Stakes[i],
            room = tile,
            selectable = tile,
            roomColorChange = tile.GetComponent<Tovik.GamePlay.Scene.SecretRoomCreate.RoomColorChange>(),
        }).ToArray();
        parts.Manager = manager;
        for (var i = 0; i < parts.Tiles.Length; i++)
        {
            // Copied inside the loop so that each click handler keeps its own stake. A handler
            // that read Stakes[i] would share one i, which is past the last tile by the time
            // anyone clicks.
            var stake = LobbyScenes.Stakes[i];
            parts.Tiles[i].OnClick.AddPersistentListener(() => manager.StartMultiplay(stake));
        }
        parts.SingleButton.OnClick.AddPersistentListener(manager.StartSingleplay);

        // Comes after parts.Manager is set, because ChargeManager takes it as its Lobby.
        BuildCharge(parts);
        new GameObject("[StoreRefusalMessage]").AddComponent<StoreRefusalMessage>().messages = Tovik.GamePlay.Scene.Login.LoginCheckPopupTemplate.Place(root);
        var keeper = new GameObject("[LobbyConnectionMaintainer]").AddComponent<LobbyConnectionMaintainer>();
        keeper.offlineScene = LobbyScenes.Offline;

        var focus = new GameObject("[FocusBtn]").AddComponent<FocusBtn>();
        // The first tile is a lasting focus target: SetConditions starts at index 1 and so never
        // locks it.
        focus.MainFocusBtn = parts.Tiles[0];
        parts.Focus = focus;
        // Names the same tile as the focus anchor, so the event system and FocusBtn agree on where
        // the focus begins.
        events.FirstSelectedGameObject = parts.Tiles[0].GameObject;
        return parts;
    }

    private static void BuildPlayerBar(GameObject root, Parts parts)
    {
        // The name, record and chip labels start empty; the two info components on this bar fill
        // them, first on their own start or later when LobbyManager has refreshed the profile.
        var bar = Ui.Image(root, "Player bar", Bar);
        bar.AtTopLeft(0, 0, 1280, 100);
        var go = bar.GameObject;

        var info = go.AddComponent<LobbyPlayerInfo>();
        info.PlayerNickNameText = Text(go, "Nickname", string.Empty, 28f, 30, 12, 400, 40, Color.White, bold: true);
        info.PlayerRatingText = Text(go, "Record", string.Empty, 20f, 30, 56, 400, 30, Muted);
        info.PlayCountPhrase = new LocalizedString("lobby_play_count");
        info.WinPhrase = new LocalizedString("lobby_win");
        parts.PlayerInfo = info;

        var chips = go.AddComponent<LobbyPlayerChipInfo>();
        chips.ChipText = Text(go, "Chips", string.Empty, 28f, 440, 12, 340, 40, Gold, bold: true);
        Text(go, "Today caption", Phrase("lobby_today_change"), 20f, 440, 56, 110, 30, Muted);
        chips.TodayChipText = Text(go, "Today", string.Empty, 20f, 550, 56, 230, 30, Color.White);
        parts.ChipInfo = chips;

        // Three 140-wide buttons at steps of 155, the last ending at 1250. That leaves the same
        // 30-unit margin on the right as the nickname has on the left.
        parts.ChargeButton = Button(go, "Charge", "lobby_charge", 800, 20, 140, 60);
        parts.MenuButton = Button(go, "Menu", "lobby_menu", 955, 20, 140, 60);
        parts.SettingButton = Button(go, "Setting", "lobby_settings", 1110, 20, 140, 60);
        parts.SettingButton.GameObject.AddComponent<Move2UIScene>()._targetScene = LobbyScenes.Setting;
        var toSettings = parts.SettingButton.GetComponent<Move2UIScene>()!;
        parts.SettingButton.OnClick.AddPersistentListener(toSettings.Move2Scene);
    }

    private static void BuildTiles(GameObject main, Parts parts)
    {
        // Starts 20 units right of the banner, which ends at 410, and ends at 1250 in line with
        // the settings button.
        var list = Ui.ScrollView(main, "Stakes", vertical: false, spacing: 14f);
        list.AtTopLeft(430, 120, 820, 340);
        parts.TileList = list;
        var tiles = new List<Button>();
        for (var i = 0; i < LobbyScenes.Stakes.Length; i++)
        {
            // The look is dropped here because Build fetches it again from the tile with
            // GetComponent.
            var (button, _) = StakeTile(list.Content!.GameObject, LobbyScenes.Stakes[i], TileWidth, TileHeight);
            var scroll = button.GameObject.AddComponent<HorizontalScrollKeyboard>();
            scroll.Bar = list;
            // Spreads the tiles evenly over the scroll range: five stakes give 0, 0.25, 0.5, 0.75
            // and 1. A single stake takes 0, as the division would otherwise be 0 by 0.
            scroll.amount = LobbyScenes.Stakes.Length > 1 ? i / (float)(LobbyScenes.Stakes.Length - 1) : 0f;
            tiles.Add(button);
        }
        parts.Tiles = tiles.ToArray();
    }

    private static void BuildStartButtons(GameObject main, Parts parts)
    {
        // The two buttons span the list's width, 430 to 1250 with a gap of 20, and end at 600 like
        // the banner on the left.
        parts.SingleButton = Button(main, "Single play", "lobby_single_play", 430, 490, 400, 110, size: 30f);
        parts.PrivateButton = Button(main, "Private room", "lobby_private_room", 850, 490, 400, 110, size: 30f);
    }

    private static void BuildBanner(GameObject root, GameObject main, Parts parts)
    {
        // Made without a click action, which is added below once the UIBanner component exists.
        var banner = Ui.Button(root, "Banner", Phrase("lobby_banner_loading"), null, 22f);
        banner.AtTopLeft(30, 120, 380, 480);
        // It grows when focused: from its middle it stays clear of the tiles and buttons beside it.
        FocusLooks.GrowFromCentre(banner.Rect());
        banner.Navigation = Navigation.Explicit();
        // The inset of 6 keeps the picture clear of the focus frame, whose bars are 5 wide and lie
        // just inside the banner's edges.
        var player = Ui.Object("Banner image", banner.GameObject).Stretch(6, 6, 6, 6).GameObject.AddComponent<ImagePlayer>();
        player.DisplayImage = Ui.RawImage(player.GameObject, "Display");
        player.DisplayImage.Rect().Stretch();
        // Lets pointer presses pass through the picture to the banner button.
        player.DisplayImage.RaycastTarget = false;
        FocusFrame.AddTo(banner, Gold);

        // The video panel covers the tiles while a banner video plays.
        var panelImage = Ui.Image(root, "Video panel", Color.Black);
        // Covers 430 to 1250 across and 120 to 600 down, which is the area of both the stake list
        // and the start buttons.
        panelImage.AtTopLeft(430, 120, 820, 480);
        var panel = panelImage.GameObject.AddComponent<UIPanelInfo>();
        var display = Ui.RawImage(panelImage.GameObject, "Video");
        display.AtTopLeft(10, 10, 800, 390);
        var surface = Ui.Object("Video player", panelImage.GameObject).GameObject.AddComponent<VideoPlayerSurface>();
        surface.display = display;
        var close = Button(panelImage.GameObject, "Close", "lobby_close", 610, 410, 200, 60);
        // UIPanelInfo adds its own action to this button on start, hiding the panel and returning
        // the focus to the main tile. CloseAdButton is bound to the same button below, so one
        // press runs both.
        panel.backButton = close;
        panel.SelectTarget = close;
        BackCloses(panelImage.GameObject, close);
        panelImage.GameObject.SetActive(false);
        parts.VideoClose = close;

        var component = banner.GameObject.AddComponent<UIBanner>();
        component.Main = main;
        component.imagePlayer = player;
        component.videoPanel = panel;
        component.videoPlayer = surface;
        component.videoPlayerDisplay = display;
        component.BannerButton = banner;
        component.firstFocusBtn = close;
        // One message popup serves the banner and, through parts.Banner.messages in Build, the
        // LobbyManager.
        component.messages = Tovik.GamePlay.Scene.Login.LoginCheckPopupTemplate.Place(root);
        banner.OnClick.AddPersistentListener(component.ClickBanner);
        close.OnClick.AddPersistentListener(component.CloseAdButton);
        // Left to the banner is the only way out by direction keys, so the focus cannot wander to
        // the covered tiles.
        close.Navigation = Navigation.Explicit(left: banner);
        parts.Banner = component;
    }

    /// <summary>
    /// LobbyManager.OnScreenBack finds the topmost shown panel that has this component and presses
    /// the given button. The back key therefore runs the same actions as a click, and a panel
    /// without it is passed over.
    /// </summary>
    private static void BackCloses(GameObject panel, Button close) => panel.AddComponent<BackKeyCloses>().closeButton = close;

    /// <summary>
    /// Rows are 72 apart and 60 high, leaving gaps of 12. Row 0 starts at 90 and row 7 at 594,
    /// ending at 654, so the lobby menu's eight rows just fit its 680-high box.
    /// </summary>
    private static Button MenuButton(Image box, string name, string phraseKey, int row, Action? onClick = null) =>
        Button(box.GameObject, name, phraseKey, 40, 90 + row * 72, 420, 60, onClick);

    /// <summary>
    /// The first button has no link up and the last none down, so the focus stops at the ends and
    /// does not wrap round.
    /// </summary>
    private static void ChainVertically(IReadOnlyList<Button> buttons)
    {
        for (var i = 0; i < buttons.Count; i++)
            buttons[i].Navigation = Navigation.Explicit(up: i > 0 ? buttons[i - 1] : null, down: i + 1 < buttons.Count ? buttons[i + 1] : null);
    }

    /// <summary>
    /// Adds the panel before its buttons are made, because they bind its methods, and hides the
    /// canvas at once. The caller goes on filling the hidden canvas.
    /// </summary>
    private static T MenuPanel<T>(Canvas canvas) where T : LobbyMenuPanel, new()
    {
        var menu = canvas.GameObject.AddComponent<T>();
        canvas.GameObject.SetActive(false);
        return menu;
    }

    private static void BuildExitMenu(Parts parts)
    {
        // Order 30 puts this menu above the other popups at 20 and the advertisement layer at 21,
        // both on screen and in BackKeyCloses.TopOpen.
        var (canvas, box) = Popup("Exit menu", 560, 260, 30);
        Text(box.GameObject, "Title", Phrase("exit_body"), 28f, 0, 40, 560, 60, Color.White, TextAlignment.MiddleCenter);
        var menu = canvas.GameObject.AddComponent<LobbyExitMenu>();
        var quit = Button(box.GameObject, "Quit", "exit_confirm", 60, 150, 200, 64, menu.ExitGame);
        var stay = Button(box.GameObject, "Stay", "cancel", 300, 150, 200, 64, menu.SwitchMenuActive);
        quit.Navigation = Navigation.Explicit(right: stay);
        stay.Navigation = Navigation.Explicit(left: quit);
        // The focus starts on Stay, so an OK pressed straight away closes the menu and not the
        // game.
        menu.firstFocusBtn = stay;
        canvas.DefaultSelection = stay;
        // Stay toggles the menu, so a second back key press closes what the first one opened.
        BackCloses(canvas.GameObject, stay);
        canvas.GameObject.SetActive(false);
        parts.ExitMenu = menu;
    }

    private static void BuildMenu(Parts parts)
    {
        var (canvas, box) = Popup("Lobby menu", 500, 680);
        Text(box.GameObject, "Title", Phrase("lobby_menu"), 30f, 0, 24, 500, 50, Gold, TextAlignment.MiddleCenter, bold: true);
        var menu = MenuPanel<LobbyMenu>(canvas);
        menu.rankingScene = LobbyScenes.Ranking;
        menu.statsScene = LobbyScenes.Statistics;
        var buttons = new List<Button>
        {
            MenuButton(box, "Ranking", "lobby_ranking", 0, menu.Move2RankingScene),
            MenuButton(box, "Statistics", "lobby_statistics_menu", 1, menu.Move2StatsScene),
        };
        // Continues after the two rows above: the loop takes rows 2 to 5, then Exit takes 6 and
        // Close 7. A new entry needs a taller box as well.
        var row = 2;
        foreach (var (name, key, scene) in new[]
                 {
                     ("Notice", "lobby_notice", LobbyScenes.Notice), ("FAQ", "lobby_faq", LobbyScenes.Faq),
                     ("Terms", "lobby_terms", LobbyScenes.Terms), ("Play limit", "lobby_play_limit", LobbyScenes.TimeLimit),
                 })
        {
            var button = MenuButton(box, name, key, row++);
            var move = button.GameObject.AddComponent<Move2UIScene>();
            move._targetScene = scene;
            button.OnClick.AddPersistentListener(move.Move2Scene);
            buttons.Add(button);
        }
        buttons.Add(MenuButton(box, "Exit", "lobby_exit_game", row++, menu.ExitGame));
        buttons.Add(MenuButton(box, "Close", "lobby_close", row, menu.SwitchMenuActive));
        // The last button is Close only once it has been added, so this line and the chaining
        // below must stay after the final Add.
        BackCloses(canvas.GameObject, buttons[^1]);
        ChainVertically(buttons);
        menu.firstFocusBtn = buttons[0];
        parts.Menu = menu;
        parts.MenuButton.OnClick.AddPersistentListener(menu.SwitchMenuActive);
    }

    private static void BuildRoomMenu(Parts parts)
    {
        var (canvas, box) = Popup("Private room menu", 500, 420);
        Text(box.GameObject, "Title", Phrase("lobby_private_room"), 30f, 0, 24, 500, 50, Gold, TextAlignment.MiddleCenter, bold: true);
        var menu = MenuPanel<SecreteRoomMenu>(canvas);
        // Has no action yet because the LobbyManager is created after the menus; the other two
        // choices only need a scene name and are bound at once.
        var createNow = MenuButton(box, "Create now", "lobby_create_room_now", 0);
        var withStake = MenuButton(box, "Create with stake", "lobby_create_room_stake", 1);
        withStake.GameObject.AddComponent<Move2UIScene>()._targetScene = LobbyScenes.SecretRoomCreate;
        withStake.OnClick.AddPersistentListener(withStake.GetComponent<Move2UIScene>()!.Move2Scene);
        var join = MenuButton(box, "Join", "lobby_join_room", 2);
        join.GameObject.AddComponent<Move2UIScene>()._targetScene = LobbyScenes.SecretRoom;
        join.OnClick.AddPersistentListener(join.GetComponent<Move2UIScene>()!.Move2Scene);
        var close = MenuButton(box, "Close", "lobby_close", 3, menu.SwitchMenuActive);
        ChainVertically([createNow, withStake, join, close]);
        BackCloses(canvas.GameObject, close);
        menu.firstFocusBtn = createNow;
        parts.RoomMenu = menu;
        parts.PrivateButton.OnClick.AddPersistentListener(menu.SwitchMenuActive);
        // Bound once the controller exists.
        createNow.OnClick.AddPersistentListener(() => parts.Manager.CreatePrivate());
    }

    private static void BuildChargePopup(Parts parts)
    {
        var (canvas, box) = Popup("Charge popup", 860, 600);
        Text(box.GameObject, "Title", Phrase("lobby_charge"), 30f, 0, 20, 860, 50, Gold, TextAlignment.MiddleCenter, bold: true);
        var body = Text(box.GameObject, "Body", Phrase("lobby_charge_body"), 22f, 40, 80, 780, 80, Color.White, TextAlignment.MiddleCenter);
        body.WordWrap = true;
        var popup = MenuPanel<LobbyChargePopup>(canvas);
        // Gets its action in BuildCharge, when the ChargeManager exists.
        var watch = Button(box.GameObject, "Watch", "lobby_charge_watch", 230, 500, 180, 64);
        var close = Button(box.GameObject, "Close", "lobby_close", 450, 500, 180, 64, popup.SwitchMenuActive);
        watch.Navigation = Navigation.Explicit(right: close);
        close.Navigation = Navigation.Explicit(left: watch);
        popup.firstFocusBtn = watch;
        BackCloses(canvas.GameObject, close);

        var adImage = Ui.Image(box.GameObject, "Ad panel", Color.Black);
        // Reaches down to 580 in the box, so it covers Watch and Close, which lie between 500 and
        // 564.
        adImage.AtTopLeft(40, 60, 780, 520);
        // A layer of its own over the popup: the popup's Watch and Close lie under it and cannot take the remote.
        var adLayer = adImage.GameObject.AddComponent<Canvas>();
        adLayer.OverrideSorting = true;
        // One above the popup gives 21. BackKeyCloses ranks panels by canvas order first, so the
        // back key goes to the advertisement before the popup beneath it.
        adLayer.SortOrder = canvas.SortOrder + 1;
        adLayer.Modal = true;
        var panel = adImage.GameObject.AddComponent<UIPanelInfo>();
        // The 80-unit inset leaves room for the notice and exit row, which starts at 450 in the
        // 520-high panel.
        var slideshow = Ui.Object("Slideshow", adImage.GameObject).Stretch(0, 80, 0, 0).GameObject.AddComponent<ImagePlayer>();
        slideshow.DisplayImage = Ui.RawImage(slideshow.GameObject, "Display");
        slideshow.DisplayImage.Rect().Stretch();
        // While the advertisement runs its close control is hidden; the focus rests on this notice, which says
        // what the wait is for, and OK on it does nothing.
        var watching = Button(adImage.GameObject, "Watching", "lobby_ad_watching", 20, 450, 540, 60, size: 20f);
        var exit = Button(adImage.GameObject, "Ad exit", "lobby_ad_exit", 580, 450, 180, 60);
        watching.Navigation = Navigation.Explicit(right: exit);
        exit.Navigation = Navigation.Explicit(left: watching);
        // No backButton is set on this panel, so UIPanelInfo adds no hiding action to the exit
        // control. That control goes to ChargeManager as exitButton instead.
        panel.SelectTarget = watching;
        // While the exit is hidden, the advertisement still counts as the topmost panel: the back
        // key lands here and does nothing, and the exit menu does not open over it.
        BackCloses(adImage.GameObject, exit);
        adImage.GameObject.SetActive(false);

        parts.ChargePopup = popup;
        parts.AdPanel = panel;
        parts.AdExit = exit;
        parts.WatchButton = watch;
        parts.ChargeButton.OnClick.AddPersistentListener(popup.SwitchMenuActive);
        parts.Slideshow = slideshow;
    }

    private static void BuildCharge(Parts parts)
    {
        // Joins parts from nearly every earlier step, so a control moved to a later step would
        // reach this component as null.
        var charge = new GameObject("[ChargeManager]").AddComponent<ChargeManager>();
        charge.Lobby = parts.Manager;
        charge.lobbyChargePopup = parts.ChargePopup;
        charge.lobbyPlayerChipInfo = parts.ChipInfo;
        charge.adPanel = parts.AdPanel;
        charge.imagePlayer = parts.Slideshow;
        charge.exitButton = parts.AdExit;
        charge.startRoomButton = parts.SingleButton;
        charge.chargeButton = parts.ChargeButton;
        charge.menuButton = parts.MenuButton;
        parts.WatchButton.OnClick.AddPersistentListener(charge.ChargeMoney);
        parts.Charge = charge;
    }

    private static void WireNavigation(Parts parts)
    {
        // Sets the links for the state in which every tile is open. SetConditions then cuts the
        // link to a locked tile and points the last open tile's up key at the settings button.
        var tiles = parts.Tiles;
        var banner = parts.Banner.BannerButton!;
        parts.ChargeButton.Navigation = Navigation.Explicit(right: parts.MenuButton, down: banner);
        parts.MenuButton.Navigation = Navigation.Explicit(left: parts.ChargeButton, right: parts.SettingButton, down: tiles[0]);
        // Down leads to the last tile for now; once some tiles are locked, SetConditions redirects
        // it to the tile before the first locked one.
        parts.SettingButton.Navigation = Navigation.Explicit(left: parts.MenuButton, down: tiles[^1]);
        // Not up to the charge control: above the free-chip balance it cannot be used and the key would do nothing.
        banner.Navigation = Navigation.Explicit(up: parts.MenuButton, right: tiles[0], down: parts.SingleButton);
        for (var i = 0; i < tiles.Length; i++)
        {
            // Whole-number division splits the row: with five tiles, 0 and 1 lead down to single
            // play and 2 to 4 to private rooms. Left from the first tile reaches the banner, and
            // right from the last goes nowhere.
            tiles[i].Navigation = Navigation.Explicit(
                up: parts.MenuButton,
                down: i < tiles.Length / 2 ? parts.SingleButton : parts.PrivateButton,
                left: i > 0 ? tiles[i - 1] : banner,
                right: i + 1 < tiles.Length ? tiles[i + 1] : null);
        }
        parts.SingleButton.Navigation = Navigation.Explicit(up: parts.ChargeButton, right: parts.PrivateButton, left: banner);
        // Up goes to the first tile because it stays usable at any balance, while the tiles
        // directly above may be locked.
        parts.PrivateButton.Navigation = Navigation.Explicit(up: tiles[0], left: parts.SingleButton);
    }
}
