using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using Tovik.Hwato;
using Tovik.Network;

namespace Tovik.GamePlay.Entities;

/// <summary>What the five choice prompts share: the two-way link, the own seat and card faces.</summary>
public abstract class LocalSelection<T> : LocalEntity where T : Tovik.Entities.Entity
{
    protected T? entity;

    public T? Entity
    {
        get => entity;
        set
        {
            if (entity is not null) Unlink(entity);
            entity = value;
            if (value is not null) Link(value);
        }
    }

    protected abstract void Link(T value);

    protected abstract void Unlink(T old);

    protected bool IsOwnSeat(string? slotNetId) =>
        !string.IsNullOrEmpty(slotNetId) && Manager?.MySlot?.NetworkId is { } own && own == slotNetId;

    protected Tovik.Entities.IEntity? Resolve(string? netId) => Manager?.ResolveEntity(netId) ?? entity?.ResolveEntity(netId);

    protected static Sprite? FaceOf(Card? card) => card is null ? null : CardDefines.Instance.FindCard(card.Index)?.Sprite;

    protected int RoundTripMs => Manager?.Client?.RTT ?? 0;
}

/// <summary>The pick of face-down cards that decides who starts.</summary>
public class LocalFirstSelection : LocalSelection<FirstSelection>, IPopupSelection
{
    public OpenCardSelectionPopup? openCardSelectionPopup;

    protected override void Link(FirstSelection value) => value.LocalEntity = this;

    protected override void Unlink(FirstSelection old)
    {
        if (ReferenceEquals(old.LocalEntity, this)) old.LocalEntity = null;
    }

    protected override void Awake() => TablePieces.Hide(openCardSelectionPopup);

    public void SelectCard(int index)
    {
        if (entity is null) return;
        entity.CmdSelectCard(index);
        if (openCardSelectionPopup.IsAlive()) openCardSelectionPopup.CloseOwnPick();
    }

    /// <summary>The first pick's time limit: 10 s less 0.5 ms per ms of round-trip time.</summary>
    public static float PickSeconds(int roundTripMs) => Math.Max(0f, 10f - roundTripMs * 0.0005f);

    void IPopupSelection.Select(int index) => SelectCard(index);

    public void OnStart()
    {
        TablePieces.Show(openCardSelectionPopup);
        var seats = (Manager?.Slots ?? []).Select(s => s?.Entity?.NetworkId ?? string.Empty).ToList();
        if (openCardSelectionPopup.IsAlive()) openCardSelectionPopup.ShowCards(PickSeconds(RoundTripMs), seats);
    }

    public void OnPlayerSelect(int position, string? playerSlotNetId)
    {
        if (openCardSelectionPopup.IsAlive()) openCardSelectionPopup.AwayCard(position, playerSlotNetId ?? string.Empty);
    }

    public void OnShowResult(List<int> cardIndexes, string? winSlotNetId)
    {
        if (openCardSelectionPopup.IsAlive()) openCardSelectionPopup.ShowResult(cardIndexes.ToArray(), IsOwnSeat(winSlotNetId));
    }

    public void OnEnd()
    {
        if (openCardSelectionPopup.IsAlive()) openCardSelectionPopup.ClosePopup();
        TablePieces.Hide(openCardSelectionPopup);
    }
}

/// <summary>The go-or-stop choice: the popup for the deciding player, an alert for the others.</summary>
public class LocalGoSelection : LocalSelection<GoSelection>, IPopupSelection
{
    public GoPopup? goPopup;
    public OpponentGoPopup? opponentSelectionAlert;
    public Effect?[] GoEffects = [];
    public SoundSource?[] GoSfx = [];
    public SoundSource? StopSfx;

    /// <summary>Shown when a seat stops, as a go shows its element of <see cref="GoEffects"/>.</summary>
    public Effect? StopEffect;
    private int goCount;

    protected override void Link(GoSelection value) => value.LocalEntity = this;

    protected override void Unlink(GoSelection old)
    {
        if (ReferenceEquals(old.LocalEntity, this)) old.LocalEntity = null;
    }

    public int GoCount
    {
        get => goCount;
        set
        {
            goCount = value;
            if (goPopup.IsAlive()) goPopup.GoCount = value;
        }
    }

    public void Go() => entity?.CmdGo();

    public void Stop() => entity?.CmdStop();

    /// <summary>A popup button: 0 goes, any other stops.</summary>
    public void Select(int index)
    {
        if (index == 0) Go();
        else Stop();
    }

    public void OnStart(string? slotNetId, long chipsWhenStop)
    {
        GoCount = Resolve(slotNetId) is PlayerSlot slot ? slot.GoCount : 0;
        if (IsOwnSeat(slotNetId))
        {
            if (goPopup.IsAlive()) goPopup.ShowPopup(chipsWhenStop);
            TablePieces.Show(goPopup);
        }
        else
        {
            TablePieces.Show(opponentSelectionAlert);
        }
    }

    public void OnNotifySelect(bool isGo)
    {
        HideAll();
        if (isGo)
        {
            if (goCount >= 0 && goCount < GoEffects.Length) TablePieces.Show(GoEffects[goCount]);
            if (goCount >= 0 && goCount < GoSfx.Length) GoSfx[goCount]?.Play();
        }
        else
        {
            TablePieces.Show(StopEffect);
            StopSfx?.Play();
        }
    }

