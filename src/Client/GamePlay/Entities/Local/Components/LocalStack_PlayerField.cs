/*
 * Sorts a seat's captured cards into four groups and announces what each capture completes. Add
 * picks the group from the card's current kind, files it at its ordered place, then plays the
 * sound and checks for a combination or refreshes the junk count. That order matters, because the
 * checks count cards already lying in the group. Remove searches the groups by object, so it works
 * even after a card's kind or network id has changed.
 */
using Hwatu.Engine;
using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Hwato;

namespace Tovik.GamePlay.Entities.Components;

/// <summary>
/// A seat's captured pile: four groups (brights, animals, ribbons, junk) with their own order, the junk
/// count over the last junk card, and the combination effects a capture triggers.
/// </summary>
public class LocalStack_PlayerField : LocalStack
{
    /// <summary>
    /// Kind by network id at the latest filing. Remove leaves the entry in place, which is what
    /// keeps a card silent when it is taken out and filed again.
    /// </summary>
    private readonly Dictionary<string, DataTag> cardNetId2stackMap = new(StringComparer.Ordinal);
    public LocalPlayerSlot? playerSlot;
    public InternalStack GwangStack = new();
    public InternalStack AnimalStack = new();
    public InternalStack RibbonStack = new();
    public InternalStack JunkStack = new();
    public RectTransform? junkCountTransform;
    public Label? junkCountLabel;

    /// <summary>Played when a card is first filed here (a re-filed card, such as an animal used as junk, is silent).</summary>
    public SoundSource? CaptureSfx;

    protected override void Awake()
    {
        GwangStack.Initialize();
        AnimalStack.Initialize();
        RibbonStack.Initialize();
        JunkStack.Initialize();
    }

    /// <summary>
    /// An empty pile starts with its counter hidden, since a sum of 0 hides it.
    /// </summary>
    protected override void Start() => UpdateJunkCount();

    public override IEnumerator<LocalCard> GetEnumerator()
    {
        foreach (var card in GwangStack.Cards()) yield return card;
        foreach (var card in AnimalStack.Cards()) yield return card;
        foreach (var card in RibbonStack.Cards()) yield return card;
        foreach (var card in JunkStack.Cards()) yield return card;
    }

    /// <summary>The junk value shown on the pile: junk 1, double junk 2, triple junk 3, anything else 0.</summary>
    public int JunkCount => JunkStack.Cards().Sum(c => c.Type switch
    {
        DataTag.Junk => 1,
        DataTag.DoubleJunk => 2,
        DataTag.TripleJunk => 3,
        _ => 0,
    });

    public override void Add(LocalCard card)
    {
        if (card.Entity is null)
        {
            EngineConsole.Error("Using invalid local card entity");
            return;
        }
        // Read once, so that the group, the stored kind and the effect check agree for this
        // filing.
        var kind = card.Type;
        var group = GroupOf(kind);
        File(group, card, kind);
        var id = card.Entity.NetworkId;
        // Must run before the map is written, or every card with an id would look already filed. A
        // card without an id cannot be remembered and plays the sound each time.
        if (string.IsNullOrEmpty(id) || !cardNetId2stackMap.ContainsKey(id)) CaptureSfx?.Play();
        if (!string.IsNullOrEmpty(id)) cardNetId2stackMap[id] = kind;

        switch (kind)
        {
            case DataTag.Ribbon: ShowRibbonEffect(card); break;
            case DataTag.Animal: ShowGodoriEffect(card); break;
            case DataTag.Bright: ShowBrightEffect(); break;
            // Takes every kind that GroupOf sends to the junk group, including cards worth 0.
            default: UpdateJunkCount(); break;
        }
    }

    /// <summary>
    /// Found by the object, not the network id: a despawned card has lost its id before it leaves, and the
    /// group it lies in is the one of its kind when it was filed.
    /// </summary>
    public override void Remove(LocalCard card)
    {
        // The current kind cannot be used to find the group: UseAsDoubleJunk switches the kind
        // before calling Remove, so an animal already reports double junk while still lying among
        // the animals.
        foreach (var group in (InternalStack[])[GwangStack, AnimalStack, RibbonStack, JunkStack])
        {
            if (!group.Contains(card)) continue;
            group.Remove(card);
            if (ReferenceEquals(group, JunkStack)) UpdateJunkCount();
            return;
        }
    }

