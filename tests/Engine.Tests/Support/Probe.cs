/*
 * Gives tests a component whose callbacks leave a readable trace, and lets them run their own code
 * inside a frame through OnUpdate.
 */
using Hwatu.Engine.Scenes;

namespace Hwatu.Engine.Tests.Support;

/// <summary>Records its lifecycle callbacks as "name.Callback" lines in a shared log.</summary>
public sealed class Probe : Component
{
    /// <summary>
    /// Starts as a private list, so callbacks that run before a shared list is assigned do not show
    /// up there.
    /// </summary>
    public List<string> Log { get; set; } = new();
    public string Label { get; set; } = "?";
    /// <summary>
    /// Silences only the Update and LateUpdate lines; OnUpdate still runs.
    /// </summary>
    public bool RecordFrames { get; set; } = true;
    public Action<Probe>? OnUpdate { get; set; }

    private void Add(string what) => Log.Add($"{Label}.{what}");

    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");

    protected override void Update()
    {
        if (RecordFrames) Add("Update");
        OnUpdate?.Invoke(this);
    }

    protected override void LateUpdate()
    {
        if (RecordFrames) Add("LateUpdate");
    }

    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
    protected override void OnApplicationQuit() => Add("OnApplicationQuit");
}
