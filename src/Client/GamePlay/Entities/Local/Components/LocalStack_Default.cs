namespace Tovik.GamePlay.Entities.Components;

/// <summary>A stack without a layout of its own: cards fly into the first free place.</summary>
public class LocalStack_Default : LocalStack
{
    public InternalStack Stack = new();

    protected override void Awake() => Stack.Initialize();

    public override void Add(LocalCard card) => Stack.Add(card, teleport: false);

    public override void Remove(LocalCard card) => Stack.Remove(card);

    public override IEnumerator<LocalCard> GetEnumerator() => Stack.Cards().GetEnumerator();
}

/// <summary>A field pile: a plain stack with the bomb effect the game shows on it.</summary>
public class LocalStack_Field : LocalStack_Default
{
    public Tovik.GamePlay.Scene.InGame.Effect? BombFx;
}
