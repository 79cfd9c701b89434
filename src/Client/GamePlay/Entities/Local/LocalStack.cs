using System.Collections;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Entities;

/// <summary>
/// The scene side of one server stack: a layout of placeholder rectangles into which the stack lays the
/// cards it receives. The layouts decide the order and whether a card flies or is placed at once.
/// </summary>
public abstract class LocalStack : LocalEntity, IEnumerable<LocalCard>
{
    private Stack? entity;

    /// <summary>
    /// The two-way link. The old entity is unlinked only while it still points here: during re-seating
    /// another seat may already have bound it, and that link must survive.
    /// </summary>
    public Stack? Entity
    {
        get => entity;
        set
        {
            if (entity is not null && ReferenceEquals(entity.LocalEntity, this)) entity.LocalEntity = null;
            entity = value;
            if (value is not null) value.LocalEntity = this;
        }
    }

    public string? EntityId => entity?.NetworkId;

    public GameObject? EntityAssignedLocalStack => entity?.LocalEntity.OrNull()?.GameObject;

    public abstract void Add(LocalCard card);

    public abstract void Remove(LocalCard card);

    public abstract IEnumerator<LocalCard> GetEnumerator();

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    /// <summary>One placeholder rectangle and the card lying there.</summary>
    public sealed class Placeholder : Component
    {
        public RectTransform? RectTransform;
        public LocalCard? Card;
    }

    /// <summary>An ordered list of placeholders, filled front to back and closed up when a card leaves.</summary>
    public sealed class InternalStack
    {
        public List<RectTransform> placeholders = new();

        private readonly List<Placeholder> built = new();

        /// <summary>The placeholders, built from <see cref="placeholders"/> (again, if the scene set them after creation).</summary>
        public List<Placeholder> Placeholders
        {
            get
            {
                if (built.Count != placeholders.Count) Initialize();
                return built;
            }
        }

        public int Capacity => Placeholders.Count;

        public void Initialize()
        {
            built.Clear();
            foreach (var rect in placeholders)
            {
                var placeholder = rect.GameObject.GetComponent<Placeholder>() ?? rect.GameObject.AddComponent<Placeholder>();
                placeholder.RectTransform = rect;
                placeholder.Card = null;
                built.Add(placeholder);
            }
        }

        /// <summary>The first free placeholder takes the card; a full stack takes nothing.</summary>
        public void Add(LocalCard card, bool teleport)
        {
            foreach (var placeholder in Placeholders)
            {
                if (placeholder.Card is not null) continue;
                Lay(placeholder, card, teleport);
                return;
            }
        }

        /// <summary>Takes the card out and moves the cards behind it up at once.</summary>
        public void Remove(LocalCard card)
        {
            var index = -1;
            for (var i = 0; i < Placeholders.Count; i++)
            {
                var held = Placeholders[i].Card;
                if (held is null) return;
                if (ReferenceEquals(held, card))
                {
                    index = i;
                    break;
                }
            }
            if (index < 0) return;
            Placeholders[index].Card = null;
            for (var i = index + 1; i < Placeholders.Count && Placeholders[i].Card is { } next; i++)
            {
                Placeholders[i].Card = null;
                Lay(Placeholders[i - 1], next, teleport: true);
            }
        }

        public bool Contains(LocalCard card) => Placeholders.Exists(p => ReferenceEquals(p.Card, card));

        public IEnumerable<LocalCard> Cards()
        {
            foreach (var placeholder in Placeholders)
            {
                if (placeholder.Card is { } card) yield return card;
            }
        }

        /// <summary>The card goes onto the placeholder, drawn above its siblings.</summary>
        public static void Lay(Placeholder placeholder, LocalCard card, bool teleport)
        {
            placeholder.Card = card;
            card.GameObject.SetAsLastSibling();
            if (placeholder.RectTransform is { } rect) card.Move(rect, teleport);
        }
    }
}
