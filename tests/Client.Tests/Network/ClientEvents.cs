/*
 * Turns the events of a client into short strings, so that a test can check what was raised, and
 * in what order, with one collection comparison. Each Of overload subscribes lambdas to one client
 * type and returns a recorder whose Raised list they all append to. Events raised before Of is
 * called are not recorded, so tests call it before they feed any frame.
 */
using Tovik.Network;

namespace Tovik.Client.Tests.Network;

/// <summary>Every event a client raised, in order, as readable entries.</summary>
internal sealed class ClientEvents
{
    /// <summary>
    /// The lambdas hold this same list, so entries keep arriving after Of has returned.
    /// </summary>
    public List<string> Raised { get; } = new();

    public static ClientEvents Of(EntryClient client)
    {
        var events = new ClientEvents();
        // A null session is written as the word null, which keeps it apart from an empty string:
        // LoginSuccess(False,null) against LoginSuccess(False,).
        client.LoginSuccessEvent += (first, session) => events.Raised.Add($"LoginSuccess({first},{session ?? "null"})");
        client.LoginFailEvent += () => events.Raised.Add("LoginFail");
        client.Move2LobbySuccessEvent += destination => events.Raised.Add($"Move2LobbySuccess({destination ?? "null"})");
        client.Move2LobbyFailEvent += () => events.Raised.Add("Move2LobbyFail");
        client.CloseEvent += code => events.Raised.Add($"Close({code})");
        return events;
    }

    public static ClientEvents Of(LobbyClient client)
    {
        var events = new ClientEvents();
        client.LoginSuccessEvent += () => events.Raised.Add("LoginSuccess");
        client.LoginFailEvent += () => events.Raised.Add("LoginFail");
        client.Move2GameSuccessEvent += destination => events.Raised.Add($"Move2GameSuccess({destination ?? "null"})");
        client.Move2GameFailEvent += () => events.Raised.Add("Move2GameFail");
        client.CheckPrivateRoomEvent += canJoin => events.Raised.Add($"CheckPrivateRoom({canJoin})");
        client.CloseEvent += code => events.Raised.Add($"Close({code})");
        return events;
    }

    public static ClientEvents Of(GameClient client)
    {
        var events = new ClientEvents();
        client.LoginSuccessEvent += () => events.Raised.Add("LoginSuccess");
        client.LoginFailEvent += () => events.Raised.Add("LoginFail");
        client.Move2GameSuccessEvent += destination => events.Raised.Add($"Move2GameSuccess({destination ?? "null"})");
        client.Move2GameFailEvent += () => events.Raised.Add("Move2GameFail");
        client.JoinRoomSuccess += () => events.Raised.Add("JoinRoomSuccess");
        client.JoinRoomFail += () => events.Raised.Add("JoinRoomFail");
        client.EntityStartInitialSyncEvent += () => events.Raised.Add("EntityStartInitialSync");
        // Records the type and id but not the data, so a 2011 frame for c1 gives
        // EntityInitialSyncData(card,c1) whatever its data holds.
        client.EntityInitialSyncDataEvent += p => events.Raised.Add($"EntityInitialSyncData({p.Type},{p.EntityId})");
        client.EntityEndInitialSyncEvent += () => events.Raised.Add("EntityEndInitialSync");
        // GetRawText copies the JSON as it was received, spacing included, so an expected entry
        // must repeat the frame's own text, as in EntitySpawn(card,c1,{"index":4}).
        client.EntitySpawnEvent += p => events.Raised.Add($"EntitySpawn({p.Type},{p.EntityId},{p.Data.GetRawText()})");
        client.EntityDespawnEvent += p => events.Raised.Add($"EntityDespawn({p.EntityId})");
        client.EntityRpcEvent += p => events.Raised.Add($"EntityRpc({p.EntityId},{p.RpcId},{p.Arguments.GetRawText()})");
        client.EntitySyncEvent += p => events.Raised.Add($"EntitySync({p.EntityId},{p.Data.GetRawText()})");
        client.EntityNetVarEvent += p => events.Raised.Add($"EntityNetVar({p.EntityId},{p.NetVarId},{p.Value.GetRawText()})");
        client.CloseEvent += code => events.Raised.Add($"Close({code})");
        return events;
    }
}
