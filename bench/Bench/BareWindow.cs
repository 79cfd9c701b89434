using FontStashSharp;
using Microsoft.Xna.Framework;
using Microsoft.Xna.Framework.Graphics;

namespace Hwatu.Bench;

/// <summary>
/// The yardstick for the window benchmark: a MonoGame window with MonoGame's own loop and nothing of ours,
/// drawing every frame a picture like the lobby's (a full-window background, 40 panels, 60 Hangul labels).
/// Run by <c>bench/window-bench.sh</c> as <c>Hwatu.Bench --bare-window</c>; it runs until killed.
/// </summary>
internal sealed class BareWindow : Game
{
    private static readonly string[] Words = ["고스톱", "판돈", "친구와 방 만들기", "랭킹", "공지사항", "설정", "무료 충전", "혼자 하기", "전적", "이용 약관"];
    private SpriteBatch batch = null!;
    private Texture2D white = null!;
    private FontSystem fonts = null!;
    private int frame;

    public BareWindow()
    {
        _ = new GraphicsDeviceManager(this) { PreferredBackBufferWidth = 1280, PreferredBackBufferHeight = 720, SynchronizeWithVerticalRetrace = false };
        TargetElapsedTime = TimeSpan.FromSeconds(1.0 / 60);
        Window.Title = "bare";
    }

    public static void RunUntilKilled()
    {
        using var game = new BareWindow();
        game.Run();
    }

    protected override void LoadContent()
    {
        batch = new SpriteBatch(GraphicsDevice);
        white = new Texture2D(GraphicsDevice, 1, 1);
        white.SetData([Color.White]);
        fonts = new FontSystem();
        fonts.AddFont(File.ReadAllBytes(Path.Combine(AppContext.BaseDirectory, "assets", "fonts", "NanumGothic.ttf")));
    }

    protected override void Draw(GameTime gameTime)
    {
        frame++;
        GraphicsDevice.Clear(Color.Black);
        batch.Begin(SpriteSortMode.Deferred, BlendState.NonPremultiplied);
        batch.Draw(white, new Rectangle(0, 0, 1280, 720), new Color(15, 46, 31));
        for (var i = 0; i < 40; i++)
            batch.Draw(white, new Rectangle(40 + i % 8 * 150, 120 + i / 8 * 110, 140, 100), new Color(40, 40, 48));
        var font = fonts.GetFont(22);
        for (var i = 0; i < 60; i++)
            font.DrawText(batch, i == 0 ? $"{frame % 1000:N0}만 냥" : Words[i % Words.Length], new Vector2(50 + i % 8 * 150, 130 + i / 8 * 80), Color.White);
        batch.End();
        // The benchmark script reads the frame count from here.
        if (frame % 60 == 0) Console.WriteLine($"frames={frame}");
        base.Draw(gameTime);
    }
}
