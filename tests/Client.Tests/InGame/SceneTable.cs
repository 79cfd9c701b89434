using System.Text;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.UI;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.InGame;

/// <summary>
/// The game scene as the program builds it, in a headless engine, without its connection flow: the game client
/// is handed scripted server frames. Seat "s0" is the own seat ("me"), "s1" and "s2" the others.
/// </summary>
internal sealed class SceneTable : IDisposable
{
    public const string Me = "me";
    private int nextCard = 1;

    public SceneTable(bool effectsSwitchedOn = false, GameRuntimeOptions.EGameMode mode = GameRuntimeOptions.EGameMode.Singleplay)
    {
        Client = new ClientHost();
        if (effectsSwitchedOn) Client.Preferences.SetString(PreferenceService.KEY_SFX, "1");
        Host.Invoke(() =>
        {
            _ = IService.GetOrCreateService<PreferenceService>().InitializeService();
            IService.GetOrCreateService<UserService>().ID = Me;
            GameRuntimeOptions.Instance.GameMode = mode;
            InGameScene.Register(Host.Scenes);
            Host.Scenes.Register(InGameScene.LobbyScene, _ => { });
            LoadingCanvas.StaticObj = ClientScenes.Templates;
        });
        Host.LoadScene(InGameScene.Name);
        Table = Host.Invoke(() => InGameScene.Current)!;
        // Before its first frame: without a server the flow would only leave the table.
        Host.Invoke(() => Table.Connection.GameObject.SetActive(false));
        Host.Step();
    }

    public ClientHost Client { get; }

    public Hwatu.Engine.Hosting.HeadlessHost Host => Client.Host;

    public InGameScene.Table Table { get; }

    public void Send(params string[] frames) => Host.Invoke(() =>
    {
        foreach (var frame in frames) Table.Manager.Client!.HandleReceived(Encoding.UTF8.GetBytes(frame));
    });

    /// <summary>The stacks, the game in a running round and three seated players.</summary>
    public void SpawnRound()
    {
        Send(Spawn("stack", "deck"), Spawn("stack", "inactive"));
        for (var i = 0; i < InGameScene.FieldPileCount; i++) Send(Spawn("stack", "f" + i));
        for (var i = 0; i < 3; i++) Send(Spawn("stack", "h" + i), Spawn("stack", "c" + i));
        var fields = string.Join(",", Enumerable.Range(0, InGameScene.FieldPileCount).Select(i => "\"f" + i + "\""));
        Send(Spawn("game", "g", "{\"gameState\":2,\"betAmount\":1000,\"roomId\":\"\",\"deck\":\"deck\",\"inactiveDeck\":\"inactive\",\"fieldStacks\":[" + fields + "]}"));
        for (var i = 0; i < 3; i++)
            Send(Spawn("playerSlot", "s" + i, "{\"index\":" + i + ",\"userId\":\"" + (i == 0 ? Me : "p" + i) + "\",\"displayName\":\"P" + i +
                "\",\"chips\":50000,\"hand\":\"h" + i + "\",\"field\":\"c" + i + "\"}"));
    }

    /// <summary>Spawns a card, reveals its index and moves it into a stack.</summary>
    public string Deal(int index, string stack)
    {
        var id = "card" + nextCard++;
        Send(Spawn("card", id, "{\"index\":0}"), NetVar(id, "index", index.ToString(System.Globalization.CultureInfo.InvariantCulture)),
            Rpc(id, 1, "[\"\",\"" + stack + "\"]"));
        return id;
    }

    /// <summary>The round's end: seat "s{winner}" wins, each seat's chips change by its element of <paramref name="chipChanges"/>.</summary>
    public void EndRound(int winner, params long[] chipChanges)
    {
        var results = chipChanges.Select((change, i) => "{\"slotNetId\":\"s" + i + "\",\"isWin\":" + (i == winner ? "true" : "false") +
            ",\"score\":3,\"chipChange\":" + change.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}");
        Send(Rpc("g", 3, "[[" + string.Join(",", results) + "]]"));
    }

    /// <summary>Names of every clip played so far.</summary>
    public IReadOnlyList<string> Played => Host.Invoke(() => Client.Audio.Played.ToList());

    public void Dispose() => Client.Dispose();
}
