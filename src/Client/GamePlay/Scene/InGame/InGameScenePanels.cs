using Hwatu.Engine;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Hwato;

namespace Tovik.GamePlay.Scene.InGame;

public static partial class InGameScene
{
    private static void BuildPanels(GameObject root, LocalGame game, LocalManager manager, TableAssets pictures)
    {
        // Waiting room: the room number, Start for the room's master, the waiting notice (its only waiting text).
        var pre = Popup<PreGamePanel>(root, "PreGamePanel", 10, 390, 220, 500, 280);
        var preBox = Box(pre);
        pre.roomIdText = Ui.Label(preBox, "RoomId", "", 26f, Gold, richText: false);
        pre.roomIdText.AtTopLeft(20, 24, 460, 80);
        pre.StartButton = Ui.Button(preBox, "Start", Phrase("ingame_start"), game.StartGame);
        pre.StartButton.AtTopLeft(60, 190, 170, 60);
        pre.ExitButton = Ui.Button(preBox, "Exit", Phrase("ingame_exit"), manager.Exit);
        pre.ExitButton.AtTopLeft(270, 190, 170, 60);
        pre.StartButton.Navigation = Navigation.Explicit(right: pre.ExitButton);
        pre.ExitButton.Navigation = Navigation.Explicit(left: pre.StartButton, up: pre.StartButton);
        pre.StartButton.GameObject.SetActive(false);
        pre.firstSelection = pre.ExitButton;
        var awaiting = AlertOn<Alert>(preBox, "AwaitingAlert", Phrase("ingame_waiting_players"), -1, 20, 120, 460, 50);
        awaiting.GetComponent<Canvas>()!.SortOrder = 11;
        pre.awaitingAlert = awaiting;
        game.PreGamePanel = pre;
        game.AwaitingAlert = awaiting;

        game.WinResultPopup = ResultPanel<WinPanel>(root, "WinPanel", Phrase("ingame_victory"), game, pictures, ("win", TableSounds.Win), p =>
        {
            p.calculateText = ResultLabel(Box(p), "Calculate", ResultTextTop);
            p.resultText = ResultLabel(Box(p), "Result", ResultTextTop + 46);
        });
        game.LoseResultPopup = ResultPanel<LosePopup>(root, "LosePopup", Phrase("ingame_lose"), game, pictures, ("lose", TableSounds.Lose), p =>
        {
            p.calculateText = ResultLabel(Box(p), "Calculate", ResultTextTop);
            p.resultText = ResultLabel(Box(p), "Result", ResultTextTop + 46);
        });
        game.DrawResultPopup = ResultPanel<DrawPanel>(root, "DrawPanel", Phrase("ingame_draw"), game, pictures, null, _ => { });

        game.ChongTongPopup = AlertOn<ChongTongAlert>(root, "ChongTongAlert", Phrase("ingame_chongtong"), 2000, 440, 250, 400, 200);
        var chongTong = game.ChongTongPopup;
        for (var i = 0; i < 4; i++)
        {
            var image = Ui.Image(Box(chongTong), "Card" + i, Color.White);
            image.AtTopLeft(40 + i * 84, 80, 64, 96);
            chongTong.images.Add(image);
        }
        chongTong.GameObject.Find("Box/Text")!.GetComponent<RectTransform>()!.Stretch(10, 130, 10, 0);

        var join = AlertOn<PlayerJoinAlert>(root, "PlayerJoinAlert", "", 2000, 440, 120, 400, 60);
        join.text = join.GameObject.Find("Box/Text")?.GetComponent<Label>();
        game.PlayerJoinAlert = join;
        game.WaitingOtherPlayersAlert = AlertOn<Alert>(root, "WaitingOtherPlayersAlert", Phrase("ingame_waiting_players"), -1, 440, 200, 400, 60);
    }

    /// <summary>Where a result panel's score line starts, under its effect strip and title.</summary>
    private const float ResultTextTop = 168;

    private static Label ResultLabel(GameObject box, string name, float y)
    {
        var label = Ui.Label(box, name, "", 26f, Gold, richText: false);
        label.AtTopLeft(20, y, 460, 40);
        return label;
    }

