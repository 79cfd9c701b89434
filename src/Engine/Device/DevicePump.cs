using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Loop;

namespace Hwatu.Engine.Device;

/// <summary>
/// The device services' per-frame work on the main loop: the audio system's update (finished
/// sounds, device polling) and the update of every live video player made through
/// <see cref="CreateVideoPlayer"/> (new pictures, notifications). A disposed player's update does nothing.
/// </summary>
public sealed class DevicePump(DeviceServices services, EngineTime time) : IFramePump
{
    private readonly List<WeakReference<IVideoPlayer>> players = new();

    public IVideoPlayer CreateVideoPlayer()
    {
        var player = services.Video.Create();
        players.Add(new WeakReference<IVideoPlayer>(player));
        return player;
    }

    public void Pump()
    {
        services.Audio.Update(TimeSpan.FromMilliseconds(time.RealTimeMs));
        players.RemoveAll(w => !w.TryGetTarget(out _));
        foreach (var weak in players.ToArray())
            if (weak.TryGetTarget(out var player)) player.Update();
    }

    /// <summary>Adds this pump and, for the desktop keyboard, its input pump to a running engine.</summary>
    public static DevicePump AttachTo(EngineRuntime runtime, DeviceServices services)
    {
        if (services.Keyboard is DesktopSystemKeyboard keyboard) runtime.AddPump(new SystemKeyboardPump(keyboard, runtime.Input));
        var pump = new DevicePump(services, runtime.Time);
        runtime.AddPump(pump);
        return pump;
    }
}
