using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.UI;

/// <summary>
/// The loading overlay's look: a dimmed screen that swallows pointer input, a row of bars and a caption
/// riding a wave, and a black image that fades in before a scene change.
/// </summary>
public static class LoadingOverlayTemplate
{
    public const string Caption = "불러오는 중";
    public const int BarCount = 5;
    public const int SortOrder = 1000;

    private static readonly Color Dim = new(0.04f, 0.05f, 0.08f, 0.72f);
    private static readonly Color Bar = new(0.95f, 0.78f, 0.32f, 1f);

    public static ObjectTemplate Create() => new("[Loading]", Build);

    private static void Build(GameObject root)
    {
        root.AddComponent<RectTransform>().Stretch();
        var canvas = root.AddComponent<Canvas>();
        canvas.SortOrder = SortOrder;
        // Modal and without controls: while it is up nothing behind it can take the focus.
        canvas.Modal = true;
        var overlay = root.AddComponent<LoadingCanvas>();

        var dim = new GameObject("Background", root);
        dim.AddComponent<RectTransform>().Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.Color = Dim;
        dimImage.RaycastTarget = true;

        var row = new GameObject("Bars", root);
        row.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, 30f), new Vector2(BarCount * 28f, 60f));
        var bars = new RectTransform[BarCount];
        for (var i = 0; i < BarCount; i++)
        {
            var bar = new GameObject("Bar" + i, row);
            bars[i] = bar.AddComponent<RectTransform>().Place(new Vector2(0f, 0.5f), new Vector2(14f + i * 28f, 0f), new Vector2(16f, 28f), new Vector2(0.5f, 0.5f));
            bar.AddComponent<Image>().Color = Bar;
        }
        var rectWave = row.AddComponent<RectLoadingAnimation>();
        rectWave.m_Rect = bars;
        rectWave.CurveScale = 12f;

        var caption = new GameObject("Caption", root);
        caption.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0f, -30f), new Vector2(400f, 48f));
        var label = caption.AddComponent<Label>();
        label.Text = Caption;
        label.RichText = false;
        label.FontSize = 28f;
        label.Color = Color.White;
        caption.AddComponent<TextWaveAnimation>().CurveScale = 4f;

        var fade = new GameObject("Fade", root);
        fade.AddComponent<RectTransform>().Stretch();
        var fadeImage = fade.AddComponent<Image>();
        fadeImage.Color = new Color(0f, 0f, 0f, 0f);
        fadeImage.RaycastTarget = false;
        overlay._fadeImage = fadeImage;
    }
}
