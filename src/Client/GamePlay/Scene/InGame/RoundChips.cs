using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// The table's binding of the chip holder: when a round ends the losers' chips fly from their seats into the
/// winner's landing area, and they are taken back when the next round starts.
/// </summary>
public sealed class RoundChips : Component
{
    public ChipHolder? holder;

    /// <summary>A seat's loss: the seat and the chips it pays (a positive amount).</summary>
    public readonly record struct Loss(LocalPlayerSlot Seat, long Amount);

    /// <summary>Bounds the holder's landing area to the winner's, then throws each loss from its seat.</summary>
    public void Throw(LocalPlayerSlot winner, IEnumerable<Loss> losses)
    {
        if (!holder.IsAlive() || !winner.ChipLanding.IsAlive()) return;
        var area = winner.ChipLanding!.WorldRect;
        Mark(holder!.chipAreaPositionLeft, new Vector2(area.X, area.Y));
        Mark(holder.chipAreaPositionRight, new Vector2(area.XMax, area.Y));
        Mark(holder.chipAreaPositionDown, new Vector2(area.X, area.Y));
        Mark(holder.chipAreaPositionUp, new Vector2(area.X, area.YMax));
        foreach (var loss in losses)
        {
            var from = loss.Seat.Info?.GetComponent<RectTransform>();
            if (from is not null && loss.Amount > 0) holder.ThrowChips(loss.Amount, from);
        }
    }

    public void ReturnAll()
    {
        if (holder.IsAlive()) holder!.ReturnAllChips();
    }

    private static void Mark(RectTransform? marker, Vector2 world)
    {
        if (marker.IsAlive()) marker!.SetWorldPosition(world);
    }
}
