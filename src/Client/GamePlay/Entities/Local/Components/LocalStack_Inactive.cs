using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Entities.Components;

/// <summary>The inactive deck: cards vanish into one rectangle and are not kept.</summary>
public class LocalStack_Inactive : LocalStack
{
    public RectTransform? rectTransform;

    public override void Add(LocalCard card)
    {
        if (rectTransform is not null) card.Move(rectTransform, teleport: true);
    }

    public override void Remove(LocalCard card) { }

    public override IEnumerator<LocalCard> GetEnumerator()
    {
        yield break;
    }
}
