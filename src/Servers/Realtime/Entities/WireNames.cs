/*
 * Holds the strings and numbers that table entities are described with, plus two enums sent as
 * integers. TableEntities and CardEntity build their properties from the Type and key constants,
 * and NetEntity later finds a property by exact key match, throwing when a set names an unknown
 * key. Rpc and Cmd numbers count separately within each nested class, so a number means something
 * only together with its entity and its kind. Changing any value here changes what the client
 * receives or must send.
 */
namespace Hwatu.Servers.Realtime.Entities;

/// <summary>Wire type names, property keys, remote-call and command numbers of the table entities.</summary>
public static class WireNames
{
    /// <summary>
    /// The deck and stack keys carry NetIds rather than nested entities: inactiveDeck and deck hold
    /// one id each, fieldStacks a list of them.
    /// </summary>
    public static class Game
    {
        public const string Type = "game";
        public const string GameType = "gameType";
        public const string BetAmount = "betAmount";
        public const string RoomId = "roomId";
        public const string MasterClient = "masterClient";
        public const string GameState = "gameState";
        public const string CurrentSlot = "currentSlot";
        public const string CanStartGame = "canStartGame";
        public const string InactiveDeck = "inactiveDeck";
        public const string Deck = "deck";
        public const string FieldStacks = "fieldStacks";

        /// <summary>
        /// Rpc and Cmd are independent ranges: 1 is RpcStartGame as a remote call and CmdStartGame
        /// as a command.
        /// </summary>
        public const int RpcStartGame = 1;
        public const int RpcStartRound = 2;
        public const int RpcEndRound = 3;
        public const int RpcEndGame = 4;
        public const int RpcChongtong = 5;
        public const int RpcNotifyBomb = 6;
        public const int RpcNotifyDoPpeok = 7;
        public const int RpcNotifyGetPpeok = 8;
        public const int RpcNotifyClearField = 9;
        public const int RpcNotifyDdadak = 10;
        public const int RpcNotifyJjok = 11;

        public const int CmdStartGame = 1;
    }

    public static class PlayerSlot
    {
        public const string Type = "playerSlot";
        public const string Index = "index";
        public const string UserId = "userId";
        public const string DisplayName = "displayName";
        public const string Chips = "chips";
        public const string Score = "score";
        public const string Go = "go";
        public const string Shake = "shake";
        public const string Ppeok = "ppeok";
        /// <summary>
        /// Both field and hand hold the NetId of a stack; field points to the seat's captured pile,
        /// not to one of the shared field piles.
        /// </summary>
        public const string Field = "field";
        public const string Hand = "hand";

        public const int CmdSetReady = 1;
    }

    public static class Stack
    {
        public const string Type = "stack";
        public const string Cards = "cards";
    }

    public static class Card
    {
        public const string Type = "card";
        /// <summary>
        /// CardEntity compares against this key and substitutes 0 for it in ValueFor.
        /// PlayerSlot.Index has the same text, but a slot is a plain NetEntity, so its index passes
        /// unchanged.
        /// </summary>
        public const string Index = "index";
        public const int RpcMoveCard = 1;
    }

    /// <summary>
    /// All six selections use 1 for RpcStartSelection, but RpcEndSelection varies: 4 here and for
    /// shake, 3 for go, 2 for the rest. Take it from the matching class.
    /// </summary>
    public static class FirstSelection
    {
        public const string Type = "firstSelection";
        public const int RpcStartSelection = 1;
        public const int RpcPlayerSelect = 2;
        public const int RpcShowResult = 3;
        public const int RpcEndSelection = 4;
        public const int CmdSelectCard = 1;
    }

    public static class GoSelection
    {
        public const string Type = "goSelection";
        public const int RpcStartSelection = 1;
        public const int RpcNotifySelect = 2;
        public const int RpcEndSelection = 3;
        public const int CmdGo = 1;
        public const int CmdStop = 2;
    }

    public static class ShakeSelection
    {
        public const string Type = "shakeSelection";
        public const int RpcStartSelection = 1;
        public const int RpcNotifyShake = 2;
        /// <summary>
        /// This entity has two ending calls, 3 and 4, so a sender must choose between them.
        /// </summary>
        public const int RpcEndSelectionHidden = 3;
        public const int RpcEndSelection = 4;
        public const int CmdShake = 1;
        public const int CmdPass = 2;
    }

    public static class AmbiguousSelection
    {
        public const string Type = "ambiguousSelection";
        public const int RpcStartSelection = 1;
        public const int RpcEndSelection = 2;
        public const int CmdSelect = 1;
    }

    public static class Animal2JunkSelection
    {
        /// <summary>
        /// The text has a lower-case j, unlike the class name, so it cannot be derived from the C#
        /// identifier.
        /// </summary>
        public const string Type = "animal2junkSelection";
        public const int RpcStartSelection = 1;
        public const int RpcEndSelection = 2;
        public const int CmdSelect = 1;
    }

    public static class UseCardSelection
    {
        public const string Type = "useCardSelection";
        public const int RpcStartSelection = 1;
        public const int RpcEndSelection = 2;
        public const int CmdUse = 1;
    }
}

/// <summary>The game entity's "gameState" values.</summary>
public enum GameState
{
    /// <summary>
    /// The game entity stores the number, not the name, so renumbering alters the protocol. A new
    /// table starts at PreGame.
    /// </summary>
    PreGame = 0,
    PreRound = 1,
    RoundRunning = 2,
    PostRound = 3,
    PostGame = 4,
}

/// <summary>The game entity's "gameType" values.</summary>
public enum GameType
{
    /// <summary>
    /// Cast to int when the game entity is built, so these numbers are part of the protocol too.
    /// </summary>
    Multiplay = 0,
    Private = 1,
}
