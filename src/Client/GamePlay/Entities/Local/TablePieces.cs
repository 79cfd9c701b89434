using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Entities;

/// <summary>The connection flow's exit: leave the table and go back to a lobby.</summary>
public interface ITableExit
{
    void Exit(int waitTime);
}

/// <summary>Showing and hiding scene pieces (panels, alerts, effects) that a scene may leave out.</summary>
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

    public static void Show(Component? piece)
    {
        if (piece.IsAlive()) Show(piece.GameObject);
    }

    public static void Hide(Component? piece)
    {
        if (piece.IsAlive()) Hide(piece.GameObject);
    }

    public static void Set(GameObject? piece, bool shown)
    {
        if (shown) Show(piece);
        else Hide(piece);
    }
}
