using System.Runtime.CompilerServices;
using Hwatu.Engine;

namespace Tovik.Utils;

/// <summary>
/// A "static" value held per engine: the program runs one engine, so this is a plain process-wide
/// singleton there, while headless hosts of parallel tests each see their own value.
/// </summary>
public sealed class EngineLocal<T> where T : class
{
    private readonly ConditionalWeakTable<EngineRuntime, StrongBox<T?>> perEngine = new();
    private readonly StrongBox<T?> withoutEngine = new();

    public T? Value
    {
        get => Slot.Value;
        set => Slot.Value = value;
    }

    private StrongBox<T?> Slot =>
        EngineRuntime.CurrentOrNull is { } runtime ? perEngine.GetValue(runtime, static _ => new StrongBox<T?>()) : withoutEngine;
}
