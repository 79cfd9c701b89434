using System.Globalization;
using System.Text;
using Hwatu.Engine.Scenes;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.UI;
using Tovik.Network;

namespace Hwatu.Desktop;

/// <summary>
/// The card table on a scripted state, for looking at it without a game server: the table scene is built as
/// the game plays it, its connection flow is left out, and a local feed hands the game client the frames a
/// game server would send, frame by frame. <see cref="TriggerFrame"/> is when each screen's event happens.
/// </summary>
internal static class TableDemo
{
    public const string SceneName = "TableDemo";

    /// <summary>The frame at which a screen's event (an effect, a result, a throw) arrives; the table is laid out before it.</summary>
    public const int TriggerFrame = 40;

    private const string Me = "me";

    private static readonly int[] JunkFreeHand = [4, 9, 13, 17, 21, 25, 29, 36, 41, 49];

    /// <summary>Each screen the demo can show, by name.</summary>
    public static readonly IReadOnlyDictionary<string, Action<Feed>> Screens = new Dictionary<string, Action<Feed>>(StringComparer.Ordinal)
    {
        ["waiting"] = f => f.Table(gameState: 0, seats: 1),
        ["hand"] = f => { f.Round(); f.At(TriggerFrame, () => f.Rpc("turn", 1, "[\"s0\"]")); },
        ["field"] = f => { f.Round(); f.FullField(); },
        ["junk"] = f => { f.Round(JunkFreeHand); f.JunkRichPile("c0"); },
        ["junk-every-seat"] = f => { f.Round(JunkFreeHand); f.FullField(); f.JunkRichPile("c0"); f.JunkRichPile("c1"); f.JunkRichPile("c2"); },
        ["first-pick"] = f => f.FirstPick(),
        ["go"] = f => { f.Round(); f.Go(goCount: 2, own: true); },
        ["chips"] = f => { f.Round(); f.At(TriggerFrame, () => f.EndRound(winner: 0)); },
        ["win"] = f => { f.Round(); f.At(TriggerFrame, () => f.EndRound(winner: 0)); },
        ["lose"] = f => { f.Round(); f.At(TriggerFrame, () => f.EndRound(winner: 1)); },
        ["stop-lose"] = f => { f.Round(); f.OpponentStops(); },
        ["stop-lose-settled"] = f => { f.Round(); f.OpponentStops(); },
        ["fx-ppeok"] = f => f.GameEffect(7, "[\"f0\"]"),
        ["fx-self-ppeok"] = f => f.GameEffect(8, "[\"f0\",true]"),
        ["fx-get-ppeok"] = f => f.GameEffect(8, "[\"f0\",false]"),
        ["fx-clear-field"] = f => f.GameEffect(9, "[]"),
        ["fx-ddadak"] = f => f.GameEffect(10, "[\"f0\"]"),
        ["fx-jjok"] = f => f.GameEffect(11, "[\"f0\"]"),
        ["fx-bomb"] = f => f.GameEffect(6, "[\"f2\",[]]"),
        ["fx-shake"] = f => { f.Round(); f.Spawn("shakeSelection", "shake"); f.At(TriggerFrame, () => f.Rpc("shake", 2, "[[20,21,22]]")); },
        ["fx-gwang3"] = f => f.Captures([4, 12, 32]),
        ["fx-bigwang"] = f => f.Captures([4, 12, 48]),
        ["fx-gwang4"] = f => f.Captures([4, 12, 32, 44]),
        ["fx-gwang5"] = f => f.Captures([4, 12, 32, 44, 48]),
        ["fx-godori"] = f => f.Captures([8, 16, 33]),
        ["fx-hongdan"] = f => f.Captures([5, 9, 13]),
        ["fx-cheongdan"] = f => f.Captures([25, 37, 41]),
        ["fx-chodan"] = f => f.Captures([17, 21, 29]),
        ["fx-go"] = f => { f.Round(); f.Go(goCount: 0, own: true); f.At(TriggerFrame, () => f.Rpc("go", 2, "[true]")); },
        ["fx-stop"] = f => { f.Round(); f.Go(goCount: 1, own: true); f.At(TriggerFrame, () => f.Rpc("go", 2, "[false]")); },
        ["fx-first-pick"] = f => f.FirstPick(),
    };

