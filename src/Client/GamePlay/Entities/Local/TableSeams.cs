using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Hwato;
using Tovik.Network;

namespace Tovik.GamePlay.Entities;

// What the table's local counterparts need of the in-game panels, popups, alerts and countdowns. The
// scene's components provide these members under the same names; a component satisfies an interface
// by declaring it (every component already has its GameObject and Enabled).

/// <summary>A scene piece shown and hidden by activating its object.</summary>
public interface ITablePiece
{
    GameObject GameObject { get; }
}

/// <summary>The countdown driver of tick sound, number and gauge.</summary>
public interface ICountdownComposer : ITablePiece
{
    void StartCountdown(float remain);
}

/// <summary>A round-result panel whose continue choice can be taken away.</summary>
public interface IResultPanel : ITablePiece
{
    bool DisableContinue { get; set; }
}

/// <summary>The won or lost panel, which also shows the round's figures.</summary>
public interface IRoundResultPanel : IResultPanel
{
    void SetResult(long score, GameClient.BetAmount unitAmount, long result);
}

/// <summary>The stake label.</summary>
public interface IRoomTypePanel
{
    GameClient.BetAmount BetAmount { get; set; }
}

/// <summary>The waiting-room panel with the room number and the master's start button.</summary>
public interface IPreGamePanel : ITablePiece
{
    void UpdateStartable(bool canStartGame);
    void UpdateRoomId(string? roomId);
}

/// <summary>The chongtong alert with the four cards of one month.</summary>
public interface IChongTongAlert : ITablePiece
{
    void ShowSuit(Suit suit);
}

/// <summary>The hint bar over the own hand; switched on and off by enabling the component.</summary>
public interface IUseCardPanel
{
    bool Enabled { get; set; }
    int MaxIndicator { get; }
    void SetType(int index, HandHints.SlotType type);
    void GenerateNavigation();
}

/// <summary>The connection flow's exit: leave the table and go back to a lobby.</summary>
public interface ITableExit
{
    void Exit(int waitTime);
}

/// <summary>The first-pick popup.</summary>
public interface IOpenCardSelectionPopup : ITablePiece
{
    void ShowCards(float timeoutInSec, List<string> playerIds);
    void AwayCard(int index, string playerSlotNetId);
    void ShowResult(int[] cardIndexes, bool isWinner);
    void ClosePopup();
}

/// <summary>The go-or-stop popup.</summary>
public interface IGoPopup : ITablePiece
{
    int GoCount { set; }
    void ShowPopup(long earnAmount);
}

/// <summary>The shake popup with the cards that can be shown.</summary>
public interface IShakePopup : ITablePiece
{
    void ShowCards(Sprite?[] cardSprites);
}

/// <summary>The popup that shows the shaken cards to everyone.</summary>
public interface IShakeResultPopup : ITablePiece
{
    void SetCard(int index, int cardIndex);
}

/// <summary>The choice among the field cards the played card could take.</summary>
public interface IAmbiguousPopup : ITablePiece
{
    void ShowCards(Sprite?[] cardSprites);
}

/// <summary>The choice to count the double-junk animal as junk.</summary>
public interface IAnimal2JunkPopup : ITablePiece
{
    void ShowCards(Sprite? cardSprite);
}

/// <summary>The table's named effects, each shown by activating its object (an absent one is skipped).</summary>
public sealed class TableEffects
{
    public GameObject? Shake;
    public GameObject? ClearFieldEffect;
    public GameObject? SelfPpeok;
    public GameObject? Ppeok;
    public GameObject? Ddadak;
    public GameObject? Jjok;
    public GameObject? GetPpeok;
    public GameObject? GodoriEffect;
    public GameObject? BiGwangEffect;
    public GameObject?[] GwangEffects = [];
    public GameObject? RedRibbonWithPoetryEffect;
    public GameObject? BlueRibbonEffect;
    public GameObject? RedRibbonWithoutPoetryEffect;
}

/// <summary>Showing and hiding scene pieces that may be missing from a scene.</summary>
public static class TablePieces
{
    public static void Show(GameObject? piece)
    {
        if (piece.IsAlive() && !piece.ActiveSelf) piece.SetActive(true);
    }

    public static void Hide(GameObject? piece)
    {
        if (piece.IsAlive() && piece.ActiveSelf) piece.SetActive(false);
    }

    public static void Show(ITablePiece? piece) => Show(piece?.GameObject);

    public static void Hide(ITablePiece? piece) => Hide(piece?.GameObject);

    public static void Set(GameObject? piece, bool shown)
    {
        if (shown) Show(piece);
        else Hide(piece);
    }
}
