using Tovik.GamePlay.Scene.InGame;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.Hwato;
using HwatoCard = Tovik.Hwato.Card;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// One card on the table: its face follows the card index, it tells what kind of card it is, and it
/// flies (or jumps) onto the placeholder rectangles the stacks give it.
/// </summary>
public class LocalCard : LocalEntity
{
    private Card? entity;
    private RectTransform? rectTransform;

    /// <summary>The definition found at the last index change; none before it and for an index naming no card.</summary>
    public HwatoCard? Define;

    public Image? Image;
    public SoundSource? MoveSfx;
    public float moveDuration = 0.3f;
    private bool useAsDoubleJunk;

    public LocalStack? PreviousStack;
    public LocalStack? CurrentStack;
    private Tween? latestTween;

    /// <summary>The deck table used for look-ups; the packaged one unless a scene or test sets another.</summary>
    public CardDefines? Deck;

    private CardDefines Defines => Deck ?? CardDefines.Instance;

    public Card? Entity
    {
        get => entity;
        set
        {
            if (entity is not null && ReferenceEquals(entity.LocalEntity, this)) entity.LocalEntity = null;
            entity = value;
            if (value is not null) value.LocalEntity = this;
        }
    }

    public RectTransform RectTransform => rectTransform ??= GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    public bool IsMoving => latestTween is { IsPlaying: true };

    public bool UseAsDoubleJunk
    {
        get => useAsDoubleJunk;
        set
        {
            useAsDoubleJunk = value;
            if (value && CurrentStack is { } stack)
            {
                // A captured pile files the card anew under its new kind.
                stack.Remove(this);
                stack.Add(this);
            }
        }
    }

    /// <summary>The kind the card counts as, by its current index.</summary>
    public DataTag Type
    {
        get
        {
            if (entity is null) return DataTag.None;
            var define = Defines.FindCard(entity.Index);
            if (define is null) return DataTag.None;
            if (useAsDoubleJunk && define.HasTag(DataTag.CanBeDoubleJunk)) return DataTag.DoubleJunk;
            return define.Kind;
        }
    }

    public DataTag RibbonType => entity is null || Define is null ? DataTag.None : Define.RibbonKind;

    public bool HasTag(DataTag tag) => entity is not null && Defines.FindCard(entity.Index)?.HasTag(tag) == true;

    protected override void OnDisable()
    {
        useAsDoubleJunk = false;
        // A card going back to the pool must not keep flying over the size the pool restores.
        StopMove();
    }

    /// <summary>Shows the face of <paramref name="index"/>; an index naming no card keeps the picture.</summary>
    public void ShowIndex(int index)
    {
        Define = Defines.FindCard(index);
        if (Define is not null && Image is not null) Image.Sprite = Define.Sprite;
    }

    /// <summary>The card's move between two stacks, as the server names them.</summary>
    public void MoveBetween(string? startStackNetId, string? endStackNetId)
    {
        var start = ResolveStack(startStackNetId);
        var end = ResolveStack(endStackNetId);
        PreviousStack = start;
        CurrentStack = end;
        start?.Remove(this);
        if (end is not null) end.Add(this);
        else EngineConsole.Error("Stack cannot be null: " + endStackNetId);
    }

    private LocalStack? ResolveStack(string? netId) =>
        (Manager?.ResolveEntity(netId) ?? entity?.ResolveEntity(netId)) is Stack stack ? stack.LocalEntity.OrNull() : null;

    /// <summary>Puts the card on <paramref name="target"/>: at once, or in a timed flight with its sound.</summary>
    public void Move(RectTransform target, bool teleport)
    {
        StopMove();
        var rect = RectTransform;
        var size = target.Size;
        var position = target.GetWorldPosition();
        if (teleport)
        {
            rect.SetWorldPosition(position);
            rect.Size = size;
            return;
        }
        var tweens = Runtime.Tweens;
        var sequence = tweens.Sequence();
        sequence.Join(tweens.To(() => rect.Size, v => rect.Size = v, size, moveDuration).SetLink(rect));
        sequence.Join(tweens.To(rect.GetWorldPosition, rect.SetWorldPosition, position, moveDuration).SetLink(rect));
        sequence.SetLink(rect);
        latestTween = sequence;
        MoveSfx?.Play();
    }

    private void StopMove()
    {
        if (latestTween is { IsPlaying: true }) latestTween.Kill();
        latestTween = null;
    }

    /// <summary>Back to a blank card for the pool: out of its stack, unlinked, showing the card back.</summary>
    public void ResetForPool()
    {
        CurrentStack?.Remove(this);
        PreviousStack = null;
        CurrentStack = null;
        Entity = null;
        Define = null;
        if (Image is not null && CardPictures.Back is { } back) Image.Sprite = back;
    }
}
