using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.InGame.UI
{
    /// <summary>A short message that shows when its object is shown and switches its canvas off after <see cref="delay"/> ms of game time.</summary>
    public class Alert : Component
    {
        /// <summary>Milliseconds the alert stays up; 0 hides it at once, a negative value keeps it up until its object is hidden.</summary>
        public int delay = 1000;
        public Canvas? canvas;

        // Every showing has its own pending close; hiding ends it, so an old delay never cuts a newer showing short.
        private CancellationTokenSource? pendingClose;

        private Canvas? AlertCanvas => canvas.IsAlive() ? canvas : canvas = GetComponent<Canvas>();

        protected override void Awake() => SetCanvas(IsActiveAndEnabled);

        protected override void OnEnable()
        {
            SetCanvas(true);
            if (delay > 0) CloseLater().Forget();
            else if (delay == 0) SetCanvas(false);
        }

        protected override void OnDisable()
        {
            pendingClose?.Cancel();
            pendingClose = null;
            SetCanvas(false);
        }

        protected override void OnDestroy() => pendingClose?.Cancel();

        public bool IsShowing => IsActiveAndEnabled && AlertCanvas is { Enabled: true };

        private async Task CloseLater()
        {
            pendingClose?.Cancel();
            var mine = pendingClose = new CancellationTokenSource();
            try
            {
                await EngineTask.Delay(delay, mine.Token);
            }
            catch (OperationCanceledException)
            {
                return;
            }
            if (!mine.IsCancellationRequested && !IsDestroyed) SetCanvas(false);
        }

        private void SetCanvas(bool on)
        {
            var target = AlertCanvas;
            if (target is not null) target.Enabled = on;
        }
    }

    /// <summary>Shown while another player chooses go or stop.</summary>
    public sealed class OpponentGoPopup : Alert
    {
    }

    /// <summary>Shows the four cards of the month a hand holds whole.</summary>
    public sealed class ChongTongAlert : Alert
    {
        public List<Image> images = new();

        public void ShowSuit(int suit)
        {
            for (var i = 0; i < 4 && i < images.Count; i++)
            {
                var sprite = CardFaces.Find(suit * 4 + i);
                if (sprite is not null && images[i].IsAlive()) images[i].Sprite = sprite;
            }
        }
    }

    /// <summary>A player joined the table.</summary>
    public sealed class PlayerJoinAlert : Alert
    {
        public Label? text;
        public LocalizedString joinPhrase = new("ingame_player_join");

        public void Show(string name)
        {
            if (text.IsAlive())
            {
                // A player's name is shown as it stands, never read as markup.
                text!.RichText = false;
                text.Text = (joinPhrase.ToString() ?? "{name}").Replace("{name}", name);
            }
            GameObject.SetActive(true);
        }
    }
}

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>The card faces by card index, from the deck table unless a scene supplies its own; none for an index it does not hold.</summary>
    public static class CardFaces
    {
        private static readonly Tovik.Utils.EngineLocal<Func<int, Sprite?>> lookup = new();

        public static Func<int, Sprite?>? Lookup
        {
            get => lookup.Value;
            set => lookup.Value = value;
        }

        public static Sprite? Find(int cardIndex)
        {
            try
            {
                return Lookup is { } lookupFace ? lookupFace(cardIndex) : Tovik.Hwato.CardDefines.Find(cardIndex)?.Sprite;
            }
            catch (ArgumentException)
            {
                return null;
            }
        }
    }

    /// <summary>The choice of a local prompt that a popup hands the player's pick to.</summary>
    public interface IPopupSelection
    {
        void Select(int index);
    }
}
