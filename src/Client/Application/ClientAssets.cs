namespace Tovik.GamePlay.GameRules;

/// <summary>Where the client's packaged files are: "Assets/..." beside the program.</summary>
public static class ClientAssets
{
    public static string Root => Path.Combine(AppContext.BaseDirectory, "Assets");

    public static string PathOf(params string[] parts) => Path.Combine([Root, .. parts]);

    public static string ButtonSound => PathOf("Sounds", "Button.wav");

    public static string BackgroundMusic => PathOf("Sounds", "BackgroundMusic.ogg");
}
