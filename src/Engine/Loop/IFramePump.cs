namespace Hwatu.Engine.Loop;

/// <summary>
/// Work the frame loop runs once per frame in its network phase, after input and before the updates;
/// socket clients drain and dispatch their received frames here.
/// </summary>
public interface IFramePump
{
    void Pump();
}

/// <summary>Draws a frame; the window backend implements it, the headless host records or ignores it.</summary>
public interface IDrawHook
{
    void Draw(EngineRuntime runtime);
}