    /// <summary>
    /// A result panel: an animated strip at the top of its box (its effect, when it has one), the title under it,
    /// the lines <paramref name="fill"/> adds, and Continue and Exit.
    /// </summary>
    private static T ResultPanel<T>(GameObject root, string name, string title, LocalGame game, TableAssets pictures,
        (string Frames, string Sound)? fx, Action<T> fill) where T : BaseResultPanel, new()
    {
        var panel = Popup<T>(root, name, 12, 390, 150, 500, 420);
        var box = Box(panel);
        if (fx is { } effect)
        {
            panel.Fx = AnimatedEffect(box, pictures, "Fx", effect.Frames, effect.Sound, new Rect(20, 12, 460, 80));
            // The strip stays for as long as the panel: the panel's hiding hides it.
            panel.Fx.forceDeactiveAfter = -1;
        }
        Ui.Label(box, "Title", title, 40f, Gold, richText: false).AtTopLeft(20, 96, 460, 60);
        (panel.ContinueButton, panel.ExitButton, var markers) = ChoicePair(box, 320, 170, 24f,
            (60, "Continue", Phrase("ingame_continue"), () => game.SelectOnGameResult(0)),
            (270, "Exit", Phrase("ingame_exit"), () => game.SelectOnGameResult(1)));
        panel.ContinueIndicator = markers[0].GameObject;
        panel.ExitIndicator = markers[1].GameObject;
        panel.ExitIndicator.SetActive(false);
        panel.firstSelection = panel.ContinueButton;
        fill(panel);
        var wait = panel.GameObject.AddComponent<FiguresAfterEffects>();
        wait.effects = pictures.TableEffects;
        // The title and the lines fill added: the box's own labels, not the buttons'.
        wait.figures.AddRange(box.Children.Where(c => c.GetComponent<Label>() is not null));
        return panel;
    }

    private static GameObject Marker(GameObject box, float x, float y, float w)
    {
        var marker = Ui.Image(box, "Marker", Gold);
        marker.AtTopLeft(x, y, w, 6);
        return marker.GameObject;
    }

    /// <summary>
    /// Two side-by-side answer buttons that the arrow keys move between, each with a marker under it
    /// that shows which one is picked.
    /// </summary>
    private static (Button Left, Button Right, List<Image> Markers) ChoicePair(GameObject box, float y, float width, float fontSize,
        (float X, string Name, string Text, Action Click) left, (float X, string Name, string Text, Action Click) right)
    {
        var leftButton = Ui.Button(box, left.Name, left.Text, left.Click, fontSize);
        leftButton.AtTopLeft(left.X, y, width, 60);
        var rightButton = Ui.Button(box, right.Name, right.Text, right.Click, fontSize);
        rightButton.AtTopLeft(right.X, y, width, 60);
        leftButton.Navigation = Navigation.Explicit(right: rightButton);
        rightButton.Navigation = Navigation.Explicit(left: leftButton);
        var markers = new List<Image> { Marker(box, left.X, y + 64, width).GetComponent<Image>()!, Marker(box, right.X, y + 64, width).GetComponent<Image>()! };
        return (leftButton, rightButton, markers);
    }

    private sealed class Selections
    {
        public required LocalFirstSelection First;
        public required LocalGoSelection Go;
        public required LocalShakeSelection Shake;
        public required LocalAmbiguousSelection Ambiguous;
        public required LocalAnimal2JunkSelection Animal2Junk;
    }

