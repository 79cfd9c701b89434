using System.Collections;
using Hwatu.Engine;

using Hwatu.Engine.Routines;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.Tweening;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.InGame;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.InGame
{
    /// <summary>A picture or animation with an optional sound that plays when its object is shown and hides itself after a while.</summary>
    public class Effect : Component
    {
        public SoundSource? Sfx;

        /// <summary>Seconds of real time until the effect hides itself; negative keeps it up, 0 hides it at once.</summary>
        public float forceDeactiveAfter = -1f;

        protected WaitForSecondsRealtime? waitCache;

        protected override void Awake() => waitCache = new WaitForSecondsRealtime(forceDeactiveAfter);

        protected override void OnEnable()
        {
            if (Sfx.IsAlive()) Sfx!.Play();
            if (forceDeactiveAfter < 0) return;
            if (forceDeactiveAfter == 0)
            {
                GameObject.SetActive(false);
                return;
            }
            if (waitCache is null || waitCache.Seconds != forceDeactiveAfter) waitCache = new WaitForSecondsRealtime(forceDeactiveAfter);
            // The routine dies with the object, so hiding the effect early drops the pending hide with it.
            StartRoutine(HideLater());
        }

        protected override void OnDisable()
        {
        }

        private IEnumerator HideLater()
        {
            yield return waitCache;
            GameObject.SetActive(false);
        }
    }

    /// <summary>
    /// An effect that shares its place with others: showing it hides whichever of them is still up, so that two
    /// events of one turn (a godori and a ribbon set, a bomb and a ppeok) never draw over each other.
    /// </summary>
    public sealed class ExclusiveEffect : Effect
    {
        public EffectGroup? group;

        protected override void OnEnable()
        {
            group?.HideAllBut(this);
            base.OnEnable();
        }
    }

    /// <summary>Effects that play in one place, one at a time: the newest one shown wins.</summary>
    public sealed class EffectGroup
    {
        private readonly List<Effect> members = new();

        public IReadOnlyList<Effect> Members => members;

        public void Add(ExclusiveEffect effect)
        {
            effect.group = this;
            members.Add(effect);
        }

        public void HideAllBut(Effect shown)
        {
            foreach (var other in members)
                if (!ReferenceEquals(other, shown) && other.IsAlive() && other.GameObject.ActiveSelf) other.GameObject.SetActive(false);
        }
    }

    /// <summary>The table's named effects, reached by the game's notices, the captured piles and the shake prompt.</summary>
    public sealed class EffectStorage : Component
    {
        public Effect? Shake;
        public Effect? ClearFieldEffect;
        public Effect? SelfPpeok;
        public Effect? Ppeok;
        public Effect? Ddadak;
        public Effect? Jjok;
        public Effect? GetPpeok;
        public Effect? GodoriEffect;
        public Effect? BiGwangEffect;
        public Effect?[] GwangEffects = [];
        public Effect? RedRibbonWithPoetryEffect;
        public Effect? BlueRibbonEffect;
        public Effect? RedRibbonWithoutPoetryEffect;
    }
}

namespace Tovik.GamePlay
{
    /// <summary>Plays a frame sequence on the image of its object.</summary>
    public sealed class SpriteAnimation : Component
    {
        public Image? image;
        public readonly UiEvent endOfPlayEvent = new();
        public float secondsPerFrame = 0.1f;
        public List<Sprite> sprites = new();
        public bool Loop;
        public bool IsPlaying;
        private int nextIndex;
        private double nextFrameTime;

        protected override void Awake() => image ??= GetComponent<Image>();

        protected override void OnEnable()
        {
            if (sprites.Count == 0)
            {
                IsPlaying = false;
                endOfPlayEvent.Invoke();
                return;
            }
            nextIndex = 0;
            Show(sprites[0]);
            IsPlaying = true;
            nextFrameTime = Time.GameTime + secondsPerFrame;
        }

        protected override void Update()
        {
            if (!IsPlaying || Time.GameTime < nextFrameTime - 1e-6) return;
            if (nextIndex < sprites.Count)
            {
                Show(sprites[nextIndex]);
                nextIndex++;
                nextFrameTime = Time.GameTime + secondsPerFrame;
                return;
            }
            endOfPlayEvent.Invoke();
            if (Loop) nextIndex = 0;
            else IsPlaying = false;
        }

