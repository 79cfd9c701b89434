using Hwatu.Engine;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Loop;

namespace Hwatu.Desktop;

/// <summary>Presses the keys of the command line one per frame from the second frame on, as a remote would.</summary>
internal sealed class ScriptedKeys(EngineRuntime runtime, IReadOnlyList<Key> keys) : IFramePump
{
    private int next;

    public void Pump()
    {
        // The pump runs after the frame's input was taken, so a press queued here is seen in the next frame.
        if (runtime.Time.FrameCount < 1 || next >= keys.Count) return;
        var key = keys[next++];
        runtime.Input.QueueKeyDown(key);
        runtime.Input.QueueKeyUp(key);
    }
}
