using System.Text.Json;
using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Images;
using Hwatu.Engine.UI;
using Tovik.Orvane;
using Tovik.Utils;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>Pictures and video addresses of advertisement and banner entries.</summary>
public static class LoadAdData
{
    /// <summary>The picture at the address, or none when it cannot be downloaded or decoded.</summary>
    public static async Task<Texture?> GetUrlImage(string? url)
    {
        try
        {
            var download = await DeviceServices.Current.Textures.DownloadAsync((url ?? string.Empty).Trim());
            if (download.Succeeded) return download.ToTexture(url);
            TovikLogger.E($"Image download failed ({download.Error}): {url}");
            if (download.Error == TextureDownloadError.DataProcessing) TovikLogger.E(download.ErrorText);
            return null;
        }
        catch (Exception e)
        {
            TovikLogger.E(e);
            return null;
        }
    }

    /// <summary>The first picture that loads from an array of file objects ("org_url"), or none.</summary>
    public static async Task<Texture?> LoadTextures(JsonElement token)
    {
        if (!token.IsPresent()) return null;
        foreach (var file in token.Items())
        {
            var texture = await GetUrlImage(file.Member("org_url").AsText());
            if (texture is not null) return texture;
        }
        return null;
    }

    /// <summary>The first file object's address, or the empty text.</summary>
    public static string LoadVideoUrls(JsonElement token) =>
        token.Item(0).Member("org_url").AsText() ?? string.Empty;
}
