using Hwatu.Engine.Device;
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Device.Video;
using Hwatu.Engine.Scenes;

namespace Tovik.GamePlay.Scene.Login;

/// <summary>
/// Plays a video whose sound borrows an audio source, and gives that source its clip back at the video's
/// loop point.
/// </summary>
public sealed class LoginVideoContainer : Component
{
    public IVideoPlayer? videoPlayer;
    public SoundSource? targetAudio;
    public IAudioClip? prevClip;

    // The video's track 0 plays through this device source, with the borrowed source's volume and group.
    private IAudioSource? route;

    public void PlayVideo(SoundSource? audio)
    {
        if (videoPlayer is null) return;
        if (audio.IsAlive())
        {
            audio.Stop();
            prevClip = audio.clip;
            audio.clip = null;
            targetAudio = audio;
        }

        videoPlayer.LoopPointReached -= LoopEndVdieo;
        videoPlayer.LoopPointReached += LoopEndVdieo;

        videoPlayer.AudioOutputMode = VideoAudioOutputMode.AudioSource;
        videoPlayer.TargetAudioSource = RouteFor(targetAudio);

        videoPlayer.Prepared -= PlayingVideo;
        videoPlayer.Prepared += PlayingVideo;
        videoPlayer.Prepare();
    }

    public void PlayingVideo(IVideoPlayer vp)
    {
        vp.Play();
        route?.Play();
    }

    public void LoopEndVdieo(IVideoPlayer vp) => GiveClipBack();

    public void DestroyContainer() => Destroy(GameObject);

    protected override void OnDestroy()
    {
        if (videoPlayer is not null)
        {
            videoPlayer.LoopPointReached -= LoopEndVdieo;
            videoPlayer.Prepared -= PlayingVideo;
        }
        // Left mid-play, the borrowed source (maybe the music) would otherwise stay without its clip.
        GiveClipBack();
        route?.Stop();
    }

    private void GiveClipBack()
    {
        if (!targetAudio.IsAlive()) return;
        targetAudio.Stop();
        targetAudio.clip = prevClip;
        targetAudio.Play();
        targetAudio = null;
    }

    private IAudioSource? RouteFor(SoundSource? audio)
    {
        if (!audio.IsAlive() || !DeviceServices.IsSet) return null;
        route ??= DeviceServices.Current.Audio.CreateSource();
        route.Volume = audio.volume;
        route.MixerGroup = audio.mixerGroup;
        return route;
    }
}
