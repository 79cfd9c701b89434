using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Hwatu.Desktop;

/// <summary>
/// A screen that exercises the UI toolkit: a grid of buttons walked with the arrow keys, a toggle group,
/// a text field, a dropdown and a scrolled list, with Korean labels. Its marker rectangle and title sit at
/// fixed places so screenshots can be checked by pixels.
/// </summary>
internal static class TestScreen
{
    public const string SceneName = "UiTestScreen";

    /// <summary>A solid rectangle of <see cref="MarkerColor"/>, in canvas units from the top-left (y down).</summary>
    public static readonly Rect MarkerRect = new(40, 40, 120, 60);
    public static readonly Color MarkerColor = new(1f, 0f, 1f);

    /// <summary>A texture made from raw RGBA pixels: 4×4 cells alternating <see cref="CheckerA"/> and <see cref="CheckerB"/>.</summary>
    public static readonly Rect CheckerRect = new(90, 110, 64, 64);
    public static readonly (byte R, byte G, byte B) CheckerA = (255, 255, 0);
    public static readonly (byte R, byte G, byte B) CheckerB = (0, 128, 255);

    /// <summary>Where the Korean title is drawn (canvas units from the top-left).</summary>
    public static readonly Rect TitleRect = new(200, 30, 880, 80);
    public const string Title = "맞고 한판 — 화투 고스톱";

    public static readonly Color Background = new(0.06f, 0.18f, 0.12f);

    private static readonly string[] ButtonLabels =
    [
        "고", "스톱", "흔들기", "폭탄",
        "쪽", "뻑", "따닥", "싹쓸이",
        "광", "열끗", "띠", "피",
    ];

    public static void Build(Scene scene)
    {
        var canvas = Ui.Canvas("Test Canvas");
        var root = canvas.GameObject;
        Ui.Image(root, "Background", Background).Rect().Stretch();

        var marker = Ui.Image(root, "Marker", MarkerColor);
        marker.AtTopLeft(MarkerRect.X, MarkerRect.Y, MarkerRect.Width, MarkerRect.Height);

        var checker = Ui.RawImage(root, "Checker", CheckerTexture());
        checker.AtTopLeft(CheckerRect.X, CheckerRect.Y, CheckerRect.Width, CheckerRect.Height);

        var title = Ui.Label(root, "Title", Title, 48, new Color(1f, 0.95f, 0.8f));
        title.AtTopLeft(TitleRect.X, TitleRect.Y, TitleRect.Width, TitleRect.Height);
        title.OutlineColor = new Color(0.4f, 0.1f, 0.05f);
        title.OutlineWidth = 2f;
        title.Bold = true;

        var status = Ui.Label(root, "Status", "<color=#FFD040>방향키</color>로 이동, <color=#FFD040>Enter</color>로 선택, Esc는 뒤로", 24);
        status.AtTopLeft(200, 110, 880, 40);

        var wave = Ui.Label(root, "Wave", "불러오는 중...", 28, new Color(0.8f, 0.9f, 1f));
        wave.AtTopLeft(900, 640, 340, 50);
        wave.GameObject.AddComponent<GlyphWave>();

        Button? first = null;
        for (var i = 0; i < ButtonLabels.Length; i++)
        {
            var col = i % 4;
            var row = i / 4;
            var text = ButtonLabels[i];
            // The first button is a picture of the plain button's colour, as the side screens' tabs are pictures:
            // focused, it must look exactly as a focused plain button does.
            var button = Ui.Button(root, $"Button {text}", text, () => status.Text = $"<color=#FFD040>{RichText.Escape(text)}</color> 눌림",
                sprite: i == 0 ? Tovik.GamePlay.Scene.SideLook.Solid(Ui.DefaultButtonColor, "plain-button") : null);
            button.AtTopLeft(80 + col * 190, 180 + row * 90, 170, 70);
            first ??= button;
        }

        var group = root.AddComponent<ToggleGroup>();
        string[] stakes = ["1천 냥", "5천 냥", "1만 냥"];
        for (var i = 0; i < stakes.Length; i++)
        {
            var stake = stakes[i];
            var toggle = Ui.Toggle(root, $"Stake {i}", stake, isOn: i == 0, group: group);
            toggle.AtTopLeft(80 + i * 190, 460, 170, 50);
            toggle.OnValueChanged.AddPersistentListener(on => { if (on) status.Text = $"판돈: {stake}"; });
        }

        var field = Ui.InputField(root, "Nickname", "닉네임을 입력하세요");
        field.AtTopLeft(80, 540, 360, 56);
        field.OnSubmit.AddPersistentListener(value => status.Text = "닉네임: " + RichText.Escape(value));

        var password = Ui.InputField(root, "Password", "비밀번호", password: true);
        password.AtTopLeft(460, 540, 360, 56);

        var dropdown = Ui.Dropdown(root, "Mode", ["혼자 하기", "판돈 게임", "친구와 방 만들기"]);
        dropdown.AtTopLeft(80, 620, 360, 56);
        dropdown.OnValueChanged.AddPersistentListener(v => status.Text = "모드: " + dropdown.Options[v]);

        var list = Ui.ScrollView(root, "Notices", scrollbar: true);
        list.AtTopLeft(880, 180, 360, 440);
        Ui.Image(list.GameObject, "Frame", new Color(0, 0, 0, 0.35f)).Rect().Stretch();
        list.GameObject.Find("Frame")!.SetAsFirstSibling();
        for (var i = 1; i <= 12; i++)
        {
            var rowButton = Ui.Button(list.Content!.GameObject, $"Notice {i}", $"공지사항 {i}번", fontSize: 22);
            rowButton.Rect().SizeDelta = new Vector2(0, 56);
            rowButton.GameObject.AddComponent<ScrollIntoViewOnSelect>().List = list;
        }
        list.VerticalNormalizedPosition = 1f;

        Ui.EventSystem(first!.GameObject);
    }

    /// <summary>8×8 texels, each cell 2×2 texels, so cell centres sample one colour whatever the filtering.</summary>
    private static Texture CheckerTexture()
    {
        var texture = Texture.Create(8, 8, "checker");
        var pixels = new byte[8 * 8 * 4];
        for (var y = 0; y < 8; y++)
            for (var x = 0; x < 8; x++)
            {
                var (r, g, b) = ((x / 2) + (y / 2)) % 2 == 0 ? CheckerA : CheckerB;
                var i = (y * 8 + x) * 4;
                (pixels[i], pixels[i + 1], pixels[i + 2], pixels[i + 3]) = (r, g, b, 255);
            }
        texture.SetPixels(pixels);
        return texture;
    }

    /// <summary>Keeps a focused row of a list in view, as the remote-control screens do.</summary>
    private sealed class ScrollIntoViewOnSelect : Component, ISelectHandler
    {
        public ScrollRect? List;

        public void OnSelect(BaseEventData eventData) => List?.EnsureVisible(GameObject.GetComponent<RectTransform>()!, margin: 8f);
    }

    /// <summary>Moves the letters of its label in a travelling wave, one step per frame.</summary>
    private sealed class GlyphWave : Component
    {
        private Label? label;
        private float[] offsets = [];
        private int step;

        protected override void Awake() => label = GetComponent<Label>();

        protected override void Update()
        {
            if (label is null) return;
            var n = label.VisibleGlyphCount;
            if (offsets.Length != n) offsets = new float[n];
            for (var i = 0; i < n; i++)
                offsets[i] = 6f * MathF.Max(0f, MathF.Sin(MathF.PI * 2f * (i / (float)n - step / 50f)));
            label.GlyphOffsets = offsets;
            step++;
        }
    }
}
