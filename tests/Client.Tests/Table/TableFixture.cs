/*
 * Builds a playable table in a headless engine and drives it with text frames shaped like the
 * server's. Either constructor sets the own user id and runs Build inside Host.Invoke, which wires
 * the scene and activates the local manager last. Tests then call SpawnTable before Deal or Move,
 * since those refer to stacks by network id. Frames go straight into GameClient.HandleReceived,
 * and tests read the results from the local objects exposed here.
 */
using System.Reflection;
using System.Text;
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Network;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

/// <summary>Records the table's exits instead of moving to a lobby.</summary>
internal sealed class RecordingExit : ITableExit
{
    /// <summary>
    /// Holds the waitTime of each exit in call order. An empty list means that the table never
    /// asked to leave.
    /// </summary>
    public List<int> Calls { get; } = new();

    public void Exit(int waitTime) => Calls.Add(waitTime);
}

/// <summary>
/// A game scene's table in a headless engine: a game client fed scripted server frames, the local manager
/// with the game, three seats (own hand sorted, captured piles grouped), twelve field piles, the decks and
/// the card pool, the five prompts and the table effects.
/// </summary>
internal sealed class TableFixture : IDisposable
{
    public const int HandSize = 10;
    public const int FieldPiles = 12;

    /// <summary>
    /// Set only when this fixture created its own engine. It stays null for a borrowed host, which
    /// Dispose must leave running.
    /// </summary>
    private readonly ClientHost? owned;

    public HeadlessHost Host { get; }
    public GameClient Game { get; private set; } = null!;
    public LocalManager Local { get; private set; } = null!;
    public LocalGame LocalGame { get; private set; } = null!;
    public LocalPlayerSlot[] Seats { get; private set; } = [];
    public CardPool Pool { get; private set; } = null!;
    public RecordingExit Exits { get; } = new();
    public EffectStorage Effects { get; private set; } = null!;
    public LocalFirstSelection FirstPick { get; private set; } = null!;
    public LocalGoSelection GoChoice { get; private set; } = null!;
    public LocalShakeSelection ShakeChoice { get; private set; } = null!;
    public LocalAmbiguousSelection AmbiguousChoice { get; private set; } = null!;
    public LocalAnimal2JunkSelection JunkChoice { get; private set; } = null!;
    public GameObject AmbiguousAlert { get; private set; } = null!;
    public GameObject JunkAlert { get; private set; } = null!;
    public GameObject OpponentGoAlert { get; private set; } = null!;

    /// <summary>
    /// Build gives only place 0 the sorted hand type, so this cast depends on Seats[0] being the
    /// Main seat.
    /// </summary>
    public LocalStack_PlayerHand MyHand => (LocalStack_PlayerHand)Seats[0].Hand!;

    /// <summary>
    /// With withPool false, Pool stays null and the manager is activated without a card pool, for
    /// tests of that case.
    /// </summary>
    public TableFixture(string ownId = "7", bool withPool = true)
    {
        owned = new ClientHost();
        Host = owned.Host;
        Host.Invoke(() =>
        {
            // Set before Build, because Build ends by activating the manager and the own seat is
            // recognised by this id.
            IService.GetOrCreateService<UserService>().ID = ownId;
            Game = new GameObject("[GameClient]").AddComponent<GameClient>();
            Build(withPool);
        });
    }

    /// <summary>A table on another engine's game client (the real servers' visits).</summary>
    public TableFixture(HeadlessHost host, GameClient client, string ownId)
    {
        Host = host;
        Host.Invoke(() =>
        {
            IService.GetOrCreateService<UserService>().ID = ownId;
            Game = client;
            Build(withPool: true);
        });
    }

