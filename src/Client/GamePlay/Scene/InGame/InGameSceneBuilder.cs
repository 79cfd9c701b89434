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
    /// <summary>Places in a captured pile's junk group: one seat may take most of the deck's junk in a round.</summary>
    public const int CapturedJunkPlaces = 26;
    public const float EffectSeconds = 1.5f;

    private static readonly Color TableGreen = new(0.08f, 0.28f, 0.17f);
    private static readonly Color SeatColor = new(0f, 0f, 0f, 0.35f);
    private static readonly Color PopupColor = new(0.12f, 0.13f, 0.17f, 0.96f);
    private static readonly Color Gold = new(1f, 0.84f, 0.3f);

    /// <summary>Registers the card table under <see cref="Name"/>, and the offline scene it may leave to when nobody has yet.</summary>
    public static void Register(SceneManager scenes)
    {
        scenes.Register(Name, Build);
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
    }

    private static readonly Tovik.Utils.EngineLocal<Table> built = new();

    /// <summary>The table of the scene built last in this engine.</summary>
    public static Table? Current => built.Value;

    public static void Build(Hwatu.Engine.Scenes.Scene scene)
    {
        var pictures = new TablePictures();
        var root = Ui.Canvas("Table").GameObject;
        Ui.Image(root, "Background", TableGreen).RectTransform.Stretch();

        var game = Hidden<LocalGame>("[LocalGame]", root);
        var connection = new GameObject("[ConnectionManager]").AddComponent<ConnectionManager>();
        var manager = Hidden<LocalManager>("[LocalManager]", root);

        var header = BuildHeader(root, game, manager, out var exitButton);
        game.Deck = BuildDeck(root, pictures);
        game.InactiveDeck = BuildInactiveDeck(root);
        game.CardFields = Enumerable.Range(0, FieldPileCount).Select(i => (LocalStack?)BuildFieldPile(root, i)).ToArray();
        game.MainSlot = BuildSeat(root, "Main", SeatLayout.Main, pictures);
        game.LeftSlot = BuildSeat(root, "Left", SeatLayout.Left, pictures);
        game.RightSlot = BuildSeat(root, "Right", SeatLayout.Right, pictures);
        game.timer = BuildTurnTimer(root, pictures);
        game.Effects = BuildEffects(root);
        game.connectionManager = connection;

        var cardLayer = Ui.Object("Cards", root);
        cardLayer.Stretch();
        var pool = cardLayer.GameObject.AddComponent<CardPool>();
        pool.template = CardTemplate(pictures);
        pool.root = cardLayer.GameObject;

        BuildPanels(root, game, manager, exitButton);
        var selections = BuildPopups(root, pictures, exitButton);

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

        Ui.EventSystem(firstSelected: exitButton.GameObject);
        built.Value = new Table { Manager = manager, Game = game, Connection = connection, ExitButton = exitButton, ExitReservation = reservation };
    }

    private static T Hidden<T>(string name, GameObject parent) where T : Component, new()
    {
        var go = Ui.Object(name, parent).GameObject;
        go.SetActive(false);
        return go.AddComponent<T>();
    }

    private static string Phrase(string key) => LocalizationStorage.Instance.GetPhrase(key) ?? string.Empty;

    private static (ExitReservation reservation, Label label) BuildHeader(GameObject root, LocalGame game, LocalManager manager, out Button exitButton)
    {
        var roomType = Ui.Label(root, "RoomType", "", 24f, Gold, richText: false);
        roomType.AtTopLeft(440, 6, 400, 34);
        var panel = roomType.GameObject.AddComponent<RoomTypePanel>();
        panel.label = roomType;
        game.RoomType = panel;

        exitButton = Ui.Button(root, "Exit", Phrase("ingame_exit"), manager.Exit, 22f);
        exitButton.AtTopLeft(1150, 6, 120, 40);

        var reserveButton = Ui.Button(root, "ReserveExit", "", null, 20f);
        reserveButton.AtTopLeft(1010, 6, 130, 40);
        reserveButton.GameObject.SetActive(false);
        var reservation = reserveButton.GameObject.AddComponent<ExitReservation>();
        reservation.text = reserveButton.GameObject.Find("Label")?.GetComponent<Label>();
        reservation.reservePhrase = Phrase("ingame_reserve_exit");
        reservation.cancelPhrase = Phrase("ingame_cancel_exit");
        reserveButton.OnClick.AddPersistentListener(reservation.OnPressButton);
        reserveButton.Navigation = Navigation.Explicit(right: exitButton);
        exitButton.Navigation = Navigation.Explicit(left: reserveButton);
        return (reservation, roomType);
    }

    private static LocalStack BuildDeck(GameObject root, TablePictures pictures)
    {
        var deckGo = Ui.Object("Deck", root);
        deckGo.AtTopLeft(160, 300, 56, 84);
        Ui.Image(deckGo.GameObject, "Back", Color.White, pictures.CardBack).RectTransform.Stretch();
        deckGo.GameObject.SetActive(false);
        var deck = deckGo.GameObject.AddComponent<LocalStack_Default>();
        for (var i = 0; i < 60; i++)
        {
            var slot = Ui.Object("Slot" + i, deckGo.GameObject);
            slot.AtTopLeft(-i * 0.15f, -i * 0.15f, 56, 84);
            deck.Stack.placeholders.Add(slot);
        }
        deckGo.GameObject.SetActive(true);
        return deck;
    }

    private static LocalStack BuildInactiveDeck(GameObject root)
    {
        var holder = Ui.Object("InactiveDeck", root);
        holder.AtTopLeft(160, 300, 56, 84);
        var inactive = holder.GameObject.AddComponent<LocalStack_Inactive>();
        inactive.rectTransform = holder;
        return inactive;
    }

    private static LocalStack BuildFieldPile(GameObject root, int index)
    {
        var row = index / 6;
        var column = index % 6;
        var pileRect = Ui.Object("FieldPile" + index, root);
        pileRect.AtTopLeft(300 + column * 112, 240 + row * 110, 90, 84);
        pileRect.GameObject.SetActive(false);
        var pile = pileRect.GameObject.AddComponent<LocalStack_Field>();
        for (var i = 0; i < 6; i++)
        {
            var slot = Ui.Object("Slot" + i, pileRect.GameObject);
            slot.AtTopLeft(i * 8, i * 2, 52, 78);
            pile.Stack.placeholders.Add(slot);
        }
        pile.BombFx = Banner(pileRect.GameObject, "BombFx", "폭탄!", 30f, new Vector2(-20, 20), new Vector2(130, 44));
        pileRect.GameObject.SetActive(true);
        return pile;
    }

    private enum SeatLayout { Main, Left, Right }

    private static LocalPlayerSlot BuildSeat(GameObject root, string name, SeatLayout layout, TablePictures pictures)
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
            mark.AtTopLeft(infoX + i * 66, infoY + (main ? -70 : 130), 62, 24);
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
            SeatLayout.Main => (300f, 616f, 64f, 96f, 68f),
            SeatLayout.Left => (10f, 190f, 26f, 39f, 16f),
            _ => (1070f, 190f, 26f, 39f, 16f),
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

        var (fieldX, fieldY, fieldW) = layout switch
        {
            SeatLayout.Main => (10f, 470f, 660f),
            SeatLayout.Left => (230f, 50f, 400f),
            _ => (650f, 50f, 400f),
        };
        seat.Field = BuildCapturedPile(seatRoot.GameObject, seat, fieldX, fieldY, fieldW, main);

        if (main)
        {
            seat.UseCardPanel = BuildHintBar(seatRoot.GameObject, seat, pictures, handX, handY, cardW, cardH, step);
            var turn = new GameObject("TurnSfx", seatRoot.GameObject).AddComponent<SoundSource>();
            turn.mixerGroup = AudioMixer.EffectsGroup;
            seat.PlayerTurnSfx = turn;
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
        var height = main ? 130f : 130f;
        rect.AtTopLeft(x, y, width, height);
        rect.GameObject.SetActive(false);
        var pile = rect.GameObject.AddComponent<LocalStack_PlayerField>();
        pile.playerSlot = seat;
        var (cardW, cardH) = main ? (40f, 60f) : (30f, 45f);
        // Four groups: brights, animals, ribbons, junk, each a fanned row; the side seats use two rows.
        var groups = new (InternalStackSelector pick, int count, float step)[]
        {
            (p => p.GwangStack, 5, main ? 16 : 10),
            (p => p.AnimalStack, 10, main ? 12 : 8),
            (p => p.RibbonStack, 10, main ? 12 : 8),
            (p => p.JunkStack, CapturedJunkPlaces, main ? 8 : 6),
        };
        float gx = 0, gy = 0;
        for (var g = 0; g < groups.Length; g++)
        {
            var (pick, count, step) = groups[g];
            var stack = pick(pile);
            if (!main && g == 2)
            {
                gx = 0;
                gy = cardH + 12;
            }
            for (var i = 0; i < count; i++)
            {
                var slot = Ui.Object(g + "-" + i, rect.GameObject);
                slot.AtTopLeft(gx + i * step, gy, cardW, cardH);
                stack.placeholders.Add(slot);
            }
            gx += (count - 1) * step + cardW + 10;
        }
        pile.junkCountLabel = Ui.Label(rect.GameObject, "JunkCount", "", 18f, Gold, richText: false);
        pile.junkCountTransform = pile.junkCountLabel.RectTransform;
        pile.junkCountLabel.AtTopLeft(gx - 40, gy + cardH, 40, 24);
        rect.GameObject.SetActive(true);
        return pile;
    }

    private delegate LocalStack.InternalStack InternalStackSelector(LocalStack_PlayerField pile);

    private static UseCardPanel BuildHintBar(GameObject parent, LocalPlayerSlot seat, TablePictures pictures, float x, float y, float cardW, float cardH, float step)
    {
        var barRect = Ui.Object("HintBar", parent);
        barRect.Stretch();
        barRect.GameObject.SetActive(false);
        // Above the card layer, so the focused hand card's frame shows over its face.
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
            button.Image!.Color = new Color(1f, 1f, 1f, 0.3f);
            button.Colors = ColorBlock.Default with
            {
                Normal = new Color(1f, 1f, 1f, 0f),
                Highlighted = new Color(1f, 1f, 1f, 0.6f),
                Pressed = new Color(1f, 1f, 1f, 1f),
                Selected = new Color(1f, 0.8f, 0.2f, 1.6f),
                Disabled = new Color(1f, 1f, 1f, 0f),
            };
            button.Navigation = Navigation.Explicit(up: null, down: null);
            bar.buttons.Add(button);
            var mark = Ui.Image(barRect.GameObject, "Mark" + i, Color.White, bar.grayArrow);
            mark.AtTopLeft(x + i * step + (cardW - 40) / 2, y - 30, 40, 32);
            mark.GameObject.SetActive(false);
            bar.indicators.Add(mark);
        }
        // The own turn opens the bar, which takes the focus here, so the hand is played by the arrows and Enter.
        bar.firstSelection = bar.buttons[0];
        bar.Enabled = false;
        barRect.GameObject.SetActive(true);
        return bar;
    }

    private static CountdownComposer BuildTurnTimer(GameObject root, TablePictures pictures)
    {
        var box = Ui.Image(root, "TurnTimer", SeatColor);
        box.AtTopLeft(1000, 620, 120, 80);
        box.GameObject.SetActive(false);
        var composer = AddCountdown(box.GameObject, pictures, 34f);
        return composer;
    }

    /// <summary>A number, a gauge and the tick, started together.</summary>
    private static CountdownComposer AddCountdown(GameObject holder, TablePictures pictures, float fontSize)
    {
        var number = Ui.Label(holder, "Number", "", fontSize, Gold, richText: false);
        number.RectTransform.Stretch(0, 18, 0, 0);
        var gaugeBack = Ui.Image(holder, "GaugeBack", new Color(0f, 0f, 0f, 0.5f));
        gaugeBack.RectTransform.Place(new Vector2(0.5f, 0f), new Vector2(0, 8), new Vector2(100, 10), new Vector2(0.5f, 0f));
        var gauge = Ui.Image(gaugeBack.GameObject, "Gauge", Gold);
        gauge.RectTransform.Stretch();
        gauge.Type = ImageType.Filled;
        gauge.FillMethod = FillMethod.Horizontal;

        var text = holder.AddComponent<RemainTimeText>();
        text.targetText = number;
        var gaugeDisplay = holder.AddComponent<RemainTimeGauge>();
        gaugeDisplay.gauge = gauge;
        var sfx = holder.AddComponent<CountdownSfx>();
        var tick = new GameObject("Tick", holder).AddComponent<SoundSource>();
        tick.clip = pictures.TickClip;
        // The tick is an effect sound: it follows the effect switch.
        tick.mixerGroup = AudioMixer.EffectsGroup;
        sfx.source = tick;
        var composer = holder.AddComponent<CountdownComposer>();
        composer.sfx = sfx;
        composer.text = text;
        composer.gauge = gaugeDisplay;
        return composer;
    }

    /// <summary>A banner that pops up and hides itself.</summary>
    private static Effect Banner(GameObject parent, string name, string text, float fontSize, Vector2 topLeft, Vector2 size)
    {
        var image = Ui.Image(parent, name, new Color(0.55f, 0.08f, 0.08f, 0.9f));
        image.AtTopLeft(topLeft.X, topLeft.Y, size.X, size.Y);
        image.RaycastTarget = false;
        var label = Ui.Label(image.GameObject, "Text", text, fontSize, Gold, richText: false);
        label.Bold = true;
        label.OutlineColor = Color.Black;
        label.RectTransform.Stretch();
        image.GameObject.SetActive(false);
        var fx = image.GameObject.AddComponent<Effect>();
        fx.forceDeactiveAfter = EffectSeconds;
        return fx;
    }

    private static Effect CenterBanner(GameObject parent, string name, string text) =>
        Banner(parent, name, text, 54f, new Vector2(390, 290), new Vector2(500, 110));

    private static EffectStorage BuildEffects(GameObject root)
    {
        var layer = Ui.Canvas("Effects", 30, root).GameObject;
        var storage = layer.AddComponent<EffectStorage>();
        storage.Shake = CenterBanner(layer, "Shake", "흔들기!");
        storage.ClearFieldEffect = CenterBanner(layer, "ClearField", "싹쓸이!");
        storage.SelfPpeok = CenterBanner(layer, "SelfPpeok", "자뻑!");
        storage.Ppeok = CenterBanner(layer, "Ppeok", "뻑!");
        storage.Ddadak = CenterBanner(layer, "Ddadak", "따닥!");
        storage.Jjok = CenterBanner(layer, "Jjok", "쪽!");
        storage.GetPpeok = CenterBanner(layer, "GetPpeok", "뻑 먹기!");
        storage.GodoriEffect = CenterBanner(layer, "Godori", "고도리!");
        storage.BiGwangEffect = CenterBanner(layer, "BiGwang", "비삼광!");
        storage.GwangEffects = [CenterBanner(layer, "Gwang3", "삼광!"), CenterBanner(layer, "Gwang4", "사광!"), CenterBanner(layer, "Gwang5", "오광!")];
        storage.RedRibbonWithPoetryEffect = CenterBanner(layer, "Hongdan", "홍단!");
        storage.BlueRibbonEffect = CenterBanner(layer, "Cheongdan", "청단!");
        storage.RedRibbonWithoutPoetryEffect = CenterBanner(layer, "Chodan", "초단!");
        return storage;
    }

    private static ObjectTemplate CardTemplate(TablePictures pictures) => new("Card", go =>
    {
        var rect = go.AddComponent<RectTransform>();
        // Cards take the top-left pivot of the placeholders they fly to.
        rect.Place(new Vector2(0f, 1f), new Vector2(-200f, 200f), new Vector2(52, 78));
        var image = go.AddComponent<Image>();
        image.Sprite = pictures.CardBack;
        image.RaycastTarget = false;
        var card = go.AddComponent<LocalCard>();
        card.Image = image;
        var move = new GameObject("MoveSfx", go).AddComponent<SoundSource>();
        move.mixerGroup = AudioMixer.EffectsGroup;
        card.MoveSfx = move;
    });

    /// <summary>A modal popup: a canvas above the table with a backdrop that keeps the pointer off the table.</summary>
    private static T Popup<T>(GameObject root, string name, int sortOrder, float x, float y, float w, float h, bool backdrop = true) where T : Component, new()
    {
        var go = Ui.Object(name, root).GameObject;
        go.GetComponent<RectTransform>()!.Stretch();
        go.SetActive(false);
        var canvas = go.AddComponent<Canvas>();
        canvas.SortOrder = sortOrder;
        canvas.OverrideSorting = true;
        canvas.Modal = backdrop;
        if (backdrop) Ui.Backdrop(go, new Color(0f, 0f, 0f, 0.45f));
        var box = Ui.Image(go, "Box", PopupColor);
        box.AtTopLeft(x, y, w, h);
        return go.AddComponent<T>();
    }

    private static GameObject Box(Component popup) => popup.GameObject.Find("Box")!;

    private static T AlertOn<T>(GameObject root, string name, string text, int delay, float x, float y, float w, float h) where T : Alert, new()
    {
        var alert = Popup<T>(root, name, 25, x, y, w, h, backdrop: false);
        alert.delay = delay;
        var label = Ui.Label(Box(alert), "Text", text, 24f, richText: false);
        label.RectTransform.Stretch(10, 0, 10, 0);
        label.WordWrap = true;
        return alert;
    }
}
