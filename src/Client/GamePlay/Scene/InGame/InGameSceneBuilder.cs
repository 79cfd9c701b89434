using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.GamePlay.UI;
using Tovik.Hwato;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// Places the whole card table in code: the field piles and the deck, three seats with their hands, captured
/// piles and labels, the panels, the choice popups, the countdown and the effects, then the local manager and
/// the connection flow that bind them to the game server.
/// </summary>
public static partial class InGameScene
{
    public const int FieldPileCount = 12;
    public const int HandPositions = 10;
    public const int FirstPickCards = 6;
    /// <summary>Go effects, go sounds and go count pictures: one per go a seat can call.</summary>
    public const int GoEffectCount = 10;
    /// <summary>Places in a captured pile's junk group: one seat may take most of the deck's junk in a round.</summary>
    public const int CapturedJunkPlaces = 32;
    /// <summary>The junk count's canvas: above the card layer and the hint bar, under popups and effects.</summary>
    public const int JunkCountSortOrder = 6;
    /// <summary>Thrown chips: under the round-result panels (12), which they fly past, over the table.</summary>
    public const int ChipSortOrder = 11;
    private const float SideHandTop = 190f;

    // Card sizes on the 1280 × 720 canvas, read from a sofa on a television: the window scales them with the canvas.
    private const float CardWidth = 72f, CardHeight = 108f;
    private const float CapturedWidth = 44f, CapturedHeight = 66f;

    // The field: three piles left of the deck and three right of it, in two rows; a pile fans its cards down and
    // to the right, so each card of it shows a strip and the pile can be counted.
    private const float FieldLeft = 224f, FieldTop = 196f;
    private const float PileFanX = 9f, PileFanY = 5f;
    private const int PilePlaces = 6;
    private const float PileWidth = CardWidth + (PilePlaces - 1) * PileFanX, PileHeight = CardHeight + (PilePlaces - 1) * PileFanY;
    private const float PileGap = 8f, FieldRowGap = 10f, DeckLane = 98f;
    private const float DeckX = FieldLeft + 3 * PileWidth + 2 * PileGap + (DeckLane - CardWidth) / 2;
    private const float DeckY = FieldTop + PileHeight + FieldRowGap / 2 - CardHeight / 2;

    /// <summary>The own hand along the bottom edge; the focused card rises by <see cref="HandCardLift.Lift"/> above it.</summary>
    private const float HandLeft = FieldLeft, HandTop = 606f, HandStep = 78f;
    public const int ChipSize = 28;
    public const float EffectSeconds = 1.5f;
    /// <summary>
    /// About 21 frames fit into the 1.5 seconds before the hide. SpriteAnimation shows the first
    /// frame on enable and again at its first step, so that one is held for two frame times.
    /// </summary>
    public const float EffectFrameSeconds = 0.07f;
    /// <summary>
    /// Above the alerts (25) and the thrown chips (11), so an effect is not covered by either.
    /// </summary>
    public const int EffectSortOrder = 30;

    private static readonly Color TableGreen = new(0.08f, 0.28f, 0.17f);
    private static readonly Color SeatColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color PopupColor = new(0.12f, 0.13f, 0.17f, 0.96f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);
    /// <summary>Brighter than the table's gold: the frame must stand out against the card's own red edge.</summary>
    private static readonly Color CardFocusFrame = new(1f, 0.93f, 0.45f);

