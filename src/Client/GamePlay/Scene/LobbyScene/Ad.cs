using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>One banner of the operator's list: its first loadable picture and its first video's address.</summary>
public sealed class Ad
{
    public string? Created_At;
    public string? Updated_At;
    public Texture? Texture;
    public string Video_Org_Urls = string.Empty;
}
