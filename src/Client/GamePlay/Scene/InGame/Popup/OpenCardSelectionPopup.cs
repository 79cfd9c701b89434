using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tasks;
using Hwatu.Engine.Tweening;
using Tovik.GamePlay.Scene.InGame;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame.UI;

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>The first pick that decides the order of play: face-down cards, one field per seat, the result.</summary>
    public sealed class OpenCardSelectionPopup : BasePanel
    {
        public OpenCardPlayerShowField[] openCardPlayerShowFields = [];
        public CountdownComposer? countdownComposer;
        public Image? titleImage;
        public List<Button> cards = new();
        public Button? exitButton;

        /// <summary>Where the focus goes once the pick is over: the table's resting place (an OK there does nothing).</summary>
        public Selectable? restAfterClose;
        public Effect? WinFx;
        public Effect? LoseFx;
        private Selectable? exitButtonLeft;

        // Only a showing that linked the exit button restores it: the popup may be hidden before it was ever shown.
        private bool exitLinked;

        /// <summary>
        /// Has to run before AwayCard, which finds a seat by the id assigned here. Ids are matched
        /// to fields by position, and ids beyond the number of fields are dropped.
        /// </summary>
        public void ShowCards(float timeoutInSec, List<string> playerIds)
        {
            titleImage?.GameObject.SetActive(true);
            for (var i = 0; i < cards.Count; i++)
            {
                var card = cards[i];
                card.GameObject.SetActive(true);
                card.Interactable = true;
                // The whole row is relinked because AwayCard removes links as cards go. Only the
                // down link of each card is kept.
                card.Navigation = Navigation.Explicit(
                    up: null,
                    down: card.Navigation.Down,
                    left: i > 0 ? cards[i - 1] : null,
                    right: i < cards.Count - 1 ? cards[i + 1] : null);
            }
            if (cards.Count > 0 && exitButton.IsAlive())
            {
                var last = cards[^1];
                last.Navigation = last.Navigation with { Right = exitButton };
                // A second call in the same showing would find the last card as the left link and
                // save that as the earlier state; the flag keeps the first saved value.
                if (!exitLinked) exitButtonLeft = exitButton!.Navigation.Left;
                exitLinked = true;
                exitButton!.Navigation = exitButton.Navigation with { Mode = NavigationMode.Explicit, Left = last };
            }
            for (var i = 0; i < playerIds.Count && i < openCardPlayerShowFields.Length; i++)
            {
                openCardPlayerShowFields[i].UserId = playerIds[i];
                openCardPlayerShowFields[i].GameObject.SetActive(true);
            }
            if (countdownComposer.IsAlive())
            {
                countdownComposer!.GameObject.SetActive(true);
                countdownComposer.StartCountdown(timeoutInSec);
            }
        }

        /// <summary>
        /// The own pick is sent: no card takes another press (the server would refuse a second pick), and the focus
        /// rests on the table while the others pick.
        /// </summary>
        public void CloseOwnPick()
        {
            foreach (var card in cards)
                if (card.IsAlive()) card.Interactable = false;
            if (restAfterClose.IsAlive()) restAfterClose!.Select();
        }

        public void AwayCard(int index, string playerSlotNetId)
        {
            if (index < 0 || index >= cards.Count) return;
            var card = cards[index];
            // Read before anything changes, since the neighbours are joined from these links
            // below.
            var nav = card.Navigation;
            // The focus goes to the left neighbour if there is one, otherwise to the right, and it
            // moves before the card is switched off.
            if (HasFocus(card))
            {
                var next = nav.Left ?? nav.Right;
                next?.Select();
            }
            card.GameObject.SetActive(false);
            card.Interactable = false;
            // Closes the gap as in a doubly linked list: with A, B, C in a row, picking B makes C
            // the right of A and A the left of C.
            if (nav.Left is { } left)
                left.Navigation = Navigation.Explicit(up: null, down: nav.Down, left: left.Navigation.Left, right: nav.Right);
            if (nav.Right is { } right)
                right.Navigation = Navigation.Explicit(up: null, down: nav.Down, left: nav.Left, right: right.Navigation.Right);
            // The right neighbour of the last card is the exit button. Its left link moves to the
            // card before the picked one, or becomes null once no card is left there.
            if (nav.Right == exitButton && exitButton.IsAlive())
                exitButton!.Navigation = exitButton.Navigation with { Left = nav.Left };

            // If no field has this id, the card still leaves the row but nothing flies.
            var field = openCardPlayerShowFields.FirstOrDefault(f => f.IsAlive() && f.UserId == playerSlotNetId);
            var from = card.GetComponent<RectTransform>();
            if (field is not null && from is not null) field.MoveCardToField(index, from.GetWorldPosition()).Forget();
        }

        /// <summary>
        /// The array is indexed by position in the row, not by seat: a field that picked card 2
        /// shows cardIndexes[2]. A field still at -1 made no pick and is skipped.
        /// </summary>
        public void ShowResult(int[] cardIndexes, bool isWinner)
        {
            var fx = isWinner ? WinFx : LoseFx;
            if (fx.IsAlive()) fx!.GameObject.SetActive(true);
            countdownComposer?.GameObject.SetActive(false);
            titleImage?.GameObject.SetActive(false);
            foreach (var field in openCardPlayerShowFields)
            {
                if (!field.IsAlive() || field.SelectIndex < 0 || field.SelectIndex >= cardIndexes.Length) continue;
                field.ShowCardAndRank(cardIndexes[field.SelectIndex]);
            }
        }

        /// <summary>
        /// Hides the seat fields but not the popup itself. Activating them in the next ShowCards
        /// runs their OnEnable, which clears the old pick.
        /// </summary>
        public void ClosePopup()
        {
            foreach (var field in openCardPlayerShowFields)
                if (field.IsAlive()) field.GameObject.SetActive(false);
        }

        protected override void OnDisable()
        {
            base.OnDisable();
            if (!exitLinked || !exitButton.IsAlive()) return;
            exitLinked = false;
            exitButton!.Navigation = exitButton.Navigation with { Mode = NavigationMode.Explicit, Left = exitButtonLeft };
            exitButtonLeft = null;
            // Another panel that took the focus meanwhile (the first turn's hand) keeps it.
            var focused = EventSystem.Current?.CurrentSelectedGameObject;
            if (focused is not null && focused.GetComponentInParent<BasePanel>() is { } other && other != this && other.IsActiveAndEnabled) return;
            if (restAfterClose.IsAlive()) restAfterClose!.Select();
            else exitButton.Select();
        }
    }

    /// <summary>Flips a popup and its background between shown and hidden.</summary>
    public sealed class SwitchPopup : Component
    {
        public GameObject? BackGround;

        public void Switchpop()
        {
            // The background takes the popup's new state rather than flipping its own, so the two
            // end up the same even if they differed before.
            var shown = !GameObject.ActiveSelf;
            GameObject.SetActive(shown);
            BackGround?.SetActive(shown);
        }
    }
}