        private void Show(Sprite sprite)
        {
            if (!image.IsAlive()) return;
            // Frames may be decoded only when first shown; here, on the main loop and before the draw.
            sprite.Texture.EnsureDecoded();
            image!.Sprite = sprite;
        }
    }
}

/// <summary>Chips thrown from a seat onto the table, pooled per kind.</summary>
public sealed class ChipHolder : Component
{
    public const int InitialChipsPerKind = 200;
    public const int GrowthPerKind = 50;

    /// <summary>More chips than this in one throw are not drawn: a huge amount would otherwise create chips without bound.</summary>
    public const int MaxChipsPerThrow = 200;

    public static readonly long[] ChipValues = [125_000_000, 2_500_000, 50_000, 1_000];

    public RectTransform? chipAreaPositionLeft;
    public RectTransform? chipAreaPositionRight;
    public RectTransform? chipAreaPositionUp;
    public RectTransform? chipAreaPositionDown;
    public GameObject?[] chipParents = new GameObject?[4];
    public ObjectTemplate?[] ChipTemplates = new ObjectTemplate?[4];
    public readonly List<GameObject>[] chips = [new(), new(), new(), new()];
    public readonly int[] selectedIndexs = new int[4];

    /// <summary>Draws the landing points; tests replace it.</summary>
    public Func<float, float, float> RandomRange = (min, max) => min + (float)Random.Shared.NextDouble() * (max - min);

    protected override void Start()
    {
        for (var kind = 0; kind < chips.Length; kind++) CreateChips(kind, InitialChipsPerKind);
    }

    /// <summary>The chip kinds of an amount, largest first; the remainder under 1,000 is dropped.</summary>
    public static List<int> BreakIntoChips(long value)
    {
        var kinds = new List<int>();
        var kind = 0;
        while (value > 999 && kind < ChipValues.Length)
        {
            if (value < ChipValues[kind])
            {
                kind++;
                continue;
            }
            kinds.Add(kind);
            value -= ChipValues[kind];
        }
        return kinds;
    }

    public void ThrowChips(long value, RectTransform slotTransform)
    {
        var kinds = BreakIntoChips(value);
        if (kinds.Count > MaxChipsPerThrow)
        {
            TovikLogger.W($"A throw of {value} chips is drawn with {MaxChipsPerThrow} chips only", this);
            kinds.RemoveRange(MaxChipsPerThrow, kinds.Count - MaxChipsPerThrow);
        }
        foreach (var kind in kinds)
        {
            var chip = GetChip(kind);
            var rect = chip.GetComponent<RectTransform>();
            if (rect is null) continue;
            var x = RandomRange(X(chipAreaPositionLeft), X(chipAreaPositionRight));
            var y = RandomRange(Y(chipAreaPositionUp), Y(chipAreaPositionDown));
            rect.SetWorldPosition(slotTransform.GetWorldPosition());
            TablePositionTweens.MoveWorld(rect, new Vector2(x, y), 0.5f);
        }
    }

    public GameObject GetChip(int index)
    {
        var list = chips[index];
        if (list.Count == 0) CreateChips(index, GrowthPerKind);
        var chip = list[selectedIndexs[index]];
        if (selectedIndexs[index] == list.Count - 1) CreateChips(index, GrowthPerKind);
        selectedIndexs[index]++;
        chip.SetActive(true);
        return chip;
    }

    public void ReturnAllChips()
    {
        foreach (var list in chips)
            foreach (var chip in list)
                chip.SetActive(false);
        Array.Clear(selectedIndexs);
    }

    private void CreateChips(int kind, int count)
    {
        var parent = chipParents.Length > kind && chipParents[kind].IsAlive() ? chipParents[kind]! : GameObject;
        var template = ChipTemplates.Length > kind ? ChipTemplates[kind] : null;
        for (var i = 0; i < count; i++)
        {
            var chip = template is not null ? parent.Instantiate(template) : new GameObject("Chip" + kind, parent);
            chip.SetActive(false);
            chips[kind].Add(chip);
        }
    }

    private static float X(RectTransform? marker) => marker.IsAlive() ? marker!.GetWorldPosition().X : 0f;

    private static float Y(RectTransform? marker) => marker.IsAlive() ? marker!.GetWorldPosition().Y : 0f;
}
