using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;

namespace Tovik.GamePlay.Scene.LobbyScene;

/// <summary>A scene's video player: made from the device's video service, stepped each frame, shown on its display.</summary>
public sealed class VideoPlayerSurface : Component
{
    public RawImage? display;

    private IVideoPlayer? player;

    public IVideoPlayer Player => player ??= DeviceServices.Current.Video.Create();

    protected override void Update()
    {
        Player.Update();
        if (display.IsAlive() && Player.Texture is { } frame) display.Texture = frame;
    }

    protected override void OnDestroy() => player?.Dispose();
}