    public void UpdateJunkCount()
    {
        var sum = JunkCount;
        if (junkCountLabel is not null) junkCountLabel.Text = string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}", sum);
        if (junkCountTransform is null) return;
        // Tests the value, not the number of cards: a group holding only cards worth 0 also hides
        // the counter.
        if (sum == 0)
        {
            TablePieces.Hide(junkCountTransform.GameObject);
            return;
        }
        TablePieces.Show(junkCountTransform.GameObject);
        // On the top edge of the last junk card: over the pile's top margin, where it hides no card's picture.
        var last = JunkStack.Placeholders.LastOrDefault(p => p.Card is not null)?.RectTransform;
        if (last is null) return;
        var rect = last.Rect;
        // The point is in the card's own coordinates and is converted to world space, so it
        // follows the placeholder's position and scale.
        junkCountTransform.SetWorldPosition(last.LocalToWorld().Apply(new Vector2(rect.Center.X, rect.YMax)));
    }

    private InternalStack GroupOf(DataTag kind) => kind switch
    {
        DataTag.Bright => GwangStack,
        DataTag.Animal => AnimalStack,
        DataTag.Ribbon => RibbonStack,
        _ => JunkStack,
    };

    /// <summary>
    /// Takes the first place that is empty or whose resident must come after the new card. With
    /// ribbons ranked 1 and 3 in places 0 and 1, a ribbon ranked 2 stops at place 1, moves the 3 to
    /// place 2 and lies between them.
    /// </summary>
    private void File(InternalStack group, LocalCard card, DataTag kind)
    {
        var places = group.Placeholders;
        for (var i = 0; i < places.Count; i++)
        {
            var resident = places[i].Card;
            if (resident is null)
            {
                InternalStack.Lay(places[i], card, teleport: false);
                return;
            }
            if (!GoesBefore(group, card, kind, resident)) continue;
            // Runs from the back so that each card is read before its place is overwritten; going
            // forward would copy one card into all later places.
            for (var j = places.Count - 1; j > i; j--)
            {
                var shifted = places[j - 1].Card;
                places[j].Card = shifted;
                if (shifted is not null && places[j].RectTransform is { } rect) shifted.Move(rect, teleport: false);
            }
            places[i].Card = card;
            if (places[i].RectTransform is { } target) card.Move(target, teleport: false);
            // Later siblings draw on top, so the whole group is re-appended in order to keep the
            // overlap matching the places after an insertion.
            foreach (var placed in group.Cards()) placed.GameObject.SetAsLastSibling();
            return;
        }
        EngineConsole.Warning("Captured pile group is full; card " + card.Entity?.NetworkId + " is not laid out");
    }

    /// <summary>
    /// Comparisons are strict, so a card equal to a resident goes behind it and equals keep their
    /// order of arrival. Ribbons order by the numeric value of their ribbon kind; brights and
    /// animals are never inserted before another.
    /// </summary>
    private bool GoesBefore(InternalStack group, LocalCard arriving, DataTag kind, LocalCard resident)
    {
        if (ReferenceEquals(group, RibbonStack)) return arriving.RibbonType < resident.RibbonType;
        if (!ReferenceEquals(group, JunkStack)) return false;
        var residentKind = resident.Type;
        // Junk orders first by the numeric value of its kind, so reordering those DataTag members
        // would change the layout.
        if (kind != residentKind) return kind < residentKind;
        // Within one junk kind, the card index decides only if at least one of the two is a joker.
        if (!arriving.HasTag(DataTag.Joker) && !resident.HasTag(DataTag.Joker)) return false;
        return (arriving.Entity?.Index ?? 0) < (resident.Entity?.Index ?? 0);
    }

    private EffectStorage? Effects => (playerSlot?.Manager ?? Manager)?.Game?.Effects;

    private void ShowRibbonEffect(LocalCard card)
    {
        var ribbonKind = card.RibbonType;
        if (ribbonKind == DataTag.None) return;
        // The new card is already filed and counts itself, so the third ribbon of a kind is the
        // first to pass.
        if (RibbonStack.Cards().Count(c => c.HasTag(ribbonKind)) < 3) return;
        var effects = Effects;
        TablePieces.Show(ribbonKind switch
        {
            DataTag.RedRibbonWithPoetry => effects?.RedRibbonWithPoetryEffect,
            DataTag.BlueRibbon => effects?.BlueRibbonEffect,
            DataTag.RedRibbonWithoutPoetry => effects?.RedRibbonWithoutPoetryEffect,
            _ => null,
        });
    }

    private void ShowGodoriEffect(LocalCard card)
    {
        if (!card.HasTag(DataTag.Godori)) return;
        if (AnimalStack.Cards().Count(c => c.HasTag(DataTag.Godori)) >= 3) TablePieces.Show(Effects?.GodoriEffect);
    }

    private void ShowBrightEffect()
    {
        var brights = GwangStack.Cards().ToList();
        var effects = Effects;
        if (effects is null || brights.Count < 3) return;
        // A December card matters only among exactly three brights; with four or more, the count
        // alone picks the effect.
        if (brights.Count == 3 && brights.Any(c => c.Define?.Suit == Suit.December))
        {
            TablePieces.Show(effects.BiGwangEffect);
            return;
        }
        // Three brights give index 0, four give 1 and five give 2; a count beyond the array shows
        // nothing.
        var index = brights.Count - 3;
        if (index < effects.GwangEffects.Length) TablePieces.Show(effects.GwangEffects[index]);
    }
}
