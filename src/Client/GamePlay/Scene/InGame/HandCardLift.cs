using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame.UI;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// The focused hand card rises above the hand, its hint button (and with it the button's frame) rising with it,
/// and settles back when the focus leaves it. Followed every frame rather than on focus events, because the hand
/// re-lays its cards (a card drawn in place of a bonus card re-sorts it) while a position keeps the focus.
/// </summary>
public sealed class HandCardLift : Component
{
    /// <summary>How far the focused card rises, in canvas units.</summary>
    public const float Lift = 16f;

    public UseCardPanel? bar;
    public LocalStack_PlayerHand? hand;

    private readonly List<Vector2> homes = new();
    private LocalCard? lifted;

    /// <summary>The card that is up now, or none.</summary>
    public LocalCard? Lifted => lifted;

    protected override void Start()
    {
        if (bar is null) return;
        foreach (var button in bar.buttons) homes.Add(button.Rect().AnchoredPosition);
    }

    protected override void LateUpdate()
    {
        if (bar is null || hand is null || homes.Count != bar.buttons.Count) return;
        var focused = FocusedPosition();
        for (var i = 0; i < bar.buttons.Count; i++)
            if (bar.buttons[i].IsAlive()) bar.buttons[i].Rect().AnchoredPosition = homes[i] + (i == focused ? new Vector2(0, Lift) : Vector2.Zero);

        var card = hand.CardAt(focused);
        if (lifted is not null && !ReferenceEquals(lifted, card)) Settle(lifted);
        lifted = null;
        // A card on its way (dealt, or played and flying to the field) is left to its flight.
        if (card is not { IsMoving: false } || PlaceOf(card) is not { } place) return;
        var up = place.GetWorldPosition() + new Vector2(0, Lift);
        if (card.RectTransform.GetWorldPosition() != up) card.RectTransform.SetWorldPosition(up);
        lifted = card;
    }

    private int FocusedPosition()
    {
        if (bar is not { Enabled: true }) return -1;
        var selected = EventSystem.Current?.CurrentSelectedGameObject;
        if (selected is null) return -1;
        return bar.buttons.FindIndex(b => b.IsAlive() && ReferenceEquals(b.GameObject, selected));
    }

    /// <summary>Back onto its place, when it still lies in this hand and is not flying elsewhere.</summary>
    private void Settle(LocalCard card)
    {
        if (!card.IsAlive() || card.IsMoving || PlaceOf(card) is not { } place) return;
        card.RectTransform.SetWorldPosition(place.GetWorldPosition());
    }

    private RectTransform? PlaceOf(LocalCard card) =>
        hand!.Stack.Placeholders.FirstOrDefault(p => ReferenceEquals(p.Card, card))?.RectTransform;
}
