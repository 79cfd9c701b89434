using Hwatu.Engine;
using Hwatu.Engine.InputSystem;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.GamePlay.Scene.LobbyScene;
using Tovik.GamePlay.Scene.Notice;
using Tovik.GamePlay.Scene.Ranking;
using Tovik.GamePlay.Scene.Terms;
using Tovik.GamePlay.Scene.Statistics;
using Tovik.GamePlay.UI;

namespace Tovik.GamePlay.Scene;

/// <summary>The names of the side screens the lobby opens, and one call that registers all of them.</summary>
public static class SideScenes
{
    public const string Lobby = LobbyScenes.Lobby;
    public const string Notice = LobbyScenes.Notice;
    public const string FAQ = LobbyScenes.Faq;
    public const string Terms = LobbyScenes.Terms;
    public const string Ranking = LobbyScenes.Ranking;
    public const string Statistics = LobbyScenes.Statistics;

    public static void Register(SceneManager scenes)
    {
        NoticeScenes.Register(scenes);
        TermsScenes.Register(scenes);
        RankingScenes.Register(scenes);
        StatisticsScenes.Register(scenes);
    }
}

/// <summary>The shared look of the side screens: felt green, a dark band with the title, gold accents.</summary>
public static class SideLook
{
    public static readonly Color Felt = new(0.07f, 0.22f, 0.14f);
    public static readonly Color Band = new(0.04f, 0.14f, 0.09f);
    public static readonly Color Panel = new(0.08f, 0.09f, 0.12f, 0.92f);
    public static readonly Color Gold = new(0.98f, 0.82f, 0.36f);
    public static readonly Color Text = new(0.9f, 0.92f, 0.9f);
    public static readonly Color Dim = new(0.62f, 0.68f, 0.66f);

    /// <summary>The screen's canvas with its background and the title band.</summary>
    public static Canvas Screen(string name, string title)
    {
        var canvas = Ui.Canvas(name);
        Ui.Image(canvas.GameObject, "Background", Felt).RectTransform.Stretch();
        var band = Ui.Image(canvas.GameObject, "Band", Band);
        band.AtTopLeft(0f, 0f, 1280f, 100f);
        Ui.Label(band.GameObject, "Title", title, 40f, Gold, richText: false)
            .At(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(800f, 80f));
        return canvas;
    }

    /// <summary>A dark panel placed by its top-left corner.</summary>
    public static Image Box(GameObject parent, string name, float x, float y, float width, float height)
    {
        var box = Ui.Image(parent, name, Panel);
        box.AtTopLeft(x, y, width, height);
        return box;
    }

    /// <summary>The back control at the top-left of the title band.</summary>
    public static Button BackButton(GameObject canvas, string text)
    {
        var back = Ui.Button(canvas, "BackButton", text, null, 26f);
        back.AtTopLeft(24f, 20f, 150f, 60f);
        back.Navigation = Navigation.Explicit();
        return Tovik.GamePlay.UI.FocusLooks.Button(back);
    }

    /// <summary>A small solid picture, for frames and tabs drawn without artwork.</summary>
    public static Sprite Solid(Color color, string name)
    {
        var texture = Texture.Create(4, 4, name);
        var pixels = new byte[4 * 4 * 4];
        for (var i = 0; i < pixels.Length; i += 4)
        {
            pixels[i] = ToByte(color.R);
            pixels[i + 1] = ToByte(color.G);
            pixels[i + 2] = ToByte(color.B);
            pixels[i + 3] = ToByte(color.A);
        }
        texture.SetPixels(pixels);
        return new Sprite(texture);
    }

    private static byte ToByte(float value) => (byte)Math.Clamp(MathF.Round(value * 255f), 0f, 255f);
}

/// <summary>The remote's back key presses the screen's back control, so both always do the same thing.</summary>
public sealed class BackKeyButton : Component, IScreenBackHandler
{
    public Button? target;

    public void OnScreenBack()
    {
        if (LoadingCanvas.IsOverlayUp) return;
        if (target.IsAlive() && target.IsActiveAndEnabled) target.Press();
    }
}

/// <summary>A list row under the remote's focus: its highlight shows, and its scroll view brings it into sight.</summary>
public sealed class ListRowFocus : Component, ISelectHandler, IDeselectHandler
{
    public Graphic? highlight;
    public ScrollRect? scroll;

    protected override void Awake()
    {
        if (highlight.IsAlive()) highlight.Enabled = false;
    }

    public void OnSelect(BaseEventData eventData)
    {
        if (highlight.IsAlive()) highlight.Enabled = true;
        var scrollView = scroll.IsAlive() ? scroll : GameObject.GetComponentInParent<ScrollRect>();
        // A list shorter than its view stays at the top; bringing a row into sight would pull it to the bottom.
        if (ScrollRange.Overflows(scrollView) && GameObject.GetComponent<RectTransform>() is { } rect) scrollView!.EnsureVisible(rect, 8f);
    }

    public void OnDeselect(BaseEventData eventData)
    {
        if (highlight.IsAlive()) highlight.Enabled = false;
    }
}

/// <summary>
/// A scroll control for the remote: while it holds the focus, up and down scroll its view a step at a time,
/// and only at the view's end does the arrow move the focus on. Enter scrolls down a step as well.
/// </summary>
public sealed class ScrollStepButton : Button
{
    public ScrollRect? scroll;
    public float step = 120f;

    public override void OnMove(AxisEventData eventData)
    {
        if (eventData.MoveDirection is MoveDirection.Up or MoveDirection.Down && TryScroll(eventData.MoveDirection == MoveDirection.Up ? 1 : -1))
            return;
        base.OnMove(eventData);
    }

    public override void OnSubmit(BaseEventData eventData)
    {
        base.OnSubmit(eventData);
        TryScroll(-1);
    }

    /// <summary>Scrolls one step towards the top (+1) or the bottom (-1); false when the view is already there.</summary>
    public bool TryScroll(int direction)
    {
        if (!scroll.IsAlive() || scroll.Content is not { } content) return false;
        var viewport = scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>();
        if (viewport is null) return false;
        content.GetComponent<LayoutGroup>()?.Arrange();
        var hidden = content.Size.Y - viewport.Size.Y;
        var position = scroll.VerticalNormalizedPosition;
        if (hidden <= 0f) return false;
        if (direction > 0 ? position >= 1f : position <= 0f) return false;
        scroll.VerticalNormalizedPosition = Math.Clamp(position + direction * step / hidden, 0f, 1f);
        return true;
    }
}

/// <summary>Keeps a wrapped label as tall as its text, so a scroll view's content grows with it.</summary>
public sealed class FitLabelHeight : Component
{
    public Label? label;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        if (!label.IsAlive()) return;
        var rect = label.RectTransform;
        var height = label.PreferredHeight;
        if (Math.Abs(rect.SizeDelta.Y - height) > 0.5f) rect.SizeDelta = rect.SizeDelta with { Y = height };
    }
}

/// <summary>Whether a vertical scroll view has more content than it shows (only then has it anywhere to scroll).</summary>
public static class ScrollRange
{
    public static bool Overflows(ScrollRect? scroll)
    {
        if (!scroll.IsAlive() || scroll.Content is not { } content) return false;
        var view = scroll.Viewport ?? scroll.GameObject.GetComponent<RectTransform>();
        if (view is null) return false;
        content.GetComponent<LayoutGroup>()?.Arrange();
        return content.Size.Y > view.Size.Y;
    }
}