    public IEnumerable<string> Errors => Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Error).Select(l => l.Text);

    public IEnumerable<string> Warnings => Host.Console.Lines.Where(l => l.Severity == ConsoleSeverity.Warning).Select(l => l.Text);

    public void Send(params string[] frames)
    {
        // Each frame gets its own Invoke, so one is fully handled before the next begins. Order
        // matters: an entity has to be spawned before a frame can address it.
        foreach (var frame in frames) Host.Invoke(() => Game.HandleReceived(Encoding.UTF8.GetBytes(frame)));
    }

    /// <summary>The socket closing with <paramref name="code"/>, as the client reports it.</summary>
    public void Close(int code) => Host.Invoke(() =>
        typeof(BaseClient).GetMethod("OnSocketClose", BindingFlags.Instance | BindingFlags.NonPublic)!.Invoke(Game, [code]));

    /// <summary>Lets animated moves finish.</summary>
    public void Settle() => Host.Advance(500);

    /// <summary>
    /// The cast goes through object because T is only known to be a class. An id of another entity
    /// type fails here, not later in the test.
    /// </summary>
    public T Entity<T>(string id) where T : class => (T)(object)Local.Manager!.Entities[id];

    /// <summary>
    /// Gives the object on the table that stands for the card entity. It is null if none was
    /// assigned, for example without a pool.
    /// </summary>
    public LocalCard CardObject(string id) => Entity<Tovik.GamePlay.Entities.Card>(id).LocalEntity!;

    /// <summary>Spawns every stack and the game; seats with their user ids (seat i gets ids[i]).</summary>
    public void SpawnTable(params string[] userIds) => SpawnTable(2, userIds);

    /// <summary>
    /// Stacks are spawned first because the game and the seats refer to them by id. Passing fewer
    /// than three user ids leaves the remaining seats unspawned, and SpawnSeat can add them later.
    /// </summary>
    public void SpawnTable(int gameState, params string[] userIds)
    {
        Send(Spawn("stack", "deck"), Spawn("stack", "inactive"));
        for (var i = 0; i < FieldPiles; i++) Send(Spawn("stack", "f" + i));
        for (var i = 0; i < 3; i++) Send(Spawn("stack", "h" + i), Spawn("stack", "c" + i));
        // Yields the quoted ids "f0" to "f11", comma separated, ready to sit inside the JSON array
        // below.
        var fields = string.Join(",", Enumerable.Range(0, FieldPiles).Select(i => "\"f" + i + "\""));
        Send(Spawn("game", "g", "{\"gameState\":" + gameState + ",\"betAmount\":1000,\"roomId\":\"\",\"deck\":\"deck\",\"inactiveDeck\":\"inactive\",\"fieldStacks\":[" + fields + "]}"));
        for (var i = 0; i < userIds.Length; i++) SpawnSeat(i, userIds[i]);
    }

    /// <summary>
    /// Links seat i to stacks h{i} and c{i}, which SpawnTable must have spawned. The userId goes
    /// into the JSON unescaped, so it must not contain quotes or backslashes. The 5000 chips are
    /// the base that later chip changes are measured from.
    /// </summary>
    public void SpawnSeat(int index, string userId) =>
        Send(Spawn("playerSlot", "s" + index, "{\"index\":" + index + ",\"userId\":\"" + userId + "\",\"displayName\":\"P" + index + "\",\"chips\":5000,\"hand\":\"h" + index + "\",\"field\":\"c" + index + "\"}"));

    /// <summary>Spawns a card, reveals its index and moves it into a stack.</summary>
    public void Deal(string cardId, int index, string toStack, string fromStack = "")
    {
        // The card starts with index 0 and gets its real one in a separate frame, before the move,
        // so the target stack sorts and files it by its real index.
        Send(Spawn("card", cardId, "{\"index\":0}"), NetVar(cardId, "index", index.ToString()));
        Send(Rpc(cardId, 1, "[\"" + fromStack + "\",\"" + toStack + "\"]"));
    }

    /// <summary>
    /// Sends the same call as Deal, but for a card that is already spawned. The source is passed on
    /// unchecked, which lets a test name a stack that does not hold the card.
    /// </summary>
    public void Move(string cardId, string fromStack, string toStack) =>
        Send(Rpc(cardId, 1, "[\"" + fromStack + "\",\"" + toStack + "\"]"));

    /// <summary>
    /// Must run inside Host.Invoke, as both constructors do. The manager comes first because the
    /// stacks, seats and prompts built after it keep a reference to it.
    /// </summary>
    private void Build(bool withPool)
    {
        var canvas = Ui.Canvas("Table");
        var root = canvas.GameObject;

        var managerObject = new GameObject("[LocalManager]", root);
        // Kept inactive while its client, exits, pool, prompts and game are assigned, so that it
        // becomes active only with all of them in place.
        managerObject.SetActive(false);
        Local = managerObject.AddComponent<LocalManager>();
        Local.Client = Game;
        Local.connectionManager = Exits;

        LocalGame = new GameObject("[LocalGame]", root).AddComponent<LocalGame>();
        LocalGame.manager = Local;
        Effects = new GameObject("Effects", root).AddComponent<EffectStorage>();
        // The object names given here are what tests compare to tell which effect was shown, so
        // renaming one breaks those expectations.
        Effects.Shake = HiddenEffect(root, "Shake");
        Effects.GodoriEffect = HiddenEffect(root, "Godori");
        Effects.BiGwangEffect = HiddenEffect(root, "BiGwang");
        // Ordered by set size: entry 0 is for three cards, entry 1 for four and entry 2 for five.
        Effects.GwangEffects = [HiddenEffect(root, "Gwang3"), HiddenEffect(root, "Gwang4"), HiddenEffect(root, "Gwang5")];
        Effects.RedRibbonWithPoetryEffect = HiddenEffect(root, "RedPoetry");
        Effects.BlueRibbonEffect = HiddenEffect(root, "Blue");
        Effects.RedRibbonWithoutPoetryEffect = HiddenEffect(root, "Red");
        Effects.Ppeok = HiddenEffect(root, "Ppeok");
        Effects.SelfPpeok = HiddenEffect(root, "SelfPpeok");
        Effects.GetPpeok = HiddenEffect(root, "GetPpeok");
        LocalGame.Effects = Effects;

        LocalGame.Deck = Stack<LocalStack_Default>(root, "Deck", 4);
        // Made by hand rather than through Stack, because this deck keeps no cards and so has no
        // places to fill.
        var inactive = new GameObject("Inactive", root).AddComponent<LocalStack_Inactive>();
        inactive.rectTransform = inactive.GameObject.AddComponent<RectTransform>();
        LocalGame.InactiveDeck = inactive;
        // Position i here matches "f{i}" in the game's fieldStacks list. The cast gives the array
        // the nullable base type.
        LocalGame.CardFields = Enumerable.Range(0, FieldPiles).Select(i =>
        {
            var pile = Stack<LocalStack_Field>(root, "Field " + i, 4);
            pile.BombFx = HiddenEffect(root, "Bomb " + i);
            return (LocalStack?)pile;
        }).ToArray();

        Seats = new LocalPlayerSlot[3];
        // The order follows the local seat numbers: with own index 1, seat 2 lands in Left (place
        // 1) and seat 0 in Right (place 2).
        string[] names = ["Main", "Left", "Right"];
        for (var s = 0; s < 3; s++)
        {
            var seat = new GameObject(names[s] + "Slot", root).AddComponent<LocalPlayerSlot>();
            seat.manager = Local;
            // Only the own hand uses the sorting type. The opponents' hands are plain stacks with
            // the same number of places.
            seat.Hand = s == 0 ? Stack<LocalStack_PlayerHand>(root, "Hand " + s, HandSize) : Stack<LocalStack_Default>(root, "Hand " + s, HandSize);
            var field = new GameObject("Captured " + s, root).AddComponent<LocalStack_PlayerField>();
            field.manager = Local;
            field.playerSlot = seat;
            // The captured groups have separate lists of places, though the places all hang under
            // the one field object.
            field.GwangStack.placeholders = Places(field.GameObject, 5);
            field.AnimalStack.placeholders = Places(field.GameObject, 9);
            field.RibbonStack.placeholders = Places(field.GameObject, 10);
            // As many junk places as the table scene has: a whole round can leave one seat far more than eight.
            field.JunkStack.placeholders = Places(field.GameObject, InGameScene.CapturedJunkPlaces);
            // The count sits on an object of its own, so it can be hidden without hiding the
            // captured cards.
            var count = new GameObject("JunkCount", field.GameObject);
            field.junkCountTransform = count.AddComponent<RectTransform>();
            field.junkCountLabel = count.AddComponent<Label>();
            seat.Field = field;
            seat.GwangBak = new GameObject("GwangBak", seat.GameObject);
            seat.GwangBak.SetActive(false);
            seat.MeongBak = new GameObject("MeongBak", seat.GameObject);
            seat.MeongBak.SetActive(false);
            seat.PiBak = new GameObject("PiBak", seat.GameObject);
            seat.PiBak.SetActive(false);
            Seats[s] = seat;
        }
        LocalGame.MainSlot = Seats[0];
        LocalGame.LeftSlot = Seats[1];
        LocalGame.RightSlot = Seats[2];

        if (withPool)
        {
            var poolObject = new GameObject("CardPool", root);
            Pool = poolObject.AddComponent<CardPool>();
            Pool.Root = root;
            // The lambda builds one card and leaves it inactive. Its 60 by 90 size equals that of
            // the places, so a card covers its place exactly.
            Pool.Template = new ObjectTemplate("Card", go =>
            {
                go.AddComponent<RectTransform>().SizeDelta = new Vector2(60, 90);
                var card = go.AddComponent<LocalCard>();
                card.Image = go.AddComponent<Image>();
                go.SetActive(false);
            });
            Local.cardPool = Pool;
        }

        FirstPick = Prompt<LocalFirstSelection>(root);
        GoChoice = Prompt<LocalGoSelection>(root);
        // Hidden before the popup component is added, so an alert seen active later was really
        // raised. The two alerts below are built in the same way.
        OpponentGoAlert = new GameObject("OpponentGo", root);
        OpponentGoAlert.SetActive(false);
        GoChoice.opponentSelectionAlert = OpponentGoAlert.AddComponent<Tovik.GamePlay.Scene.InGame.UI.OpponentGoPopup>();
        ShakeChoice = Prompt<LocalShakeSelection>(root);
        AmbiguousChoice = Prompt<LocalAmbiguousSelection>(root);
        AmbiguousAlert = new GameObject("AmbiguousAlert", root);
        AmbiguousAlert.SetActive(false);
        AmbiguousChoice.opponentSelectionAlert = AmbiguousAlert.AddComponent<Tovik.GamePlay.Scene.InGame.UI.Alert>();
        JunkChoice = Prompt<LocalAnimal2JunkSelection>(root);
        JunkAlert = new GameObject("JunkAlert", root);
        JunkAlert.SetActive(false);
        JunkChoice.opponentSelectionAlert = JunkAlert.AddComponent<Tovik.GamePlay.Scene.InGame.UI.Alert>();
        Local.FirstSelection = FirstPick;
        Local.GoSelection = GoChoice;
        Local.ShakeSelection = ShakeChoice;
        Local.AmbiguousSelection = AmbiguousChoice;
        Local.Animal2JunkSelection = JunkChoice;

        Local.Game = LocalGame;
        // The last step on purpose: anything assigned to the manager after this line would be
        // missing when it becomes active.
        managerObject.SetActive(true);
    }

    /// <summary>
    /// Names the object after its type and hands it the manager, which already exists at this point
    /// but is still inactive.
    /// </summary>
    private T Prompt<T>(GameObject root) where T : LocalEntity, new()
    {
        var prompt = new GameObject(typeof(T).Name, root).AddComponent<T>();
        prompt.manager = Local;
        return prompt;
    }

    /// <summary>
    /// Deactivated before the component is added, so an effect is seen as active only after
    /// something has shown it.
    /// </summary>
    private static Effect HiddenEffect(GameObject root, string name)
    {
        var go = new GameObject(name, root);
        go.SetActive(false);
        return go.AddComponent<Effect>();
    }

    /// <summary>
    /// The object stays inactive until the manager and the places are set, so the stack is not
    /// active while half wired.
    /// </summary>
    private T Stack<T>(GameObject root, string name, int places) where T : LocalStack, new()
    {
        var go = new GameObject(name, root);
        go.SetActive(false);
        var stack = go.AddComponent<T>();
        stack.manager = Local;
        var list = Places(go, places);
        // The list belongs to the inner Stack of the concrete type. LocalStack_Field is a
        // LocalStack_Default and takes the first case; a new stack type that is neither needs a
        // case of its own.
        switch (stack)
        {
            case LocalStack_Default plain: plain.Stack.placeholders = list; break;
            case LocalStack_PlayerHand hand: hand.Stack.placeholders = list; break;
        }
        go.SetActive(true);
        return stack;
    }

    private static List<RectTransform> Places(GameObject parent, int count) =>
        Enumerable.Range(0, count).Select(i =>
        {
            var rect = new GameObject("Place " + i, parent).AddComponent<RectTransform>();
            // Places are 70 apart and 60 wide: place 0 is at x 100 and place 2 at 240. Since no
            // two in a list coincide, comparing positions tells which place a card is in.
            rect.Place(new Vector2(0, 0), new Vector2(100 + i * 70, 100), new Vector2(60, 90));
            return rect;
        }).ToList();

    public void Dispose() => owned?.Dispose();
}