    private static Selections BuildPopups(GameObject root, GameObject effects, TableAssets pictures, Button tableExit)
    {
        var prompts = Ui.Object("[Prompts]", root).GameObject;
        prompts.SetActive(false);
        var first = prompts.AddComponent<LocalFirstSelection>();
        var go = prompts.AddComponent<LocalGoSelection>();
        var shake = prompts.AddComponent<LocalShakeSelection>();
        var ambiguous = prompts.AddComponent<LocalAmbiguousSelection>();
        var animal = prompts.AddComponent<LocalAnimal2JunkSelection>();


        // Go or stop.
        var goPopup = Popup<GoPopup>(root, "GoPopup", 20, 390, 200, 500, 300);
        var goBox = Box(goPopup);
        Ui.Label(goBox, "Title", Phrase("ingame_go_question"), 32f, richText: false).AtTopLeft(20, 16, 460, 50);
        goPopup.earnText = Ui.Label(goBox, "Earn", "", 22f, Gold, richText: false);
        goPopup.earnText.AtTopLeft(20, 72, 460, 40);
        // The go the player would call now: "1고" for a seat that has not called go yet.
        var goCount = Ui.Image(goBox, "GoCount", Color.White);
        goCount.AtTopLeft(80, 124, 120, 48);
        goPopup.goImages.Add(goCount);
        goPopup.goSprites = Enumerable.Range(0, GoEffectCount).Select(n => pictures.Load("go-" + n + ".png")).OfType<Sprite>().ToList();
        (goPopup.firstSelection, _, goPopup.indicators) = ChoicePair(goBox, 200, 170, 24f,
            (60, "Go", Phrase("go"), () => go.Select(0)),
            (270, "Stop", Phrase("ingame_stop"), () => go.Select(1)));
        goPopup.countdown = PopupCountdown(goBox, pictures, 300, 118);
        goPopup.localGoSelection = go;
        go.goPopup = goPopup;
        go.opponentSelectionAlert = AlertOn<OpponentGoPopup>(root, "OpponentGoPopup", Phrase("ingame_opponent_go"), -1, 440, 200, 400, 60);
        // Element n plays for the seat's (n + 1)th go; each go count has its own sound source.
        go.GoEffects = Enumerable.Range(0, GoEffectCount).Select(n => (Effect?)CenterEffectOf(effects, pictures, "Go" + n, "go" + (n + 1), null)).ToArray();
        go.GoSfx = Enumerable.Range(0, GoEffectCount).Select(n => (SoundSource?)pictures.Sfx("GoSfx" + n, TableSounds.Go)).ToArray();
        go.StopSfx = pictures.Sfx("StopSfx", TableSounds.Stop);
        go.StopEffect = CenterEffectOf(effects, pictures, "Stop", "stop", null);

        // Shake or pass, and the cards a shaking player shows.
        var shakePopup = Popup<ShakePopup>(root, "ShakePopup", 20, 370, 180, 540, 340);
        var shakeBox = Box(shakePopup);
        Ui.Label(shakeBox, "Title", Phrase("ingame_shake_question"), 30f, richText: false).AtTopLeft(20, 12, 500, 44);
        for (var i = 0; i < 4; i++)
        {
            var image = Ui.Image(shakeBox, "Card" + i, Color.White);
            image.AtTopLeft(60 + i * 110, 64, 64, 96);
            shakePopup.cards.Add(image);
        }
        (shakePopup.firstSelection, _, shakePopup.indicators) = ChoicePair(shakeBox, 230, 170, 24f,
            (80, "Shake", Phrase("shake"), () => shakePopup.Select(0)),
            (290, "Pass", Phrase("ingame_pass"), () => shakePopup.Select(1)));
        shakePopup.countdown = PopupCountdown(shakeBox, pictures, 450, 170);
        shakePopup.localShakeSelection = shake;
        shake.shakePopup = shakePopup;

        // Right of the field, where no label lies and the shake effect in the middle does not reach.
        var shakeResultGo = Ui.Object("ShakeResultPopup", root).GameObject;
        shakeResultGo.GetComponent<RectTransform>()!.AtTopLeft(1066, 392, 204, 84);
        shakeResultGo.AddComponent<Image>().Color = PopupColor;
        shakeResultGo.SetActive(false);
        var shakeResult = shakeResultGo.AddComponent<ShakeResultPopup>();
        for (var i = 0; i < LocalShakeSelection.ResultPositions; i++)
        {
            var image = Ui.Image(shakeResultGo, "Card" + i, Color.White);
            image.AtTopLeft(12 + i * 46, 12, 40, 60);
            shakeResult.cards.Add(image);
        }
        shake.shakeResultPopup = shakeResult;

        // Which of two matching field cards to take.
        var ambiguousPopup = Popup<AmbiguousPopup>(root, "AmbiguousPopup", 20, 420, 180, 440, 330);
        var ambiguousBox = Box(ambiguousPopup);
        Ui.Label(ambiguousBox, "Title", Phrase("ingame_pick_card"), 28f, richText: false).AtTopLeft(20, 12, 400, 44);
        var cardButtons = new Button[2];
        for (var i = 0; i < 2; i++)
        {
            var index = i;
            var button = Ui.Button(ambiguousBox, "Pick" + i, "", () => ambiguousPopup.SelectCard(index), sprite: pictures.CardBack);
            button.AtTopLeft(90 + i * 170, 70, 96, 144);
            cardButtons[i] = button;
            ambiguousPopup.cards.Add(button.Image!);
            ambiguousPopup.indicators.Add(Marker(ambiguousBox, 90 + i * 170, 220, 96).GetComponent<Image>()!);
        }
        cardButtons[0].Navigation = Navigation.Explicit(right: cardButtons[1]);
        cardButtons[1].Navigation = Navigation.Explicit(left: cardButtons[0]);
        ambiguousPopup.firstSelection = cardButtons[0];
        ambiguousPopup.countdown = PopupCountdown(ambiguousBox, pictures, 170, 240);
        ambiguousPopup.localAmbiguousSelection = ambiguous;
        ambiguous.ambiguousPopup = ambiguousPopup;
        ambiguous.opponentSelectionAlert = AlertOn<Alert>(root, "OpponentPickingCard", Phrase("ingame_opponent_pick_card"), -1, 440, 200, 400, 60);

        // Double junk or animal.
        var animalPopup = Popup<Animal2JunkPopup>(root, "Animal2JunkPopup", 20, 420, 170, 440, 360);
        var animalBox = Box(animalPopup);
        animalPopup.card = Ui.Image(animalBox, "Card", Color.White, pictures.CardBack);
        animalPopup.card.AtTopLeft(172, 20, 96, 144);
        (animalPopup.firstSelection, _, animalPopup.indicators) = ChoicePair(animalBox, 190, 180, 20f,
            (30, "DoubleJunk", Phrase("ingame_double_junk"), () => animalPopup.SelectCard(0)),
            (230, "KeepAnimal", Phrase("ingame_keep_animal"), () => animalPopup.SelectCard(1)));
        animalPopup.countdown = PopupCountdown(animalBox, pictures, 170, 270);
        animalPopup.localAmbiguousSelection = animal;
        animal.animal2JunkPopup = animalPopup;
        animal.opponentSelectionAlert = AlertOn<Alert>(root, "OpponentChoosingDoubleJunk", Phrase("ingame_opponent_double_junk"), -1, 440, 200, 400, 60);

        first.openCardSelectionPopup = BuildFirstPick(root, effects, pictures, tableExit, first);
        prompts.SetActive(true);
        return new Selections { First = first, Go = go, Shake = shake, Ambiguous = ambiguous, Animal2Junk = animal };
    }

