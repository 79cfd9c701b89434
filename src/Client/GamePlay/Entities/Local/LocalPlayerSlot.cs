using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Entities.Components;
using Tovik.GamePlay.Scene.InGame;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// One seat of the screen (Main is always the own seat): the player's name, chips and counters, the
/// seat's hand and captured pile, the round's penalty markers, and the hint bar over the own hand.
/// </summary>
public class LocalPlayerSlot : LocalEntity
{
    private PlayerSlot? entity;
    public SoundSource? PlayerTurnSfx;

    /// <summary>Where the chips thrown to this seat land when it wins a round (optional).</summary>
    public RectTransform? ChipLanding;
    public InfoPanel? Info;
    public ScorePanel? Score;
    public LocalStack? Hand;
    public LocalStack_PlayerField? Field;
    public UseCardPanel? UseCardPanel;
    public GameObject? GwangBak;
    public GameObject? MeongBak;
    public GameObject? PiBak;

    /// <summary>
    /// Binds the seat entity (and its hand and captured pile). The entity this seat held before keeps its
    /// link: re-seating binds every seat entity again anyway.
    /// </summary>
    public PlayerSlot? Entity
    {
        get => entity;
        set
        {
            entity = value;
            if (value is null) return;
            value.LocalEntity = this;
            BindStacks();
            PresentOccupancy();
            PresentScores();
        }
    }

    protected override void Start() => DeactivateInput();

    /// <summary>Links the hand and captured pile to the stacks the bound seat names.</summary>
    public void BindStacks()
    {
        if (entity is null) return;
        if (Hand is not null)
        {
            Hand.manager ??= manager;
            Hand.Entity = Resolve(entity.HandNetId);
        }
        if (Field is not null)
        {
            Field.manager ??= manager;
            Field.Entity = Resolve(entity.FieldNetId);
        }
    }

    private Stack? Resolve(string? netId) => (Manager?.ResolveEntity(netId) ?? entity?.ResolveEntity(netId)) as Stack;

    public void PresentOccupancy()
    {
        if (entity is null) return;
        if (entity.HasUser) OnUserAssigned();
        else OnUserReleased();
    }

    public void OnUserAssigned()
    {
        if (entity is null || Info is null) return;
        Info.HasUser = true;
        Info.DisplayName = entity.DisplayName;
        Info.Deposit = entity.Chips;
        Info.DepositChange = entity.TableChipChange;
    }

    public void OnUserReleased()
    {
        if (Info is null) return;
        Info.HasUser = false;
        Info.DisplayName = string.Empty;
        Info.Deposit = 0;
        Info.DepositChange = 0;
    }

    public void PresentChips()
    {
        if (entity is null || Info is null) return;
        Info.Deposit = entity.Chips;
        Info.DepositChange = entity.TableChipChange;
    }

    public void PresentScores()
    {
        if (entity is null || Score is null) return;
        Score.Score = entity.Score;
        Score.Go = entity.GoCount;
        Score.Shake = entity.ShakeCount;
        Score.Ppeok = entity.PpeokCount;
    }

    public void PlayTurnSound() => PlayerTurnSfx?.Play();

    public void SetPenaltyMarkers(bool gwangBak, bool meongBak, bool piBak)
    {
        TablePieces.Set(GwangBak, gwangBak);
        TablePieces.Set(MeongBak, meongBak);
        TablePieces.Set(PiBak, piBak);
    }

    /// <summary>Marks every card of the own hand with its hint and switches the hint bar on.</summary>
    public void ActivateInput()
    {
        if (UseCardPanel.OrNull() is not { } panel || Hand is not LocalStack_PlayerHand hand) return;
        var hints = HandHints.Compute(hand, Manager?.Game?.CardFields ?? [], AllCapturedPiles(), panel.MaxIndicator);
        for (var i = 0; i < hints.Length; i++) panel.SetType(i, hints[i]);
        panel.GenerateNavigation();
        panel.Enabled = true;
    }

    public void DeactivateInput()
    {
        if (UseCardPanel.IsAlive()) UseCardPanel.Enabled = false;
    }

    private IEnumerable<LocalStack?> AllCapturedPiles() =>
        Manager?.Slots.Select(s => (LocalStack?)s?.Field) ?? [Field];

    /// <summary>Plays the hand card at <paramref name="index"/> (bound to the hint bar's buttons).</summary>
    public void UseCard(int index)
    {
        if (Hand is not LocalStack_PlayerHand hand || index < 0 || index >= hand.Capacity || entity is null) return;
        if (hand.CardAt(index)?.Entity is not { } card) return;
        Manager?.Game?.UseCardSelection?.CmdUse(card);
    }

    public void ReadyNextGame() => entity?.CmdSetReady();

    /// <summary>Name and chips of a seat.</summary>
    public class InfoPanel : Component
    {
        public Label? nameLabel;
        public Label? depositLabel;
        public Label? depositChangeLabel;
        public GameObject? waitingAlert;
        private string? displayName;
        private long deposit;
        private long depositChange;

        public bool HasUser
        {
            set
            {
                // A free seat's waiting alert takes the place of its chip lines, which are hidden under it.
                TablePieces.Set(depositLabel?.GameObject, value);
                TablePieces.Set(depositChangeLabel?.GameObject, value);
                if (value)
                {
                    TablePieces.Hide(waitingAlert);
                    return;
                }
                if (nameLabel is not null) nameLabel.Text = string.Empty;
                if (depositLabel is not null) depositLabel.Text = string.Empty;
                if (depositChangeLabel is not null) depositChangeLabel.Text = string.Empty;
                TablePieces.Show(waitingAlert);
            }
        }

        public string? DisplayName
        {
            get => displayName;
            set
            {
                displayName = value;
                if (nameLabel is null) return;
                // A player-chosen name is shown as it stands, never read as markup.
                nameLabel.RichText = false;
                nameLabel.Text = value ?? string.Empty;
            }
        }

        public long Deposit
        {
            get => deposit;
            set
            {
                deposit = value;
                if (depositLabel is not null) depositLabel.Text = SeatPhrases.Amount(value, SeatPhrases.Chip);
            }
        }

        public long DepositChange
        {
            get => depositChange;
            set
            {
                depositChange = value;
                if (depositChangeLabel is not null) depositChangeLabel.Text = SeatPhrases.Amount(value, SeatPhrases.Chip);
            }
        }
    }

    /// <summary>Score, go, shake and ppeok counts of a seat.</summary>
    public class ScorePanel : Component
    {
        public Label? scoreLabel;
        public Label? goLabel;
        public Label? shakeLabel;
        public Label? ppeokLabel;
        private int score;
        private int go;
        private int shake;
        private int ppeok;

        public int Score { get => score; set => score = Show(scoreLabel, value, "score_postfix"); }
        public int Go { get => go; set => go = Show(goLabel, value, "go"); }
        public int Shake { get => shake; set => shake = Show(shakeLabel, value, "shake"); }
        public int Ppeok { get => ppeok; set => ppeok = Show(ppeokLabel, value, "ppeok"); }

        private static int Show(Label? label, int value, string key)
        {
            if (label is not null) label.Text = SeatPhrases.Amount(value, key);
            return value;
        }
    }
}
