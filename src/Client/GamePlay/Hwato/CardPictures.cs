using Hwatu.Engine.Diagnostics;
using Hwatu.Engine.UI;
using Tovik.GamePlay.GameRules;

namespace Tovik.Hwato;

/// <summary>The card pictures packaged under "Assets/Cards", read on first use and kept for the run.</summary>
public static class CardPictures
{
    public const string Folder = "Cards";
    public const string BackName = "card-back";

    private static readonly Dictionary<string, Sprite?> loaded = new(StringComparer.Ordinal);

    /// <summary>The picture of that name; none, with an error line, when it cannot be read.</summary>
    public static Sprite? Load(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.IndexOfAny(['/', '\\']) >= 0 || name.Contains("..", StringComparison.Ordinal)) return null;
        lock (loaded)
        {
            if (loaded.TryGetValue(name, out var known)) return known;
            Sprite? sprite = null;
            var path = ClientAssets.PathOf(Folder, name + ".png");
            try
            {
                // Mipmapped: a face is drawn from its full size in a popup down to a captured pile's third of it.
                sprite = new Sprite(Texture.FromFile(path, mipmapped: true));
            }
            catch (Exception ex) when (ex is IOException or InvalidDataException or UnauthorizedAccessException)
            {
                EngineConsole.Error($"[ERROR] Card picture {name} could not be read: {ex.Message}");
            }
            loaded[name] = sprite;
            return sprite;
        }
    }

    /// <summary>The card back, shown by a card whose face is not known.</summary>
    public static Sprite? Back => Load(BackName);
}
