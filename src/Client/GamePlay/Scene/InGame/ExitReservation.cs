/*
 * Lets a player leave the table at once or book leaving for the end of a game. ExitReservation
 * only flips a flag kept in LocalGame and redraws its label from it, while ExitReserver keeps its
 * own flag and calls LocalManager.Exit itself when CheckGameEndBooked finds it set.
 * GameNetworkEvent holds the client reference while it is enabled and passes the start call on to
 * the subscribers of a UiEvent.
 */
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities;
using Tovik.Network;

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>The button that reserves leaving once the round has ended.</summary>
    public sealed class ExitReservation : Component
    {
        public LocalGame? game;
        public string reservePhrase = "Reserve exit";
        public string cancelPhrase = "Cancel exit";
        public Label? text;

        protected override void OnEnable() => UpdateLabel();

        public void OnPressButton()
        {
            if (!game.IsAlive()) return;
            game!.ExitOnRoundEnd = !game.ExitOnRoundEnd;
            UpdateLabel();
        }

        private void UpdateLabel()
        {
            // Without a live game the label falls back to the reserve phrase, so the button may be
            // enabled before a game is assigned.
            if (text.IsAlive()) text!.Text = game.IsAlive() && game!.ExitOnRoundEnd ? cancelPhrase : reservePhrase;
        }
    }

    /// <summary>Two scene-bound events for the start and the end of a game.</summary>
    public sealed class GameNetworkEvent : Component
    {
        public GameClient? client;
        public readonly UiEvent startGameEvent = new();
        public readonly UiEvent endGameEvent = new();

        protected override void OnEnable() => client = GameClient.Instance;

        protected override void OnDisable() => client = null;

        public void Client_StartGameEvent() => startGameEvent.Invoke();
    }
}

/// <summary>A self-contained exit button: it keeps its own reservation and leaves when the scene says the game has ended.</summary>
public sealed class ExitReserver : Component
{
    public LocalManager? manager;
    public Label? buttonText;
    public string idleText = "Exit";
    public string reservedText = "Exit";
    public string postGameText = "Exit";
    public bool isPostGame;
    public bool isExitReserved;

    protected override void Start() => SetLabel();

    public void SetGameState(bool isPostGame)
    {
        if (isPostGame) SetText(postGameText);
        else SetLabel();
        // The parameter hides the field of the same name, so the field that ReserveExit reads is
        // set only through "this".
        this.isPostGame = isPostGame;
    }

    public void ReserveExit()
    {
        // After the game there is nothing to wait for, so a press leaves directly and the
        // reservation flag stays as it was.
        if (isPostGame)
        {
            Leave();
            return;
        }
        isExitReserved = !isExitReserved;
        SetLabel();
    }

    public void CheckGameEndBooked()
    {
        if (isExitReserved) Leave();
    }

    public void InstantExit() => Leave();

    private void Leave()
    {
        if (manager.IsAlive()) manager!.Exit();
    }

    private void SetLabel() => SetText(isExitReserved ? reservedText : idleText);

    private void SetText(string value)
    {
        if (buttonText.IsAlive()) buttonText!.Text = value;
    }
}
