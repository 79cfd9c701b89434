using System.Collections;
using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>
/// Holds a result panel's title and figures back while a table effect is still playing (a "스톱!" that ended the
/// round, the combination its last capture made): the effect plays above the panels, so shown together it would
/// cover them. The panel itself, its buttons and its focus come at once.
/// </summary>
public sealed class FiguresAfterEffects : Component
{
    public EffectGroup? effects;
    public List<GameObject> figures = new();

    /// <summary>Whether the figures are held back now.</summary>
    public bool Waiting { get; private set; }

    protected override void OnEnable()
    {
        if (!AnyPlaying()) return;
        Show(false);
        StartRoutine(ShowWhenDone());
    }

    // Hidden early, the panel leaves its figures shown for its next showing.
    protected override void OnDisable() => Show(true);

    private IEnumerator ShowWhenDone()
    {
        while (AnyPlaying()) yield return null;
        Show(true);
    }

    private bool AnyPlaying() => effects is not null && effects.Members.Any(e => e.IsAlive() && e.GameObject.ActiveInHierarchy);

    private void Show(bool shown)
    {
        Waiting = !shown;
        foreach (var figure in figures)
            if (figure.IsAlive()) figure.SetActive(shown);
    }
}