    private static CountdownComposer PopupCountdown(GameObject box, TableAssets pictures, float x, float y)
    {
        var holder = Ui.Object("Countdown", box);
        holder.AtTopLeft(x, y, 110, 60);
        return AddCountdown(holder.GameObject, pictures, 28f);
    }

    private static OpenCardSelectionPopup BuildFirstPick(GameObject root, GameObject effects, TableAssets pictures, Button tableExit, LocalFirstSelection first)
    {
        // Not modal: the table's exit button stays reachable to the right of the last card. The top band holds
        // the title and the countdown while cards are picked, and the result's effect once they are shown.
        var popup = Popup<OpenCardSelectionPopup>(root, "OpenCardSelectionPopup", 20, FirstPickBox.X, FirstPickBox.Y, FirstPickBox.Width, FirstPickBox.Height, backdrop: false);
        // Opened once, as the table opens, never in answer to an OK; after the own pick its cards take no press at all.
        popup.GetComponent<Canvas>()!.GuardsUnseenOk = false;
        var box = Box(popup);
        // Opaque: the deck lies in the middle of the table, under the box.
        box.GetComponent<Image>()!.Color = PopupColor with { A = 1f };
        var title = Ui.Label(box, "Title", Phrase("ingame_first_pick"), 26f, richText: false);
        title.AtTopLeft(20, 50, 620, 40);
        popup.titleImage = title.GameObject.AddComponent<Image>();
        popup.titleImage.Color = new Color(0, 0, 0, 0);
        for (var i = 0; i < FirstPickCards; i++)
        {
            var index = i;
            var card = Ui.Button(box, "Pick" + i, "", () => first.SelectCard(index), sprite: pictures.CardBack);
            card.AtTopLeft(70 + i * 112, 160, 84, 126);
            popup.cards.Add(card);
        }
        popup.firstSelection = popup.cards[0];
        var faces = Enumerable.Range(4, 52).Select(i => CardDefines.Find(i)?.Sprite).Where(s => s is not null).Cast<Sprite>().ToList();
        // Disc m - 1 shows month m; the thirteenth marks the bonus cards.
        var discs = Enumerable.Range(1, 13).Select(m => pictures.Load($"month-{m:00}.png")).OfType<Sprite>().ToList();
        var fields = new OpenCardPlayerShowField[3];
        for (var s = 0; s < 3; s++)
        {
            var fieldGo = Ui.Object("Field" + s, box).GameObject;
            fieldGo.GetComponent<RectTransform>()!.AtTopLeft(90 + s * 230, 300, 160, 164);
            fieldGo.SetActive(false);
            var field = fieldGo.AddComponent<OpenCardPlayerShowField>();
            Ui.Label(fieldGo, "Seat", s == 0 ? "나" : s == 1 ? "왼쪽" : "오른쪽", 20f, richText: false).AtTopLeft(0, 0, 160, 28);
            field.card = Ui.Image(fieldGo, "Card", Color.White, pictures.CardBack);
            field.card.AtTopLeft(10, 34, 84, 126);
            // Beside the card, not over it: the month must be read together with the face.
            field.bubble = Ui.Image(fieldGo, "Bubble", Color.White);
            field.bubble.AtTopLeft(102, 70, 56, 56);
            field.cards = faces.Count == 52 ? faces : [];
            field.bubbles = discs.Count == 13 ? discs : [];
            fields[s] = field;
        }
        popup.openCardPlayerShowFields = fields;
        popup.countdownComposer = PopupCountdown(box, pictures, 660, 40);
        popup.exitButton = tableExit;
        // In the effects layer above the popup, over the band the title and countdown leave at the result.
        var band = new Rect(FirstPickBox.X + (FirstPickBox.Width - 400) / 2, FirstPickBox.Y + 4, 400, 150);
        var result = new EffectGroup();
        popup.WinFx = AnimatedEffect(effects, pictures, "FirstPickWin", "first-win", "FxFirstPickWin", band, result);
        popup.LoseFx = AnimatedEffect(effects, pictures, "FirstPickLose", "first-lose", "FxFirstPickLose", band, result);
        return popup;
    }

