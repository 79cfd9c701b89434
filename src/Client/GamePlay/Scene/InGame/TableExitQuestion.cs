using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Scene.InGame.UI;

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>
    /// The table's exit: while the own seat plays a running round it asks first, with Stay focused (OK twice by
    /// mistake stays, the back key stays), because leaving the seat gives the round and its stake away; outside a
    /// round it leaves at once.
    /// </summary>
    public sealed class TableExitQuestion : Component, ILayerBackHandler
    {
        public LocalManager? manager;
        public LocalGame? game;
        public Canvas? canvas;
        public Selectable? stayButton;

        public bool IsShown => canvas.IsAlive() && canvas!.Enabled && GameObject.ActiveInHierarchy;

        /// <summary>Bound to the header's exit button.</summary>
        public void Ask()
        {
            if (!(game.IsAlive() && game!.OwnSeatPlaysRound))
            {
                Leave();
                return;
            }
            if (canvas.IsAlive()) canvas!.Enabled = true;
            if (stayButton.IsAlive()) stayButton!.Select();
        }

        public void Stay()
        {
            if (!IsShown) return;
            if (canvas.IsAlive()) canvas!.Enabled = false;
            // The table may have moved on under the question (the own turn, a prompt): the focus net puts the focus
            // on what is on top now, or on the table's resting place, never back on the exit.
            EventSystem.Current?.ClearSelection();
        }

        public void Leave()
        {
            if (canvas.IsAlive()) canvas!.Enabled = false;
            if (manager.IsAlive()) manager!.Exit();
        }

        public void OnLayerBack() => Stay();
    }

    /// <summary>
    /// Where the table's focus rests between turns and after a prompt, card or panel closes: the own hand's place.
    /// OK on it does nothing, so an OK meant for a card that has just been played lands harmlessly.
    /// </summary>
    public sealed class TableFocusRest : Selectable
    {
        public UseCardPanel? hand;

        /// <summary>Up leads to the header; any other arrow to the own hand while it can be played.</summary>
        public override void OnMove(AxisEventData eventData)
        {
            if (eventData.MoveDirection != MoveDirection.Up && hand.IsAlive() && hand!.IsActiveAndEnabled
                && hand.buttons.FirstOrDefault(b => b.IsAlive() && b.IsInteractable()) is { } card)
            {
                card.Select();
                return;
            }
            base.OnMove(eventData);
        }
    }
}