    public static void Register(SceneManager scenes, string screen) => scenes.Register(SceneName, scene => Build(scene, screen));

    private static void Build(Hwatu.Engine.Scenes.Scene scene, string screen)
    {
        IService.GetOrCreateService<UserService>().ID = Me;
        LoadingCanvas.StaticObj = ClientScenes.Templates;
        var client = GameClient.Instance;
        InGameScene.Build(scene);
        // No server: the connection flow would only find none and leave the table.
        InGameScene.Current!.Connection.GameObject.SetActive(false);
        var feed = new GameObject("[TableDemoFeed]").AddComponent<Feed>();
        feed.client = client;
        Screens[screen](feed);
    }

    /// <summary>Hands scripted server frames to the game client, each batch at its frame.</summary>
    internal sealed class Feed : Component
    {
        public GameClient? client;
        private readonly List<(int Frame, Action Send)> steps = new();
        private int frame;
        private int nextCard = 1;

        /// <summary>Queues frames for <paramref name="atFrame"/>; what is queued before the first frame is sent at once then.</summary>
        public void At(int atFrame, Action send) => steps.Add((atFrame, send));

        protected override void Update()
        {
            frame++;
            foreach (var step in steps.Where(s => s.Frame == frame || (frame == 1 && s.Frame < 1)).ToList()) step.Send();
        }

        private void Send(string json) => client?.HandleReceived(Encoding.UTF8.GetBytes(json));

        public void Spawn(string type, string id, string data = "{}") => At(0, () =>
            Send("{\"type\":2001,\"data\":{\"type\":\"" + type + "\",\"entity\":\"" + id + "\",\"data\":" + data + "}}"));

        private void SetVar(string id, string key, string value) =>
            Send("{\"type\":2006,\"data\":{\"entity\":\"" + id + "\",\"property\":\"" + key + "\",\"value\":" + value + "}}");

        public void Rpc(string id, int rpc, string args) =>
            Send("{\"type\":2004,\"data\":{\"entity\":\"" + id + "\",\"rpc\":" + rpc + ",\"args\":" + args + "}}");

        /// <summary>The stacks, the game and <paramref name="seats"/> seated players (seat 0 is the own seat).</summary>
        public void Table(int gameState, int seats)
        {
            Spawn("stack", "deck");
            Spawn("stack", "inactive");
            for (var i = 0; i < InGameScene.FieldPileCount; i++) Spawn("stack", "f" + i);
            for (var i = 0; i < 3; i++)
            {
                Spawn("stack", "h" + i);
                Spawn("stack", "c" + i);
            }
            var fields = string.Join(",", Enumerable.Range(0, InGameScene.FieldPileCount).Select(i => "\"f" + i + "\""));
            Spawn("game", "g", "{\"gameState\":" + gameState + ",\"betAmount\":1000,\"roomId\":\"4821\",\"masterClient\":\"" + Me +
                "\",\"deck\":\"deck\",\"inactiveDeck\":\"inactive\",\"fieldStacks\":[" + fields + "]}");
            string[] names = ["나", "바둑이", "호랑이"];
            long[] chips = [152_000, 87_000, 240_000];
            for (var i = 0; i < 3; i++)
            {
                var user = i < seats ? (i == 0 ? Me : "player" + i) : "";
                Spawn("playerSlot", "s" + i, "{\"index\":" + i + ",\"userId\":\"" + user + "\",\"displayName\":\"" + (i < seats ? names[i] : "") +
                    "\",\"chips\":" + (i < seats ? chips[i] : 0).ToString(CultureInfo.InvariantCulture) + ",\"score\":" + (i < seats ? i * 2 + 1 : 0) +
                    ",\"hand\":\"h" + i + "\",\"field\":\"c" + i + "\"}");
            }
            Spawn("useCardSelection", "turn");
        }

        /// <summary>A running round: three players, ten cards in each hand, eight on the field, a few captured.</summary>
        public void Round(int[]? ownHand = null)
        {
            Table(gameState: 2, seats: 3);
            foreach (var index in ownHand ?? [4, 9, 13, 17, 22, 26, 30, 36, 41, 47]) Deal(index, "h0");
            for (var i = 0; i < 10; i++)
            {
                Deal(0, "h1");
                Deal(0, "h2");
            }
            int[] field = [8, 16, 24, 28, 33, 40, 44, 50];
            for (var i = 0; i < field.Length; i++) Deal(field[i], "f" + i);
            Deal(12, "c0");
            Deal(20, "c0");
            Deal(6, "c0");
            Deal(7, "c0");
            Deal(32, "c1");
            Deal(25, "c1");
            Deal(10, "c2");
            for (var i = 0; i < 20; i++) Deal(0, "deck");
        }