    public void OnEnd() => HideAll();

    private void HideAll()
    {
        TablePieces.Hide(goPopup);
        TablePieces.Hide(opponentSelectionAlert);
    }
}

/// <summary>The choice to shake or pass, shown to whoever the server asks.</summary>
public class LocalShakeSelection : LocalSelection<ShakeSelection>, IPopupSelection
{
    public const int ResultPositions = 4;

    public ShakePopup? shakePopup;
    public ShakeResultPopup? shakeResultPopup;

    protected override void Link(ShakeSelection value) => value.LocalEntity = this;

    protected override void Unlink(ShakeSelection old)
    {
        if (ReferenceEquals(old.LocalEntity, this)) old.LocalEntity = null;
    }

    /// <summary>Button 0 shakes, any other passes.</summary>
    public void Select(int index)
    {
        if (index == 0) entity?.CmdShake();
        else entity?.CmdPass();
    }

    public void OnStart(List<string?> cardNetIds)
    {
        TablePieces.Show(shakePopup);
        TablePieces.Hide(shakeResultPopup);
        if (shakePopup.IsAlive()) shakePopup.ShowCards(cardNetIds.Select(id => FaceOf(Resolve(id) as Card)).ToArray());
    }

    public void OnNotifyShake(List<int> cardIndexes)
    {
        TablePieces.Show(Manager?.Game?.Effects.OrNull()?.Shake);
        TablePieces.Hide(shakePopup);
        if (shakeResultPopup.IsAlive())
        {
            for (var i = 0; i < ResultPositions; i++) shakeResultPopup.SetCard(i, i < cardIndexes.Count ? cardIndexes[i] : 0);
        }
        TablePieces.Show(shakeResultPopup);
    }

    public void OnEnd()
    {
        TablePieces.Hide(shakePopup);
        TablePieces.Hide(shakeResultPopup);
    }
}

/// <summary>The choice among the field cards the played card could take.</summary>
public class LocalAmbiguousSelection : LocalSelection<AmbiguousSelection>, IPopupSelection
{
    public AmbiguousPopup? ambiguousPopup;
    public Alert? opponentSelectionAlert;

    /// <summary>The candidates of the running choice; an id that named no card leaves its place empty.</summary>
    public Card?[] cards = [];

    protected override void Link(AmbiguousSelection value) => value.LocalEntity = this;

    protected override void Unlink(AmbiguousSelection old)
    {
        if (ReferenceEquals(old.LocalEntity, this)) old.LocalEntity = null;
    }

    /// <summary>Sends the candidate at <paramref name="index"/>; an index without a candidate sends nothing.</summary>
    public void Select(int index)
    {
        if (entity is null || index < 0 || index >= cards.Length) return;
        entity.CmdSelect(cards[index]);
    }

    public void OnStart(string? slotNetId, List<string?> cardNetIds)
    {
        if (!IsOwnSeat(slotNetId))
        {
            TablePieces.Show(opponentSelectionAlert);
            return;
        }
        TablePieces.Show(ambiguousPopup);
        cards = cardNetIds.Select(id => Resolve(id) as Card).ToArray();
        if (ambiguousPopup.IsAlive()) ambiguousPopup.ShowCards(cards.Select(FaceOf).ToArray());
    }

    public void OnEnd()
    {
        TablePieces.Hide(ambiguousPopup);
        TablePieces.Hide(opponentSelectionAlert);
    }
}

/// <summary>The choice to count the double-junk animal as junk; the outcome re-files the card on every client.</summary>
public class LocalAnimal2JunkSelection : LocalSelection<Animal2JunkSelection>, IPopupSelection
{
    public Animal2JunkPopup? animal2JunkPopup;
    public Alert? opponentSelectionAlert;

    /// <summary>The animal card of the running choice, or none.</summary>
    public LocalCard? card;

    protected override void Link(Animal2JunkSelection value) => value.LocalEntity = this;

    protected override void Unlink(Animal2JunkSelection old)
    {
        if (ReferenceEquals(old.LocalEntity, this)) old.LocalEntity = null;
    }

    /// <summary>Button 0 uses the card as junk, any other keeps it an animal.</summary>
    public void Select(int index) => entity?.CmdSelect(index == 0);

    public void OnStart(string? slotNetId, string? cardNetId)
    {
        // A start naming no card must not leave the previous choice's card to be re-filed.
        card = (Resolve(cardNetId) as Card)?.LocalEntity;
        if (!IsOwnSeat(slotNetId))
        {
            TablePieces.Show(opponentSelectionAlert);
            return;
        }
        TablePieces.Show(animal2JunkPopup);
        if (animal2JunkPopup.IsAlive()) animal2JunkPopup.ShowCards(FaceOf(card?.Entity));
    }

    public void OnEnd(bool useJunk)
    {
        if (card.IsAlive()) card.UseAsDoubleJunk = useJunk;
        card = null;
        TablePieces.Hide(animal2JunkPopup);
        TablePieces.Hide(opponentSelectionAlert);
    }
}