/// <summary>One seat's place in the first pick: the card it picked and, at the end, its face and month.</summary>
public sealed class OpenCardPlayerShowField : Component
{
    public const float FlySeconds = 0.5f;

    public Image? card;
    public Image? bubble;
    public List<Sprite> cards = new();
    public List<Sprite> bubbles = new();
    private string? userId;
    private int selectIndex = -1;
    private Vector2? restingPosition;

    public string? UserId { get => userId; set => userId = value; }

    public int SelectIndex { get => selectIndex; set => selectIndex = value; }

    /// <summary>
    /// Each activation starts without a pick: -1 marks that no card has been taken. The user id is
    /// kept, because ShowCards sets it just before activating the field.
    /// </summary>
    protected override void OnEnable()
    {
        card?.GameObject.SetActive(false);
        bubble?.GameObject.SetActive(false);
        selectIndex = -1;
    }

    public async Task MoveCardToField(int index, Vector2 startPos)
    {
        if (!card.IsAlive()) return;
        var rect = card!.GetComponent<RectTransform>();
        if (rect is null) return;
        // The resting place is taken once: a second pick must not take the spot it was thrown from.
        var rest = restingPosition ??= rect.GetWorldPosition();
        rect.SetWorldPosition(startPos);
        card.GameObject.SetActive(true);
        // Only the first pick flies and is recorded. The index is stored before the await, so a
        // call arriving during the flight already counts as a second one and just places the card
        // at rest.
        if (selectIndex == -1)
        {
            selectIndex = index;
            var tween = Tovik.GamePlay.Scene.InGame.TablePositionTweens.MoveWorld(rect, rest, FlySeconds);
            await tween.Completion;
            return;
        }
        rect.SetWorldPosition(rest);
    }

    public void ShowCardAndRank(int rank)
    {
        bubble?.GameObject.SetActive(true);
        // Ranks count from 4, four to a month: 4 gives cards[0], 7 gives cards[3], both with
        // bubbles[0], and 8 gives cards[4] with bubbles[1]. A rank outside the lists leaves the
        // sprite unchanged.
        if (card.IsAlive() && rank - 4 >= 0 && rank - 4 < cards.Count) card!.Sprite = cards[rank - 4];
        var month = rank / 4 - 1;
        if (bubble.IsAlive() && rank >= 4 && month >= 0 && month < bubbles.Count) bubble!.Sprite = bubbles[month];
    }
}
