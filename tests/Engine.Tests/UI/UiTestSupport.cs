using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Hwatu.Engine.Tests.UI;

/// <summary>A headless engine with one canvas and an event system: the usual bench for UI tests.</summary>
internal sealed class UiBench : IDisposable
{
    public UiBench()
    {
        Host = new HeadlessHost();
        Canvas = Ui.Canvas("Canvas");
        EventSystem = Ui.EventSystem();
        Host.Step();
    }

    public HeadlessHost Host { get; }
    public Canvas Canvas { get; }
    public EventSystem EventSystem { get; }
    public GameObject Root => Canvas.GameObject;

    public GameObject? Selected => EventSystem.CurrentSelectedGameObject;

    /// <summary>A button at a place given from the canvas's top-left, counting its clicks.</summary>
    public Button Button(string name, float x, float y, GameObject? parent = null, float w = 100, float h = 50)
    {
        var button = Ui.Button(parent ?? Root, name, name);
        button.AtTopLeft(x, y, w, h);
        return button;
    }

    /// <summary>The centre of a control in window pixels (headless: the window is the canvas).</summary>
    public static Vector2 CenterOf(Component c)
    {
        var r = c.Rect().ScreenRect;
        return new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Records the select and deselect notifications its object receives.</summary>
internal sealed class FocusRecorder : Component, ISelectHandler, IDeselectHandler
{
    public readonly List<string> Events = new();
    public void OnSelect(BaseEventData eventData) => Events.Add("select");
    public void OnDeselect(BaseEventData eventData) => Events.Add("deselect");
}

/// <summary>Records what a canvas draws.</summary>
internal sealed class RecordingRenderer : IUiRenderer
{
    public readonly List<string> Log = new();
    public readonly List<(Texture? Texture, Rect Dest, Rect Uv, Color Color)> Quads = new();
    public readonly List<TextDrawRequest> Texts = new();

    public void Begin(Canvas canvas) => Log.Add("begin " + canvas.Name);
    public void End() => Log.Add("end");
    public void PushClip(Rect clip) => Log.Add($"clip {clip}");
    public void PopClip() => Log.Add("unclip");

    public void DrawQuad(Texture? texture, Rect dest, Rect uv, Color color)
    {
        Quads.Add((texture, dest, uv, color));
        Log.Add($"quad {dest}");
    }

    public void DrawText(in TextDrawRequest request)
    {
        Texts.Add(request);
        Log.Add("text " + request.Text.Plain);
    }
}
