/*
 * Shows the card table's state and round results, and decides which control holds the focus while
 * a panel is up. BasePanel carries the shared behaviour: enabling it turns its canvas on and
 * records the previous focus, disabling it undoes both, and the result, pre-game and hand panels
 * build on that. The remaining panels are plain components that only write labels and pictures.
 * Values are pushed in through setters and methods and turned into text at once, with StakeTitles
 * supplying the stake names. Scene references may be absent, so they are checked with IsAlive
 * before use and a missing one skips just its own output.
 */
using System.Globalization;
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Localization;
using Tovik.Network;

namespace Tovik.GamePlay.Scene.InGame.UI
{
    /// <summary>
    /// A modal panel: its canvas follows the component, and closing it gives the focus back to the control
    /// that had it when the panel opened.
    /// </summary>
    public class BasePanel : Component
    {
        public Canvas? canvas;
        public Selectable? firstSelection;

        // Whether this showing put an entry on the focus history, so a hide never pops another panel's entry.
        private bool pushedFocus;

        /// <summary>
        /// A live canvas already in the field wins. Otherwise GetComponent is asked again on each
        /// access, and its result is kept in the field.
        /// </summary>
        protected Canvas? PanelCanvas => canvas.IsAlive() ? canvas : canvas = GetComponent<Canvas>();

        /// <summary>
        /// Sets the canvas from the current state, so a panel that wakes while inactive does not
        /// wait for an OnDisable to be hidden.
        /// </summary>
        protected override void Awake() => SetCanvas(IsActiveAndEnabled);

        /// <summary>
        /// The push has to come before firstSelection is selected. In the other order the history
        /// would record this panel's own control, and closing would give the focus back to a hidden
        /// button.
        /// </summary>
        protected override void OnEnable()
        {
            SetCanvas(true);
            var history = PreviousSelectionStack.Instance;
            var before = history.selectables.Count;
            history.Push();
            // Push may add nothing, so the count tells. Going from 2 to 3 entries means this panel
            // owns one; staying at 2 means OnDisable must leave the history alone.
            pushedFocus = history.selectables.Count > before;
            if (firstSelection.IsAlive()) firstSelection!.Select();
        }

        protected override void OnDisable()
        {
            // Only a panel that holds the focus (or a screen that has none) takes it back: hiding a panel under a
            // newer popup must not pull the focus out of that popup.
            var focused = EventSystem.Current?.CurrentSelectedGameObject.OrNull();
            // A focused object that is no longer active counts as no focus. That covers a panel
            // whose whole object was switched off together with the button that held the focus.
            var takeBack = focused is null || !focused.ActiveInHierarchy || IsInside(focused);
            SetCanvas(false);
            if (!pushedFocus) return;
            // Cleared before popping, so a second hide without a showing in between removes
            // nothing.
            pushedFocus = false;
            var history = PreviousSelectionStack.instance;
            if (history is null) return;
            // Both branches remove one entry to balance the push in OnEnable. The first goes
            // through the history so the focus returns; the second drops the entry from the list
            // and leaves the focus where it is.
            if (takeBack) history.Pop();
            else if (history.selectables.Count > 0) history.selectables.Pop();
        }

        protected void SetCanvas(bool on)
        {
            var target = PanelCanvas;
            if (target is not null) target.Enabled = on;
        }

        /// <summary>
        /// Climbs the parent chain from the object itself, so the panel's own object counts as
        /// inside. Running past the root without a match gives false.
        /// </summary>
        protected bool IsInside(GameObject obj)
        {
            for (var o = obj; o is not null; o = o.Parent)
                if (o == GameObject) return true;
            return false;
        }

        protected static bool HasFocus(Component? control) =>
            control.IsAlive() && EventSystem.Current?.CurrentSelectedGameObject == control!.GameObject;
    }

    /// <summary>The stake label of the table.</summary>
    public sealed class RoomTypePanel : Component
    {
        public Label? label;
        public LocalizedString unitPhrase = new("ingame_unit");
        public LocalizedString chipPhrase = new("chip");
        public string[] titlePhrases = StakeTitles.Defaults();
        private GameClient.BetAmount betAmount;