    private static readonly Rect FirstPickBox = new(240, 60, 800, 480);

    /// <summary>
    /// The table's packaged pictures, read once per scene (a missing file leaves a plain shape), and its sounds,
    /// whose sources lie under one holder object so that hiding a piece never cuts its sound short.
    /// </summary>
    private sealed class TableAssets
    {
        private readonly Dictionary<string, Sprite?> loaded = new();

        public Sprite? CardBack { get; } = CardPictures.Back;

        public TableSounds Sounds { get; } = new();

        /// <summary>The effects that play over the field, one at a time.</summary>
        public EffectGroup TableEffects { get; } = new();

        /// <summary>The always-shown object the table's sources live on; set once the table's root exists.</summary>
        public GameObject? SoundHolder { get; set; }

        /// <summary>A listed effect source under the sound holder.</summary>
        public SoundSource Sfx(string objectName, string sound) => Sounds.Source(SoundHolder!, objectName, sound);

        public Sprite? Load(string name) => Load("InGame", name);

        /// <summary>The frames of an effect, "NAME-0.png" on, up to the first that is missing.</summary>
        public List<Sprite> Frames(string name)
        {
            var frames = new List<Sprite>();
            for (var i = 0; File.Exists(ClientAssets.PathOf("Effects", name + "-" + i + ".png")); i++)
                if (Load("Effects", name + "-" + i + ".png", decodeWhenShown: true) is { } frame) frames.Add(frame);
            if (frames.Count == 0) EngineConsole.Error($"[ERROR] Effect {name} has no frames");
            return frames;
        }

        /// <param name="decodeWhenShown">Decode the picture only when an animation first shows it (effect frames, most of which never play in a round).</param>
        public Sprite? Load(string folder, string name, bool decodeWhenShown = false)
        {
            var key = folder + "/" + name;
            if (loaded.TryGetValue(key, out var sprite)) return sprite;
            try
            {
                var path = ClientAssets.PathOf(folder, name);
                sprite = new Sprite(decodeWhenShown ? Texture.FromFileWhenShown(path) : Texture.FromFile(path));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineConsole.Error($"[ERROR] Table picture {name} could not be read: {ex.Message}");
                sprite = null;
            }
            loaded[key] = sprite;
            return sprite;
        }
    }
}