    /// <summary>Registers the card table under <see cref="Name"/>, and the offline scene it may leave to when nobody has yet.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
        // An offline scene registered earlier is kept, so the host may supply its own before
        // calling this.
        if (!scenes.IsRegistered(OfflineScene)) Tovik.GamePlay.Scene.Offline.OfflineScenes.Register(scenes);
    }

    /// <summary>Everything one table scene is made of, for whoever drives it.</summary>
    public sealed class Table
    {
        public required LocalManager Manager;
        public required LocalGame Game;
        public required ConnectionManager Connection;
        public required Button ExitButton;
        public required ExitReservation ExitReservation;
        public required TableFocusRest FocusRest;
    }

    private static readonly Tovik.Utils.EngineLocal<Table> built = new();

    /// <summary>The table of the scene built last in this engine.</summary>
    public static Table? Current => built.Value;

    public static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var pictures = new TableAssets();
        var root = Ui.Canvas("Table").GameObject;
        // Turns, prompts and results come under the focus by themselves: a double-tapped OK must not answer them unseen.
        root.GetComponent<Canvas>()!.GuardsUnseenOk = true;
        Ui.Image(root, "Background", TableGreen).RectTransform.Stretch();
        pictures.SoundHolder = new GameObject("[TableSounds]", root);

        var game = Hidden<LocalGame>("[LocalGame]", root);
        var connection = new GameObject("[ConnectionManager]").AddComponent<ConnectionManager>();
        var manager = Hidden<LocalManager>("[LocalManager]", root);

        // First among the table's controls: the focus net falls back to it, never to the exit.
        var rest = BuildFocusRest(root);
        var header = BuildHeader(root, game, out var exitButton);
        BuildGameMode(root, pictures);
        game.Deck = BuildDeck(root, pictures);
        game.InactiveDeck = BuildInactiveDeck(root);
        game.Effects = BuildEffects(root, pictures);
        var bombSfx = pictures.Sfx("BombSfx", "FxBomb");
        game.CardFields = Enumerable.Range(0, FieldPileCount)
            .Select(i => (LocalStack?)BuildFieldPile(root, game.Effects.GameObject, pictures, i, bombSfx)).ToArray();
        game.MainSlot = BuildSeat(root, "Main", SeatLayout.Main, pictures);
        game.LeftSlot = BuildSeat(root, "Left", SeatLayout.Left, pictures);
        game.RightSlot = BuildSeat(root, "Right", SeatLayout.Right, pictures);
        game.timer = BuildTurnTimer(root, pictures);
        game.connectionManager = connection;

        var cardLayer = Ui.Object("Cards", root);
        cardLayer.Stretch();
        var pool = cardLayer.GameObject.AddComponent<CardPool>();
        pool.template = CardTemplate(pictures);
        pool.root = cardLayer.GameObject;

        BuildPanels(root, game, manager, pictures);
        game.Chips = BuildChips(root, pictures, game);
        var selections = BuildPopups(root, game.Effects.GameObject, pictures, exitButton);
        selections.First.openCardSelectionPopup!.restAfterClose = rest;
        exitButton.OnClick.AddPersistentListener(BuildExitQuestion(root, game, manager).Ask);
        rest.Navigation = Navigation.Explicit(up: exitButton);
        rest.hand = game.MainSlot.UseCardPanel;
        exitButton.Navigation = exitButton.Navigation with { Down = rest };

        manager.Game = game;
        manager.cardPool = pool;
        manager.connectionManager = connection;
        manager.FirstSelection = selections.First;
        manager.GoSelection = selections.Go;
        manager.ShakeSelection = selections.Shake;
        manager.AmbiguousSelection = selections.Ambiguous;
        manager.Animal2JunkSelection = selections.Animal2Junk;

        var reservation = header.reservation;
        reservation.game = game;
        game.GameObject.SetActive(true);
        manager.GameObject.SetActive(true);
        reservation.GameObject.SetActive(true);

        // Last, so that every source placed above follows the effect switch.
        pictures.Sounds.FollowSwitch(pictures.SoundHolder);
        Ui.EventSystem(firstSelected: rest.GameObject);
        built.Value = new Table { Manager = manager, Game = game, Connection = connection, ExitButton = exitButton, ExitReservation = reservation, FocusRest = rest };
    }

    /// <summary>
    /// Deactivates the object before adding the component, so that its start-up callbacks wait
    /// until Build has filled the fields. The caller must activate the object afterwards.
    /// </summary>
    private static T Hidden<T>(string name, GameObject parent) where T : Component, new()
    {
        var go = Ui.Object(name, parent).GameObject;
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// A phrase that comes back as null becomes an empty text, so a missing translation leaves a
    /// blank label instead of stopping the build.
    /// </summary>
    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? string.Empty;

    private static (ExitReservation reservation, Label label) BuildHeader(GameObject root, LocalGame game, out Button exitButton)
    {
        var roomType = Ui.Label(root, "RoomType", "", 24f, Gold, richText: false);
        roomType.AtTopLeft(440, 6, 400, 34);
        var panel = roomType.GameObject.AddComponent<RoomTypePanel>();
        panel.label = roomType;
        game.RoomType = panel;

        exitButton = Ui.Button(root, "Exit", Phrase("ingame_exit"), null, 22f);
        exitButton.AtTopLeft(1150, 6, 120, 40);

        var reserveButton = Ui.Button(root, "ReserveExit", "", null, 20f);
        reserveButton.AtTopLeft(1010, 6, 130, 40);
        reserveButton.GameObject.SetActive(false);
        var reservation = reserveButton.GameObject.AddComponent<ExitReservation>();
        reservation.text = reserveButton.GameObject.Find("Label")?.GetComponent<Label>();
        reservation.reservePhrase = Phrase("ingame_reserve_exit");
        reservation.cancelPhrase = Phrase("ingame_cancel_exit");
        reserveButton.OnClick.AddPersistentListener(reservation.OnPressButton);
        reserveButton.Navigation = Navigation.Explicit(right: exitButton, down: null);
        exitButton.Navigation = Navigation.Explicit(left: reserveButton);
        return (reservation, roomType);
    }

    /// <summary>
    /// The chips thrown at a round's end, on a layer under the result panels (they land beside them, never on them),
    /// and each seat's landing area: free table beside the seat, away from its labels and the centre panels.
    /// </summary>
    private static RoundChips BuildChips(GameObject root, TableAssets pictures, LocalGame game)
    {
        var layer = Ui.Canvas("Chips", ChipSortOrder, root).GameObject;
        layer.SetActive(false);
        var holder = layer.AddComponent<ChipHolder>();
        RectTransform Marker(string name) => Ui.Object(name, layer);
        holder.chipAreaPositionLeft = Marker("AreaLeft");
        holder.chipAreaPositionRight = Marker("AreaRight");
        holder.chipAreaPositionUp = Marker("AreaUp");
        holder.chipAreaPositionDown = Marker("AreaDown");
        for (var kind = 0; kind < ChipHolder.ChipValues.Length; kind++)
        {
            holder.chipParents[kind] = Ui.Object("Kind" + kind, layer).GameObject;
            var sprite = pictures.Load("chip-" + kind + ".png");
            holder.ChipTemplates[kind] = new ObjectTemplate("Chip" + kind, go =>
            {
                go.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ChipSize, ChipSize));
                var image = go.AddComponent<Image>();
                image.Sprite = sprite;
                image.RaycastTarget = false;
            });
        }
        // Landing areas keep half a chip clear of their edges, as a chip is placed by its centre.
        (LocalPlayerSlot? seat, Rect area)[] landings =
        [
            (game.MainSlot, new Rect(1140, 560, 130, 150)),
            (game.LeftSlot, new Rect(20, 270, 130, 160)),
            (game.RightSlot, new Rect(1110, 262, 140, 124)),
        ];
        foreach (var (seat, area) in landings)
        {
            if (seat is null) continue;
            var landing = Ui.Object("Landing", seat.GameObject);
            landing.AtTopLeft(area.X + ChipSize / 2f, area.Y + ChipSize / 2f, area.Width - ChipSize, area.Height - ChipSize);
            seat.ChipLanding = landing;
        }
        var chips = layer.AddComponent<RoundChips>();
        chips.holder = holder;
        layer.SetActive(true);
        return chips;
    }

    /// <summary>The picture of the mode the lobby chose, at the header's left end.</summary>
    private static void BuildGameMode(GameObject root, TableAssets pictures)
    {
        var image = Ui.Image(root, "GameMode", Color.White);
        image.AtTopLeft(10, 6, 160, 40);
        image.RaycastTarget = false;
        // Hidden while the panel gets its image and sprites, then shown again, so the panel does
        // not start without them.
        image.GameObject.SetActive(false);
        var panel = image.GameObject.AddComponent<GameModePanel>();
        panel.gameModeImage = image;
        // The position in the array is the mode number in the file name, so mode 2 shows
        // mode-2.png.
        panel.GameModeSprites = Enumerable.Range(0, 3).Select(m => pictures.Load("mode-" + m + ".png")).ToArray();
        image.GameObject.SetActive(true);
    }

    private static LocalStack BuildDeck(GameObject root, TableAssets pictures)
    {
        var deckGo = Ui.Object("Deck", root);
        deckGo.AtTopLeft(DeckX, DeckY, CardWidth, CardHeight);
        Ui.Image(deckGo.GameObject, "Back", Color.White, pictures.CardBack).RectTransform.Stretch();
        deckGo.GameObject.SetActive(false);
        var deck = deckGo.GameObject.AddComponent<LocalStack_Default>();
        for (var i = 0; i < 60; i++)
        {
            var slot = Ui.Object("Slot" + i, deckGo.GameObject);
            slot.AtTopLeft(-i * 0.15f, -i * 0.15f, CardWidth, CardHeight);
            deck.Stack.placeholders.Add(slot);
        }
        deckGo.GameObject.SetActive(true);
        return deck;
    }

    private static LocalStack BuildInactiveDeck(GameObject root)
    {
        var holder = Ui.Object("InactiveDeck", root);
        holder.AtTopLeft(DeckX, DeckY, CardWidth, CardHeight);
        var inactive = holder.GameObject.AddComponent<LocalStack_Inactive>();
        inactive.rectTransform = holder;
        return inactive;
    }

    private static LocalStack BuildFieldPile(GameObject root, GameObject effects, TableAssets pictures, int index, SoundSource bombSfx)
    {
        var row = index / 6;
        var column = index % 6;
        var x = FieldLeft + column * (PileWidth + PileGap) + (column >= 3 ? DeckLane - PileGap : 0);
        var y = FieldTop + row * (PileHeight + FieldRowGap);
        var pileRect = Ui.Object("FieldPile" + index, root);
        pileRect.AtTopLeft(x, y, PileWidth, PileHeight);
        pileRect.GameObject.SetActive(false);
        var pile = pileRect.GameObject.AddComponent<LocalStack_Field>();
        for (var i = 0; i < PilePlaces; i++)
        {
            var slot = Ui.Object("Slot" + i, pileRect.GameObject);
            slot.AtTopLeft(i * PileFanX, i * PileFanY, CardWidth, CardHeight);
            pile.Stack.placeholders.Add(slot);
        }
        // Centred on its pile, in the effects layer: the pile itself lies under the card layer.
        var (pileX, pileY) = (x + PileWidth / 2, y + PileHeight / 2);
        pile.BombFx = AnimatedEffect(effects, pictures, "BombFx" + index, "bomb", null, new Rect(pileX - 120, pileY - 45, 240, 90), pictures.TableEffects);
        pile.BombFx.Sfx = bombSfx;
        pileRect.GameObject.SetActive(true);
        return pile;
    }

    private enum SeatLayout { Main, Left, Right }

    private static LocalPlayerSlot BuildSeat(GameObject root, string name, SeatLayout layout, TableAssets pictures)
    {
        var main = layout == SeatLayout.Main;
        var seatRoot = Ui.Object(name + "Seat", root);
        seatRoot.Stretch();
        seatRoot.GameObject.SetActive(false);
        var seat = seatRoot.GameObject.AddComponent<LocalPlayerSlot>();

        var (infoX, infoY) = layout switch
        {
            SeatLayout.Main => (10f, 610f),
            SeatLayout.Left => (10f, 50f),
            _ => (1070f, 50f),
        };
        seat.Info = BuildInfoPanel(seatRoot.GameObject, infoX, infoY);
        seat.Score = BuildScorePanel(seatRoot.GameObject, infoX, infoY + (main ? -40 : 100));
        var marks = new[] { "광박", "멍박", "피박" };
        var markObjects = new GameObject[3];
        for (var i = 0; i < 3; i++)
        {
            var mark = Ui.Label(seatRoot.GameObject, "Penalty" + i, marks[i], 18f, new Color(1f, 0.4f, 0.4f), richText: false);
            // Under a side seat's hand, above the own seat's score row: clear of every other label and card.
            mark.AtTopLeft(infoX + i * 66, main ? infoY - 70 : SideHandTop + 43, 62, 24);
            mark.GameObject.SetActive(false);
            markObjects[i] = mark.GameObject;
        }
        seat.GwangBak = markObjects[0];
        seat.MeongBak = markObjects[1];
        seat.PiBak = markObjects[2];

        var handRect = Ui.Object("Hand", seatRoot.GameObject);
        handRect.GameObject.SetActive(false);
        var hand = handRect.GameObject.AddComponent<LocalStack_PlayerHand>();
        var (handX, handY, cardW, cardH, step) = layout switch
        {
            SeatLayout.Main => (HandLeft, HandTop, CardWidth, CardHeight, HandStep),
            SeatLayout.Left => (10f, SideHandTop, 26f, 39f, 16f),
            _ => (1070f, SideHandTop, 26f, 39f, 16f),
        };
        handRect.AtTopLeft(handX, handY, step * HandPositions, cardH);
        for (var i = 0; i < HandPositions; i++)
        {
            var slot = Ui.Object("Slot" + i, handRect.GameObject);
            slot.AtTopLeft(i * step, 0, cardW, cardH);
            hand.Stack.placeholders.Add(slot);
        }
        handRect.GameObject.SetActive(true);
        seat.Hand = hand;

        // The own pile in one row between the field and the hand, the others' in two rows under the header.
        var (fieldX, fieldY, fieldW) = layout switch
        {
            SeatLayout.Main => (FieldLeft, 480f, 900f),
            SeatLayout.Left => (220f, 50f, 410f),
            _ => (650f, 50f, 410f),
        };
        seat.Field = BuildCapturedPile(seatRoot.GameObject, seat, fieldX, fieldY, fieldW, main);
        seat.Field.CaptureSfx = pictures.Sfx(name + "CaptureSfx", TableSounds.CardCapture);

        if (main)
        {
            seat.UseCardPanel = BuildHintBar(seatRoot.GameObject, seat, pictures, handX, handY, cardW, cardH, step);
            seat.PlayerTurnSfx = pictures.Sfx("TurnSfx", TableSounds.MyTurn);
        }
        seatRoot.GameObject.SetActive(true);
        return seat;
    }

    private static LocalPlayerSlot.InfoPanel BuildInfoPanel(GameObject parent, float x, float y)
    {
        var box = Ui.Image(parent, "Info", SeatColor);
        box.AtTopLeft(x, y, 200, 96);
        var info = box.GameObject.AddComponent<LocalPlayerSlot_InfoPanel>();
        info.nameLabel = Ui.Label(box.GameObject, "Name", "", 22f, richText: false);
        info.nameLabel.AtTopLeft(8, 4, 184, 30);
        info.depositLabel = Ui.Label(box.GameObject, "Chips", "", 20f, Gold, richText: false);
        info.depositLabel.AtTopLeft(8, 34, 184, 28);
        info.depositChangeLabel = Ui.Label(box.GameObject, "ChipChange", "", 18f, richText: false);
        info.depositChangeLabel.AtTopLeft(8, 62, 184, 26);
        // Takes the same place as the two chip rows, from 34 down, so the alert and the chip
        // amounts are not meant to be shown together.
        var waiting = Ui.Label(box.GameObject, "Waiting", Phrase("ingame_waiting_players"), 16f, richText: false);
        waiting.AtTopLeft(8, 34, 184, 50);
        waiting.WordWrap = true;
        info.waitingAlert = waiting.GameObject;
        return info;
    }

    private static LocalPlayerSlot.ScorePanel BuildScorePanel(GameObject parent, float x, float y)
    {
        var box = Ui.Object("Score", parent);
        box.AtTopLeft(x, y, 200, 34);
        var score = box.GameObject.AddComponent<LocalPlayerSlot_ScorePanel>();
        // Four cells of 50 fill the row's width of 200; a fifth would need narrower cells or a
        // wider box.
        Label Cell(string name, int i)
        {
            var label = Ui.Label(box.GameObject, name, "", 18f, richText: false);
            label.AtTopLeft(i * 50, 0, 50, 34);
            return label;
        }
        score.scoreLabel = Cell("Score", 0);
        score.goLabel = Cell("Go", 1);
        score.shakeLabel = Cell("Shake", 2);
        score.ppeokLabel = Cell("Ppeok", 3);
        return score;
    }

    private static LocalStack_PlayerField BuildCapturedPile(GameObject parent, LocalPlayerSlot seat, float x, float y, float width, bool main)
    {
        var rect = Ui.Object("Captured", parent);
        const float rowGap = 6f;
        var height = main ? CapturedHeight : 2 * CapturedHeight + rowGap;
        rect.AtTopLeft(x, y, width, height);
        rect.GameObject.SetActive(false);
        var pile = rect.GameObject.AddComponent<LocalStack_PlayerField>();
        pile.playerSlot = seat;
        var (cardW, cardH) = (CapturedWidth, CapturedHeight);
        // Four groups: brights, animals, ribbons, junk, each a fanned row; the side seats put the junk on a row
        // of its own. Every card keeps a strip of at least 11 units in view, so a group can be counted.
        var groups = new (InternalStackSelector pick, int count, float step)[]
        {
            (p => p.GwangStack, 5, main ? 20 : 14),
            (p => p.AnimalStack, 10, main ? 14 : 11),
            (p => p.RibbonStack, 10, main ? 14 : 11),
            (p => p.JunkStack, CapturedJunkPlaces, 11),
        };
        var groupGap = main ? 14f : 12f;
        float gx = 0, gy = 0;
        for (var g = 0; g < groups.Length; g++)
        {
            var (pick, count, step) = groups[g];
            var stack = pick(pile);
            if (!main && g == 3)
            {
                gx = 0;
                gy = cardH + rowGap;
            }
            for (var i = 0; i < count; i++)
            {
                var slot = Ui.Object(g + "-" + i, rect.GameObject);
                slot.AtTopLeft(gx + i * step, gy, cardW, cardH);
                stack.placeholders.Add(slot);
            }
            gx += (count - 1) * step + cardW + groupGap;
        }
        // A badge wide enough for two digits, on a canvas of its own above the card layer.
        var badge = Ui.Image(rect.GameObject, "JunkCount", new Color(0.1f, 0.05f, 0.02f, 0.9f));
        badge.AtTopLeft(0, 0, 40, 26);
        badge.RectTransform.Pivot = new Vector2(0.5f, 0.5f);
        badge.RaycastTarget = false;
        var badgeCanvas = badge.GameObject.AddComponent<Canvas>();
        badgeCanvas.OverrideSorting = true;
        badgeCanvas.SortOrder = JunkCountSortOrder;
        pile.junkCountLabel = Ui.Label(badge.GameObject, "Count", "", 19f, Gold, richText: false);
        pile.junkCountLabel.Bold = true;
        pile.junkCountLabel.RectTransform.Stretch();
        pile.junkCountTransform = badge.RectTransform;
        rect.GameObject.SetActive(true);
        return pile;
    }

    /// <summary>
    /// Lets the group table name a stack before one is read, so a single loop can fill all four.
    /// </summary>
    private delegate LocalStack.InternalStack InternalStackSelector(LocalStack_PlayerField pile);

    private static UseCardPanel BuildHintBar(GameObject parent, LocalPlayerSlot seat, TableAssets pictures, float x, float y, float cardW, float cardH, float step)
    {
        var barRect = Ui.Object("HintBar", parent);
        barRect.Stretch();
        barRect.GameObject.SetActive(false);
        // Above the card layer, so the focused hand card's frame shows around it.
        var barCanvas = barRect.GameObject.AddComponent<Canvas>();
        barCanvas.OverrideSorting = true;
        barCanvas.SortOrder = 5;
        var bar = barRect.GameObject.AddComponent<UseCardPanel>();
        bar.grayArrow = pictures.Load("hint-gray.png");
        bar.blueArrow = pictures.Load("hint-blue.png");
        bar.prismArrow = pictures.Load("hint-prism.png");
        bar.shakeSprite = pictures.Load("hint-shake.png");
        bar.bombSprite = pictures.Load("hint-bomb.png");
        for (var i = 0; i < HandPositions; i++)
        {
            var index = i;
            var button = Ui.Button(barRect.GameObject, "Use" + i, "", () => seat.UseCard(index));
            button.AtTopLeft(x + i * step, y, cardW, cardH);
            // The button only takes the focus and the press: its picture is never drawn, so no state tints the face.
            button.Image!.Color = new Color(1f, 1f, 1f, 0f);
            Tovik.GamePlay.Scene.LobbyScene.FocusFrame.AddTo(button, CardFocusFrame, 5f, outside: true);
            button.Navigation = Navigation.Explicit(up: null, down: null);
            bar.buttons.Add(button);
            var mark = Ui.Image(barRect.GameObject, "Mark" + i, Color.White, bar.grayArrow);
            // Clear of a lifted card's frame.
            mark.AtTopLeft(x + i * step + (cardW - 40) / 2, y - HandCardLift.Lift - 5 - 34, 40, 32);
            mark.GameObject.SetActive(false);
            bar.indicators.Add(mark);
        }
        // The own turn opens the bar, which takes the focus here, so the hand is played by the arrows and Enter.
        bar.firstSelection = bar.buttons[0];
        var lift = barRect.GameObject.AddComponent<HandCardLift>();
        lift.bar = bar;
        lift.hand = seat.Hand as LocalStack_PlayerHand;
        bar.Enabled = false;
        barRect.GameObject.SetActive(true);
        return bar;
    }

    private static CountdownComposer BuildTurnTimer(GameObject root, TableAssets pictures)
    {
        var box = Ui.Image(root, "TurnTimer", SeatColor);
        box.AtTopLeft(1010, 620, 120, 80);
        box.GameObject.SetActive(false);
        var composer = AddCountdown(box.GameObject, pictures, 34f);
        return composer;
    }

    /// <summary>A number, a gauge and the tick, started together.</summary>
    private static CountdownComposer AddCountdown(GameObject holder, TableAssets pictures, float fontSize)
    {
        var number = Ui.Label(holder, "Number", "", fontSize, Gold, richText: false);
        // The 18 is the gauge's offset of 8 plus its height of 10, which keeps the number clear of
        // the bar.
        number.RectTransform.Stretch(0, 18, 0, 0);
        var gaugeBack = Ui.Image(holder, "GaugeBack", new Color(0f, 0f, 0f, 0.5f));
        gaugeBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(100, 10), new Vector2(0.5f, 0f));
        var gauge = Ui.Image(gaugeBack.GameObject, "Gauge", Gold);
        gauge.RectTransform.Stretch();
        // A filled image is cut by its fill amount, so the remaining time can be shown without
        // resizing the gauge.
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;

        var text = holder.AddComponent<RemainTimeText>();
        text.targetText = number;
        var gaugeDisplay = holder.AddComponent<RemainTimeGauge>();
        gaugeDisplay.gauge = gauge;
        var sfx = holder.AddComponent<CountdownSfx>();
        sfx.source = pictures.Sfx("Tick", TableSounds.Countdown);
        // Added after the parts it drives, which all sit on the same holder; a new kind of display
        // has to be handed to it here.
        var composer = holder.AddComponent<CountdownComposer>();
        composer.sfx = sfx;
        composer.text = text;
        composer.gauge = gaugeDisplay;
        return composer;
    }

    /// <summary>
    /// A table effect: the frames drawn for it played once by a sprite animation, its own sound, and a hide after
    /// <see cref="EffectSeconds"/>. Frames that cannot be read leave the effect silent on screen but never fail.
    /// </summary>
    private static Effect AnimatedEffect(GameObject parent, TableAssets pictures, string name, string frames, string? sound, Rect place, EffectGroup? group = null)
    {
        var image = Ui.Image(parent, name, Color.White);
        image.AtTopLeft(place.X, place.Y, place.Width, place.Height);
        image.RaycastTarget = false;
        // The effect is returned hidden. Activating its object later is what plays it: OnEnable
        // restarts the animation, plays the sound and schedules the hide.
        image.GameObject.SetActive(false);
        var animation = image.GameObject.AddComponent<SpriteAnimation>();
        animation.secondsPerFrame = EffectFrameSeconds;
        animation.sprites = pictures.Frames(frames);
        // An image without a sprite would show as a plain white rectangle until the hide, so it is
        // made fully transparent instead.
        if (animation.sprites.Count == 0) image.Color = new Color(0f, 0f, 0f, 0f);
        Effect fx;
        if (group is not null)
        {
            var exclusive = image.GameObject.AddComponent<ExclusiveEffect>();
            // Add also sets the effect's back reference to the group, which it needs to hide the
            // others when it is shown.
            group.Add(exclusive);
            fx = exclusive;
        }
        else fx = image.GameObject.AddComponent<Effect>();
        // May be set after the component is added: OnEnable makes a new wait whenever the cached
        // one has a different length.
        fx.forceDeactiveAfter = EffectSeconds;
        if (sound is not null) fx.Sfx = pictures.Sfx(name + "Sfx", sound);
        return fx;
    }

    /// <summary>Where the table's centre effects play: over the middle of the field, three fifths of the window wide.</summary>
    private static readonly Rect CenterEffect = new(256, DeckY + CardHeight / 2 - 144, 768, 288);

    /// <summary>
    /// Gives the centre effects one place and one group, so showing any of them hides the one
    /// before.
    /// </summary>
    private static Effect CenterEffectOf(GameObject layer, TableAssets pictures, string name, string frames, string? sound) =>
        AnimatedEffect(layer, pictures, name, frames, sound, CenterEffect, pictures.TableEffects);

    private static EffectStorage BuildEffects(GameObject root, TableAssets pictures)
    {
        // Above the popups: an effect that celebrates a choice plays over what is left of its popup.
        var layer = Ui.Canvas("Effects", EffectSortOrder, root).GameObject;
        var storage = layer.AddComponent<EffectStorage>();
        Effect Center(string name, string frames, string sound) => CenterEffectOf(layer, pictures, name, frames, sound);
        storage.Shake = Center("Shake", "shake", "FxShake");
        storage.ClearFieldEffect = Center("ClearField", "clear-field", "FxClearField");
        storage.SelfPpeok = Center("SelfPpeok", "self-ppeok", "FxSelfPpeok");
        storage.Ppeok = Center("Ppeok", "ppeok", "FxPpeok");
        storage.Ddadak = Center("Ddadak", "ddadak", "FxDdadak");
        storage.Jjok = Center("Jjok", "jjok", "FxJjok");
        storage.GetPpeok = Center("GetPpeok", "get-ppeok", "FxGetPpeok");
        storage.GodoriEffect = Center("Godori", "godori", "FxGodori");
        storage.BiGwangEffect = Center("BiGwang", "bigwang", "FxBiGwang");
        // Ordered from gwang3 to gwang5, so an effect's index is the number in its name less 3.
        storage.GwangEffects = [Center("Gwang3", "gwang3", "FxGwang3"), Center("Gwang4", "gwang4", "FxGwang4"), Center("Gwang5", "gwang5", "FxGwang5")];
        storage.RedRibbonWithPoetryEffect = Center("Hongdan", "hongdan", "FxHongdan");
        storage.BlueRibbonEffect = Center("Cheongdan", "cheongdan", "FxCheongdan");
        storage.RedRibbonWithoutPoetryEffect = Center("Chodan", "chodan", "FxChodan");
        return storage;
    }

    private static ObjectTemplate CardTemplate(TableAssets pictures) => new("Card", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        // Cards take the top-left pivot of the placeholders they fly to.
        rect.Place(new Vector2(0f, 1f), new Vector2(-200f, 200f), new Vector2(CardWidth, CardHeight));
        var image = go.AddComponent<Image>();
        image.Sprite = pictures.CardBack;
        image.RaycastTarget = false;
        var card = go.AddComponent<LocalCard>();
        card.Image = image;
        card.MoveSfx = pictures.Sounds.Unlisted(go, "MoveSfx", TableSounds.CardMove);
        // Cards are made while the table plays, after the scene's switch has run: each follows it itself.
        go.AddComponent<ApplySfxOption>().sources.Add(card.MoveSfx);
    });

    /// <summary>A modal popup: a canvas above the table with a backdrop that keeps the pointer off the table.</summary>
    private static T Popup<T>(GameObject root, string name, int sortOrder, float x, float y, float w, float h, bool backdrop = true) where T : Component, new()
    {
        // The popup comes back inactive, so the caller can fill its box and set its fields before
        // it is first shown.
        var go = Ui.Object(name, root).GameObject;
        go.GetComponent<RectTransform>()!.Stretch();
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.OverrideSorting = true;
        // Modality follows the backdrop: a popup without one, such as an alert, leaves the table
        // usable while it is up.
        canvas.Modal = backdrop;
        if (backdrop) Ui.Backdrop(go, new Color(0f, 0f, 0f, 0.45f));
        // Made after the backdrop so that it lies over it. The name is what Box() looks up, so the
        // two must change together.
        var box = Ui.Image(go, "Box", PopupColor);
        box.AtTopLeft(x, y, w, h);
        return go.AddComponent<T>();
    }

    /// <summary>
    /// Works only for components made by Popup: on any other object the lookup finds nothing and
    /// the caller fails on the null.
    /// </summary>
    private static GameObject Box(Component popup) => popup.GameObject.Find("Box")!;

    private static T AlertOn<T>(GameObject root, string name, string text, int delay, float x, float y, float w, float h) where T : Alert, new()
    {
        // Sort order 25 puts alerts over the thrown chips (11) and under the effects (30).
        var alert = Popup<T>(root, name, 25, x, y, w, h, backdrop: false);
        alert.delay = delay;
        var label = Ui.Label(Box(alert), "Text", text, 24f, richText: false);
        label.RectTransform.Stretch(10, 0, 10, 0);
        // The text is stretched to the box less 10 at each side, and wraps there, so a longer
        // translation grows in lines and not past the edges.
        label.WordWrap = true;
        return alert;
    }
}
