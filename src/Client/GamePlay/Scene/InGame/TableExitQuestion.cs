using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;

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
        private Selectable? before;

        public bool IsShown => canvas.IsAlive() && canvas!.Enabled && GameObject.ActiveInHierarchy;

        /// <summary>Bound to the header's exit button.</summary>
        public void Ask()
        {
            if (!(game.IsAlive() && game!.OwnSeatPlaysRound))
            {
                Leave();
                return;
            }
            before = EventSystem.Current?.CurrentSelectedGameObject?.GetComponent<Selectable>();
            if (canvas.IsAlive()) canvas!.Enabled = true;
            if (stayButton.IsAlive()) stayButton!.Select();
        }

        public void Stay()
        {
            if (!IsShown) return;
            if (canvas.IsAlive()) canvas!.Enabled = false;
            // Back where the player was, unless that is gone; then the focus net finds the table's resting place.
            if (before.IsAlive() && RemoteOwner.CanHoldFocus(UiSystem.Of(Runtime), before!.GameObject)) before.Select();
            else EventSystem.Current?.ClearSelection();
            before = null;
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
    }
}