        /// <summary>
        /// The text is built when the stake is set, with no spaces between its three parts. C3K
        /// with the default titles puts "3천" between the unit and chip phrases. Phrases or titles
        /// replaced later show only after the next set.
        /// </summary>
        public GameClient.BetAmount BetAmount
        {
            set
            {
                betAmount = value;
                if (label.IsAlive()) label!.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}{2}", unitPhrase.ToString(), StakeTitles.Title(titlePhrases, value), chipPhrase.ToString());
            }
        }
    }

    /// <summary>The picture of the game mode the lobby chose.</summary>
    public sealed class GameModePanel : Component
    {
        public Image? gameModeImage;
        public Sprite?[] GameModeSprites = new Sprite?[3];

        protected override void Awake()
        {
            var mode = (int)GameRuntimeOptions.Instance.GameMode;
            // A mode outside 0 to 2 takes the last picture: both -1 and 5 become 2. The length
            // check below still matters, because a shorter sprite array leaves the image
            // unchanged.
            if (mode < 0 || mode > 2) mode = 2;
            if (gameModeImage.IsAlive() && mode < GameModeSprites.Length) gameModeImage!.Sprite = GameModeSprites[mode];
        }
    }
}

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>The ten stake titles and the stake's place among them.</summary>
    public static class StakeTitles
    {
        /// <summary>
        /// The position here is the title index, so this order, Defaults and every custom title
        /// array have to agree. C10K stands at index 3, which is "1만" in Defaults.
        /// </summary>
        private static readonly GameClient.BetAmount[] order =
        [
            GameClient.BetAmount.C1K, GameClient.BetAmount.C3K, GameClient.BetAmount.C5K, GameClient.BetAmount.C10K,
            GameClient.BetAmount.C20K, GameClient.BetAmount.C50K, GameClient.BetAmount.C100K, GameClient.BetAmount.C200K,
            GameClient.BetAmount.C500K, GameClient.BetAmount.C1000K,
        ];

        /// <summary>The title index of a stake; a value that is no stake takes the first.</summary>
        public static int IndexOf(GameClient.BetAmount stake)
        {
            var index = Array.IndexOf(order, stake);
            return index < 0 ? 0 : index;
        }

        /// <summary>
        /// A list too short for the stake falls back to its first title, and an empty list gives an
        /// empty text. With four titles, C20K has index 4 and so shows titles[0].
        /// </summary>
        public static string Title(string[] titles, GameClient.BetAmount stake)
        {
            var index = IndexOf(stake);
            return index < titles.Length ? titles[index] : titles.Length > 0 ? titles[0] : string.Empty;
        }

        /// <summary>
        /// Each call builds a new array, so a panel can change its own titles without touching
        /// another's.
        /// </summary>
        public static string[] Defaults() => ["천", "3천", "5천", "1만", "2만", "5만", "10만", "20만", "50만", "100만"];
    }

    /// <summary>A round-result panel with its Continue and Exit buttons.</summary>
    public class BaseResultPanel : BasePanel
    {
        public Component? manager;
        public Button? ContinueButton;
        public Button? ExitButton;
        public GameObject? ContinueIndicator;
        public GameObject? ExitIndicator;
        public Effect? Fx;

        /// <summary>
        /// No separate flag exists: the state is whether the Continue button's object is active.
        /// Without a live Continue button the getter answers false and the setter does nothing.
        /// </summary>
        public bool DisableContinue
        {
            get => ContinueButton.IsAlive() && !ContinueButton!.GameObject.ActiveSelf;
            set
            {
                if (!ContinueButton.IsAlive()) return;
                if (value)
                {
                    // The focus moves to Exit before Continue is switched off below, so the
                    // selection is not left on an inactive button.
                    if (HasFocus(ContinueButton) && ExitButton.IsAlive())
                    {
                        ExitButton!.Navigation = ExitButton.Navigation with { Left = null };
                        ExitButton.Select();
                    }
                    ContinueIndicator?.SetActive(false);
                    ExitIndicator?.SetActive(true);
                    ContinueButton!.GameObject.SetActive(false);
                }
                else
                {
                    // Turning Continue back on restores the way to it from Exit. The focus and
                    // both indicators stay as they are.
                    if (ExitButton.IsAlive()) ExitButton!.Navigation = ExitButton.Navigation with { Left = ContinueButton };
                    ContinueButton!.GameObject.SetActive(true);
                }
            }
        }

        /// <summary>
        /// The base call runs first and may select firstSelection. If Continue was disabled while
        /// the panel was hidden, Exit then has to take the focus over, so this check must stay
        /// after the base call.
        /// </summary>
        protected override void OnEnable()
        {
            base.OnEnable();
            if (Fx.IsAlive()) Fx!.GameObject.SetActive(true);
            if (DisableContinue)
            {
                ExitButton?.Select();
                ContinueIndicator?.SetActive(false);
                ExitIndicator?.SetActive(true);
            }
        }

        /// <summary>
        /// Score 7 at C1K with the default titles reads "7", the score postfix, " x 천" and the chip
        /// phrase. It only spells the calculation out; nothing is multiplied here.
        /// </summary>
        protected static string CalculateText(long score, LocalizedString scoreMinify, string[] titles, GameClient.BetAmount stake, LocalizedString chipPhrase) =>
            string.Format(CultureInfo.InvariantCulture, "{0}{1} x {2}{3}", score, scoreMinify.ToString(), StakeTitles.Title(titles, stake), chipPhrase.ToString());

        protected static string ChipAmount(long value) => LocalizationStorage.Instance.GetPhrase(value, "chip");
    }

    public sealed class WinPanel : BaseResultPanel
    {
        public Label? calculateText;
        public Label? resultText;
        public LocalizedString winPhrase = new("ingame_win");
        public LocalizedString scoreMinify = new("score_postfix");
        public LocalizedString chipPhrase = new("chip");
        public string[] titlePhrases = StakeTitles.Defaults();

        /// <summary>
        /// The result is shown as passed in and is not checked against score times stake, so the
        /// caller must supply figures that agree.
        /// </summary>
        public void SetResult(long score, GameClient.BetAmount unitAmount, long result)
        {
            if (calculateText.IsAlive()) calculateText!.Text = CalculateText(score, scoreMinify, titlePhrases, unitAmount, chipPhrase);
            if (resultText.IsAlive()) resultText!.Text = string.Format(CultureInfo.InvariantCulture, "{0} {1}", ChipAmount(result), winPhrase.ToString());
        }
    }

    public sealed class LosePopup : BaseResultPanel
    {
        public Label? calculateText;
        public Label? resultText;
        public LocalizedString scoreMinify = new("score_postfix");
        public LocalizedString chipPhrase = new("chip");
        public string[] titlePhrases = StakeTitles.Defaults();

        /// <summary>
        /// Like the win panel, this prints the amount it is given, but with no phrase after it.
        /// </summary>
        public void SetResult(long score, GameClient.BetAmount unitAmount, long result)
        {
            if (calculateText.IsAlive()) calculateText!.Text = CalculateText(score, scoreMinify, titlePhrases, unitAmount, chipPhrase);
            if (resultText.IsAlive()) resultText!.Text = ChipAmount(result);
        }
    }

    /// <summary>
    /// Adds no figures of its own; the inherited Continue and Exit handling is all it uses.
    /// </summary>
    public sealed class DrawPanel : BaseResultPanel
    {
    }

    /// <summary>The panel before the game: the room number, the Start button for the room's master and the waiting notice.</summary>
    public sealed class PreGamePanel : BasePanel
    {
        public Label? roomIdText;
        public Alert? awaitingAlert;
        public LocalizedString roomNumberPhrase = new("ingame_room_number");
        public Button? StartButton;
        public Button? ExitButton;

        /// <summary>
        /// May be called repeatedly and while the panel is hidden: button state and links are
        /// updated either way, but the notice and the focus change only while the panel is active.
        /// </summary>
        public void UpdateStartable(bool canStartGame)
        {
            if (StartButton.IsAlive()) StartButton!.GameObject.SetActive(canStartGame);
            if (awaitingAlert.IsAlive()) awaitingAlert!.GameObject.SetActive(!canStartGame && IsActiveAndEnabled);
            if (ExitButton.IsAlive())
            {
                // Exit links to Start only while Start is shown. Otherwise both links become null,
                // so the direction keys cannot reach an inactive button.
                var start = canStartGame ? StartButton : null;
                ExitButton!.Navigation = ExitButton.Navigation with { Mode = NavigationMode.Explicit, Up = start, Left = start };
            }
            // The start condition is re-sent with every sync, so the focus leaves Start only once Start has gone.
            if (!canStartGame && IsActiveAndEnabled && HasFocus(StartButton) && ExitButton.IsAlive()) ExitButton!.Select();
        }

        /// <summary>
        /// A null or empty id hides the label instead of showing a bare phrase. A later id fills in
        /// the text first and then shows the label again.
        /// </summary>
        public void UpdateRoomId(string? roomId)
        {
            if (!roomIdText.IsAlive()) return;
            if (string.IsNullOrEmpty(roomId))
            {
                roomIdText!.GameObject.SetActive(false);
                return;
            }
            roomIdText!.Text = string.Format(CultureInfo.InvariantCulture, "{0}\n{1}", roomNumberPhrase.ToString(), roomId);
            roomIdText.GameObject.SetActive(true);
        }
    }

    /// <summary>The hint bar over the own hand: one indicator and one button per hand position.</summary>
    public sealed class UseCardPanel : BasePanel
    {
        /// <summary>
        /// The order of the values matters: SetType shows an indicator for anything above None, and
        /// only Disabled blocks the button. None therefore means a card that can be pressed but
        /// carries no mark.
        /// </summary>
        public enum SlotType
        {
            Disabled = 0,
            None = 1,
            Gray = 2,
            Blue = 3,
            Shake = 4,
            Bomb = 5,
            Prism = 6,
        }

        public Sprite? grayArrow;
        public Sprite? blueArrow;
        public Sprite? prismArrow;
        public Sprite? shakeSprite;
        public Sprite? bombSprite;
        public List<Image> indicators = new();
        public List<Button> buttons = new();

        public int MaxIndicator => indicators.Count;

        /// <summary>
        /// Indicators and buttons are checked separately, so a position may have just one of them,
        /// and an index outside a list is ignored. Call GenerateNavigation after the types are set,
        /// because it reads the Interactable flags written here.
        /// </summary>
        public void SetType(int index, SlotType type)
        {
            if (index >= 0 && index < indicators.Count && indicators[index].IsAlive())
            {
                var indicator = indicators[index];
                indicator.GameObject.SetActive(type > SlotType.None);
                indicator.Sprite = type switch
                {
                    SlotType.Blue => blueArrow,
                    SlotType.Shake => shakeSprite,
                    SlotType.Bomb => bombSprite,
                    SlotType.Prism => prismArrow,
                    _ => grayArrow,
                };
            }
            if (index >= 0 && index < buttons.Count && buttons[index].IsAlive()) buttons[index].Interactable = type != SlotType.Disabled;
        }

        /// <summary>Links the interactable buttons in a row that wraps around.</summary>
        public void GenerateNavigation()
        {
            // With positions 0, 2 and 3 interactable, 0 links right to 2, 2 to 3, and the wrap
            // joins 3 with 0. With none interactable the method leaves, and the earlier links and
            // first selection stay.
            var live = buttons.Where(b => b.IsAlive() && b.Interactable).ToList();
            if (live.Count == 0) return;
            // The bar takes the focus through its first selection when it opens: the first card there is.
            firstSelection = live[0];
            for (var i = 0; i < live.Count; i++)
            {
                live[i].Navigation = live[i].Navigation with
                {
                    Left = i > 0 ? live[i - 1] : null,
                    Right = i < live.Count - 1 ? live[i + 1] : null,
                };
            }
            // The wrap links to the first interactable button: a first position without a card must not take the focus.
            var first = live[0];
            var last = live[^1];
            // A lone button would otherwise link to itself; it keeps null on both sides.
            if (last == first) return;
            first.Navigation = first.Navigation with { Left = last };
            last.Navigation = last.Navigation with { Right = first };
        }
    }

    /// <summary>The stake shown in the table's header.</summary>
    public sealed class MainHeader : Component
    {
        public Label? betAmountLabel;
        public LocalizedString unitPhrase = new("ingame_unit");

        public void UpdateState(long betAmount)
        {
            if (betAmountLabel.IsAlive())
                betAmountLabel!.Text = string.Format(CultureInfo.InvariantCulture, "{0}: {1}", unitPhrase.ToString(), LocalizationStorage.Instance.GetPhrase(betAmount, "chip"));
        }
    }

    public sealed class PotPanel : Component
    {
        public Label? potText;
        public Label? callText;
        public LocalizedString chipPhrase = new("chip");
        private long pot;
        private long call;

        /// <summary>
        /// The number is printed as plain digits before the chip phrase, so 12000 appears as
        /// "12000" without separators.
        /// </summary>
        public long Pot { set { pot = value; Show(potText, value); } }

        public long Call { set { call = value; Show(callText, value); } }

        /// <summary>
        /// Going through the setters writes a zero into both labels. A value set before Awake is
        /// overwritten, so amounts have to be set after it.
        /// </summary>
        protected override void Awake()
        {
            Pot = 0;
            Call = 0;
        }

        private void Show(Label? label, long value)
        {
            if (label.IsAlive()) label!.Text = string.Format(CultureInfo.InvariantCulture, "{0}{1}", value, chipPhrase.ToString());
        }
    }

    public sealed class ResultPanel : Component
    {
        public List<Row> rows = new();

        public IReadOnlyList<Row> Rows => rows;

        public class Row : Component
        {
            public Label? nameLabel;
            public Label? handLabel;
            public Label? chipChangesLabel;
            /// <summary>
            /// Both colours start as the same gray, so the player's own row stands out only once
            /// one of them is given another value.
            /// </summary>
            public Color myColor = new(0.5f, 0.5f, 0.5f, 1f);
            public Color otherColor = new(0.5f, 0.5f, 0.5f, 1f);
            public LocalizedString surrenderWinPhrase = new("ingame_surrender_win");
            public LocalizedString surrenderLosePhrase = new("ingame_surrender_lose");
            private long chipChanges;
            private bool isMe;

            /// <summary>
            /// The label itself stores the name. Without a live label a set is lost and the getter
            /// returns null; a null name is written as empty text.
            /// </summary>
            public string? DisplayName
            {
                get => nameLabel.IsAlive() ? nameLabel!.Text : null;
                set { if (nameLabel.IsAlive()) nameLabel!.Text = value ?? string.Empty; }
            }

            public long ChipChanges
            {
                set
                {
                    chipChanges = value;
                    if (chipChangesLabel.IsAlive()) chipChangesLabel!.Text = LocalizationStorage.Instance.GetPhrase(value, "chip");
                }
            }

            public bool IsMe
            {
                set
                {
                    isMe = value;
                    var color = value ? myColor : otherColor;
                    foreach (var label in new[] { nameLabel, handLabel, chipChangesLabel })
                        if (label.IsAlive()) label!.Color = color;
                }
            }

            /// <summary>
            /// Writes into the hand label, replacing whatever hand text the row showed.
            /// SetSurrender does the same with the losing phrase.
            /// </summary>
            public void SetSurrenderWin() { if (handLabel.IsAlive()) handLabel!.Text = surrenderWinPhrase.ToString() ?? string.Empty; }

            public void SetSurrender() { if (handLabel.IsAlive()) handLabel!.Text = surrenderLosePhrase.ToString() ?? string.Empty; }
        }
    }
}

/// <summary>The main table panel.</summary>
public sealed class MainGamePanel : Tovik.GamePlay.Scene.InGame.UI.BasePanel
{
}

public sealed class ResultPanel_Row : Tovik.GamePlay.Scene.InGame.ResultPanel.Row
{
}
