using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Utils;

namespace Tovik.GamePlay;

/// <summary>Where the focus was before a panel opened, per scene, last in first out.</summary>
public sealed class PreviousSelectionStack : Component
{
    private static readonly EngineLocal<PreviousSelectionStack> current = new();

    public static PreviousSelectionStack? instance => current.Value.OrNull();

    public readonly Stack<Selectable> selectables = new();

    /// <summary>The current scene's stack, created empty in the scene when it has none.</summary>
    public static PreviousSelectionStack Instance
    {
        get
        {
            if (current.Value.IsAlive()) return current.Value;
            var stack = new GameObject("[Selection stack]").AddComponent<PreviousSelectionStack>();
            current.Value = stack;
            return stack;
        }
    }

    /// <summary>Remembers the focused control (or the scene's first-selected one) unless it is held already.</summary>
    public void Push()
    {
        var events = EventSystem.Current;
        if (events is null) return;
        var focused = events.CurrentSelectedGameObject.OrNull() ?? events.FirstSelectedGameObject.OrNull();
        var selectable = focused?.GetComponent<Selectable>();
        if (selectable is null || selectables.Contains(selectable)) return;
        selectables.Push(selectable);
    }

    public void Push(Selectable selectable) => selectables.Push(selectable);

    /// <summary>Focuses the last remembered control that still exists; none when the stack runs empty.</summary>
    public Selectable? Pop()
    {
        while (selectables.Count > 0)
        {
            var selectable = selectables.Pop();
            if (!selectable.IsAlive()) continue;
            selectable.Select();
            return selectable;
        }
        return null;
    }
}