        /// <summary>Every field pile in use, up to four cards on one.</summary>
        public void FullField()
        {
            int[] more = [5, 18, 29, 42, 43, 51, 52, 53, 54, 55, 11, 14, 15, 19];
            for (var i = 0; i < more.Length; i++) Deal(more[i], "f" + ((i + 8) % InGameScene.FieldPileCount));
        }

        /// <summary>A captured pile holding most of the deck's junk: more places than a plain round needs.</summary>
        public void JunkRichPile(string pile)
        {
            int[] junk = [10, 11, 14, 15, 18, 19, 22, 23, 26, 27, 30, 31, 34, 35, 38, 39, 42, 43, 46, 47, 45, 51, 52, 53, 54, 55];
            foreach (var index in junk) Deal(index, pile);
        }

        /// <summary>The left seat stops in the same frame as the round ends: its effect plays as the lose panel opens.</summary>
        public void OpponentStops()
        {
            Go(goCount: 1, own: false);
            At(TriggerFrame, () =>
            {
                Rpc("go", 2, "[false]");
                EndRound(winner: 1);
            });
        }

        public void GameEffect(int rpc, string args)
        {
            Round();
            At(TriggerFrame, () => Rpc("g", rpc, args));
        }

        /// <summary>Cards captured into the own pile one after another, the last one arriving at the trigger.</summary>
        public void Captures(int[] indexes)
        {
            Table(gameState: 2, seats: 3);
            for (var i = 0; i < indexes.Length - 1; i++) Deal(indexes[i], "c0");
            var last = indexes[^1];
            At(TriggerFrame, () => DealNow(last, "c0"));
        }

        public void Go(int goCount, bool own)
        {
            Spawn("goSelection", "go");
            At(TriggerFrame - 10, () =>
            {
                SetVar("s0", "go", goCount.ToString(CultureInfo.InvariantCulture));
                Rpc("go", 1, "[\"" + (own ? "s0" : "s1") + "\",45000]");
            });
        }

        /// <summary>The first pick: six face-down cards, each seat picks one, the own seat starts.</summary>
        public void FirstPick()
        {
            Table(gameState: 1, seats: 3);
            Spawn("firstSelection", "first");
            At(5, () => Rpc("first", 1, "[6]"));
            At(10, () => Rpc("first", 2, "[1,\"s1\"]"));
            At(16, () => Rpc("first", 2, "[4,\"s0\"]"));
            At(22, () => Rpc("first", 2, "[2,\"s2\"]"));
            At(TriggerFrame, () => Rpc("first", 3, "[[9,28,44,4,36,13],\"s0\"]"));
        }

        /// <summary>The round's end: <paramref name="winner"/> takes chips from both others.</summary>
        public void EndRound(int winner)
        {
            var results = Enumerable.Range(0, 3).Select(i =>
                "{\"slotNetId\":\"s" + i + "\",\"isWin\":" + (i == winner ? "true" : "false") + ",\"score\":" + (i == winner ? 7 : 0) +
                ",\"chipChange\":" + (i == winner ? 21000 : i == 1 ? -14000 : -7000) + ",\"gwangbak\":false,\"meongbak\":false,\"pibak\":" +
                (i == 2 ? "true" : "false") + "}");
            Rpc("g", 3, "[[" + string.Join(",", results) + "]]");
        }

        /// <summary>Spawns a card, shows its index and moves it into a stack, all before the first frame's end.</summary>
        private void Deal(int index, string stack) => At(0, () => DealNow(index, stack));

        private void DealNow(int index, string stack)
        {
            var id = "card" + nextCard++;
            Send("{\"type\":2001,\"data\":{\"type\":\"card\",\"entity\":\"" + id + "\",\"data\":{\"index\":0}}}");
            if (index != 0) SetVar(id, "index", index.ToString(CultureInfo.InvariantCulture));
            Rpc(id, 1, "[\"\",\"" + stack + "\"]");
        }
    }
}
