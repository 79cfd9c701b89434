using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Utils;

namespace Tovik.GamePlay.Scene.InGame;

/// <summary>The card objects of the table: hidden copies of the card template, reused after despawns.</summary>
public class CardPool : TemplatePool<LocalCard>
{
    private Vector2? templateSize;

    public override LocalCard Acquire()
    {
        var card = base.Acquire();
        templateSize ??= card.RectTransform.SizeDelta;
        card.RectTransform.LocalScale = new Vector3(1f, 1f, 1f);
        return card;
    }

    public override void Release(LocalCard card)
    {
        if (templateSize is { } size && card.IsAlive()) card.RectTransform.SizeDelta = size;
        base.Release(card);
    }
}
