using Hwatu.Engine;
using Hwatu.Engine.Hosting;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.Client.Tests.InGame;

/// <summary>A headless engine on a fake clock with one empty scene loaded, for the table's components.</summary>
internal sealed class TableHost : IDisposable
{
    public TableHost(int msPerFrame = 10)
    {
        Host = new HeadlessHost(msPerFrame);
        Host.Scenes.Register("Table", _ => Ui.EventSystem());
        Host.LoadScene("Table");
    }

    public HeadlessHost Host { get; }

    public double Now => Host.Time.GameTimeMs;

    public T Invoke<T>(Func<T> build) => Host.Invoke(build);

    public void Invoke(Action action) => Host.Invoke(action);

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Runs frames until <paramref name="ms"/> of game time have passed since the start of the scene.</summary>
    public void RunTo(double ms)
    {
        while (Host.Time.GameTimeMs < ms - 1e-6) Host.Step();
    }

    public GameObject? Focused => Host.Invoke(() => EventSystem.Current?.CurrentSelectedGameObject);

    public void Dispose() => Host.Dispose();
}

internal static class TableParts
{
    /// <summary>An object that is built hidden, so its components wake with their fields set before any showing.</summary>
    public static GameObject Hidden(string name, GameObject? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        go.SetActive(false);
        return go;
    }

    public static T Panel<T>(string name) where T : Component, new()
    {
        var go = Hidden(name);
        go.AddComponent<Canvas>();
        return go.AddComponent<T>();
    }

    public static Button Button(string name, GameObject? parent = null)
    {
        var root = parent ?? Ui.Canvas("Root " + name).GameObject;
        return Ui.Button(root, name, name);
    }

    public static Image Image(string name, GameObject? parent = null)
    {
        var root = parent ?? Ui.Canvas("Root " + name).GameObject;
        return Ui.Image(root, name, Color.White);
    }

    public static Sprite Sprite(int id) => new(Texture.Create(1 + id, 1));
}
