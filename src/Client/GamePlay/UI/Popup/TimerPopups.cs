/*
 * Shows the choices of a card game's turn and passes the player's pick on. A popup is filled by
 * its ShowCards or ShowPopup call, which also starts the countdown; a later SelectCard or Select
 * call lights one indicator and hands the index to the popup's IPopupSelection, if one is set. No
 * code here reacts when the countdown runs out or hides the popup after a pick. ShakeResultPopup
 * stands apart, with no timer or choice, and fills its card slots one call at a time.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Localization;

namespace Tovik.GamePlay.Scene.InGame.UI
{
    /// <summary>A choice popup with a ten-second countdown display; the server, not the countdown, ends the choice.</summary>
    public class BaseTimerPopup : BasePanel
    {
        public const float ChoiceSeconds = 10f;

        public CountdownComposer? countdown;

        public void StartTimer(float remain)
        {
            // Without a live countdown the call does nothing, so a popup still works with no timer
            // display.
            if (countdown.IsAlive()) countdown!.StartCountdown(remain);
        }

        /// <summary>
        /// Compares each position with the index, so at most one indicator stays lit: with three
        /// indicators and index 1, only the middle one is active.
        /// </summary>
        protected static void ShowOnly(List<Image> indicators, int index)
        {
            for (var i = 0; i < indicators.Count; i++)
                if (indicators[i].IsAlive()) indicators[i].GameObject.SetActive(i == index);
        }

        /// <summary>
        /// No position equals -1, so every live indicator goes dark.
        /// </summary>
        protected static void HideAll(List<Image> indicators) => ShowOnly(indicators, -1);
    }

    /// <summary>Which of two matching field cards to take.</summary>
    public sealed class AmbiguousPopup : BaseTimerPopup
    {
        public IPopupSelection? localAmbiguousSelection;
        public List<Image> indicators = new();
        public List<Image> cards = new();

        protected override void Start() => HideAll(indicators);

        public void ShowCards(Sprite?[] cardSprites)
        {
            // Stops at the shorter of the two lists; an image with no matching sprite keeps the
            // picture it had.
            for (var i = 0; i < cardSprites.Length && i < cards.Count; i++)
                if (cards[i].IsAlive()) cards[i].Sprite = cardSprites[i];
            StartTimer(ChoiceSeconds);
        }

        public void SelectCard(int index)
        {
            // The indicator is lit before the receiver runs, and with no receiver set it is the
            // pick's only effect.
            ShowOnly(indicators, index);
            localAmbiguousSelection?.Select(index);
        }
    }

    /// <summary>Whether a card counts as double junk (choice 0) or stays an animal.</summary>
    public sealed class Animal2JunkPopup : BaseTimerPopup
    {
        public IPopupSelection? localAmbiguousSelection;
        public List<Image> indicators = new();
        public Image? card;

        protected override void Start() => HideAll(indicators);

        public void ShowCards(Sprite? cardSprite)
        {
            if (card.IsAlive()) card!.Sprite = cardSprite;
            StartTimer(ChoiceSeconds);
        }

        public void SelectCard(int index)
        {
            ShowOnly(indicators, index);
            localAmbiguousSelection?.Select(index);
        }
    }

    /// <summary>Go or stop, with the go count and the chips that stopping takes now.</summary>
    public sealed class GoPopup : BaseTimerPopup
    {
        public IPopupSelection? localGoSelection;
        public List<Image> indicators = new();
        public List<Sprite> goSprites = new();
        public List<Image> goImages = new();
        public Label? earnText;
        public LocalizedString earnPhrase = new("ingame_go_earn");

        public int GoCount
        {
            set
            {
                // A count past the last picture shows the last one.
                if (goSprites.Count == 0) return;
                // Math.Clamp throws when its maximum is below its minimum, which the return on an
                // empty list prevents. With three sprites, 5 gives index 2 and -1 gives index 0.
                var sprite = goSprites[Math.Clamp(value, 0, goSprites.Count - 1)];
                foreach (var image in goImages)
                    if (image.IsAlive()) image.Sprite = sprite;
            }
        }

        protected override void Start() => HideAll(indicators);

        public void ShowPopup(long earnAmount)
        {
            StartTimer(ChoiceSeconds);
            // If the phrase yields null, the bare placeholder stands in for it, so the label then
            // shows just the amount.
            if (earnText.IsAlive())
                earnText!.Text = (earnPhrase.ToString() ?? "{earn}").Replace("{earn}", LocalizationStorage.Instance.GetPhrase(earnAmount, "chip"));
        }
    }

    /// <summary>Shake (choice 0) or pass, with the cards that would be shown.</summary>
    public sealed class ShakePopup : BaseTimerPopup
    {
        public IPopupSelection? localShakeSelection;
        public List<Image> indicators = new();
        public List<Image> cards = new();

        protected override void Start() => HideAll(indicators);

        public void ShowCards(Sprite?[] cardSprites)
        {
            // Runs over the slots, not the sprites, so slots left over from a longer showing are
            // hidden: with four slots and three sprites, the fourth goes off.
            for (var i = 0; i < cards.Count; i++)
            {
                if (!cards[i].IsAlive()) continue;
                var shown = i < cardSprites.Length;
                if (shown) cards[i].Sprite = cardSprites[i];
                cards[i].GameObject.SetActive(shown);
            }
            StartTimer(ChoiceSeconds);
        }

        public void Select(int index)
        {
            ShowOnly(indicators, index);
            localShakeSelection?.Select(index);
        }
    }

    /// <summary>The cards a shaking player shows to the table.</summary>
    public sealed class ShakeResultPopup : Component
    {
        public List<Image> cards = new();

        public void SetCard(int index, int cardIndex)
        {
            // An index outside the slots is ignored, so callers need not know how many the scene
            // has.
            if (index < 0 || index >= cards.Count || !cards[index].IsAlive()) return;
            // Card index 0 empties the slot and never reaches the face lookup.
            if (cardIndex == 0)
            {
                cards[index].GameObject.SetActive(false);
                return;
            }
            var sprite = CardFaces.Find(cardIndex);
            // With no face for the index, the slot keeps its picture and visibility.
            if (sprite is null) return;
            cards[index].Sprite = sprite;
            cards[index].GameObject.SetActive(true);
        }
    }
}
