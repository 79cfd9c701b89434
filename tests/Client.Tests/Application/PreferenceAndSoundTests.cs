/*
 * Checks how the two stored sound switches govern the music, the effects and the pool of effect
 * sources, with PreferenceService and SoundManager running inside a headless ClientHost.
 * StartedClient writes the stored texts first and only then initialises the service, so the
 * service starts from them. PlaceSoundManager then builds a manager in a named scene and runs one
 * frame, and the tests drive it through Host.Invoke. What was heard is read back from the
 * simulated audio system's Played list.
 */
using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Loop;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.GameRules;

namespace Tovik.Client.Tests.Application;

[Collection(ConsoleCollection.Name)]
public class PreferenceAndSoundTests
{
    /// <summary>
    /// Both keys must equal the ones PreferenceService uses; otherwise the seeded texts go unread
    /// and the asserts on stored text fail.
    /// </summary>
    private const string MusicKey = "cb517d7915b04bbca45f7799ae72be2a";
    private const string EffectKey = "60ace2a3ba9f4c2db5749989d201eb87";

    /// <summary>Keeps the simulated audio clock on the engine's real-time clock, as the window loop does.</summary>
    private sealed class AudioClock(ClientHost client) : IFramePump
    {
        public void Pump() => client.Audio.Update(TimeSpan.FromMilliseconds(client.Host.Time.RealTimeMs));
    }

    /// <summary>
    /// A null argument leaves its key unset, while "" stores an empty text, so the theory below can
    /// test the two cases apart. The caller disposes the returned client.
    /// </summary>
    private static ClientHost StartedClient(string? music = null, string? effects = null)
    {
        var client = new ClientHost();
        if (music is not null) client.Preferences.SetString(MusicKey, music);
        if (effects is not null) client.Preferences.SetString(EffectKey, effects);
        client.Host.Runtime.AddPump(new AudioClock(client));
        // Wait blocks until initialisation is done, and rethrows its failure here, so a test never
        // goes on with a half-started service.
        client.Host.Invoke(() => IService.GetOrCreateService<PreferenceService>().InitializeService().Wait());
        return client;
    }

    private static SoundManager PlaceSoundManager(ClientHost client, string scene, TimeSpan? clickLength = null)
    {
        SoundManager? placed = null;
        client.Load(scene, _ =>
        {
            placed = ClientSounds.CreateSoundManager();
            // Swaps in a single clip of known length, so a test can work out when the sound ends.
            if (clickLength is { } length)
                placed.sfxClipsValues = [SimulatedAudioSystem.CreateClip("Button", length)];
        });
        client.Host.Step();
        return placed!;
    }

    /// <summary>
    /// Only emptiness counts, not the value: "0" is a non-empty text and so turns both switches on.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData("", false)]
    [InlineData("1", true)]
    [InlineData("0", true)]
    public void A_switch_is_on_for_any_stored_text_but_the_empty_one(string? stored, bool on)
    {
        using var client = StartedClient(stored, stored);
        client.Host.Invoke(() =>
        {
            var preferences = IService.GetService<PreferenceService>()!;
            Assert.Equal(on, preferences.UseBackgroundMusic);
            Assert.Equal(on, preferences.UseSFX);
        });
    }

    [Fact]
    public void Fresh_install_plays_neither_music_nor_effects()
    {
        using var client = StartedClient();
        var manager = PlaceSoundManager(client, "A");
        client.Host.Invoke(() => manager.SfxPlay(SoundManager.SFX.Button));

        Assert.False(manager.SoundBGM!.Enabled);
        Assert.False(manager.SoundSFX!.Enabled);
        Assert.Empty(client.Audio.Played);
    }

    [Fact]
    public void Switches_are_stored_as_one_or_empty_and_govern_playback()
    {
        using var client = StartedClient();
        var manager = PlaceSoundManager(client, "A");

        client.Host.Invoke(() => manager.SetSFXOnOff(true));
        Assert.Equal("1", client.Preferences.GetString(EffectKey));
        client.Host.Invoke(() => manager.SfxPlay(SoundManager.SFX.Button));
        Assert.Equal(["Button"], client.Audio.Played);

        client.Host.Invoke(() => manager.SetBGMOnOff(true));
        Assert.Equal("1", client.Preferences.GetString(MusicKey));
        Assert.True(manager.SoundBGM!.IsPlaying);

        client.Host.Invoke(() => { manager.SetSFXOnOff(false); manager.SetBGMOnOff(false); });
        Assert.Equal("", client.Preferences.GetString(EffectKey));
        Assert.Equal("", client.Preferences.GetString(MusicKey));
        Assert.False(manager.SoundBGM.IsPlaying);
        client.Host.Invoke(() => manager.SfxPlay(SoundManager.SFX.Button));
        // Counts the "Button" entries alone, since the music started above is also in the list.
        // One entry means that the play after switching off added nothing.
        Assert.Single(client.Audio.Played, "Button");
    }

    [Fact]
    public void Effects_take_pooled_sources_back_within_about_a_second_after_they_stop()
    {
        using var client = StartedClient(effects: "1");
        var manager = PlaceSoundManager(client, "A", clickLength: TimeSpan.FromMilliseconds(100));

        // The plays fall 200 ms apart with a 100 ms clip, so each sound has ended before the next
        // one starts. The pool still grows to three, because a stopped source is not given back at
        // once.
        for (var i = 0; i < 3; i++)
        {
            client.Host.Invoke(() => manager.SfxPlay(SoundManager.SFX.Button));
            client.Host.Advance(200);
        }
        Assert.Equal(3, manager.pool.Count);
        Assert.All(manager.pool, s => Assert.True(s.GameObject.ActiveSelf));

        // The last clip ends about 500 ms in and the clock now reaches about 2600 ms, well past
        // the release delay of about a second.
        client.Host.Advance(2000);
        Assert.All(manager.pool, s => Assert.False(s.GameObject.ActiveSelf));
        client.Host.Invoke(() => manager.SfxPlay(SoundManager.SFX.Button));

        // The fourth play adds no source: it wakes the one at index 0 and leaves index 1 asleep.
        Assert.Equal(3, manager.pool.Count);
        Assert.True(manager.pool[0].GameObject.ActiveSelf);
        Assert.False(manager.pool[1].GameObject.ActiveSelf);
    }

    [Fact]
    public void A_second_sound_manager_destroys_itself_and_the_music_plays_on()
    {
        using var client = StartedClient(music: "1");
        var first = PlaceSoundManager(client, "A");
        Assert.True(first.SoundBGM!.IsPlaying);
        // Taken before the second manager exists, so an equal count later proves that the music
        // was not restarted, which IsPlaying alone would not show.
        var musicStarts = client.Audio.Played.Count(n => n == "BackgroundMusic");

        var second = PlaceSoundManager(client, "B");

        Assert.True(second.IsDestroyed);
        Assert.False(first.IsDestroyed);
        client.Host.Invoke(() => Assert.Same(first, SoundManager.Instance));
        Assert.True(first.SoundBGM.IsPlaying);
        Assert.Equal(musicStarts, client.Audio.Played.Count(n => n == "BackgroundMusic"));
    }

    [Fact]
    public void Without_the_preference_service_both_switches_count_as_off()
    {
        // Uses a bare ClientHost instead of StartedClient, so nothing has created a
        // PreferenceService.
        using var client = new ClientHost();
        var manager = PlaceSoundManager(client, "A");
        SoundSource? sceneSource = null;
        client.Load("B", _ =>
        {
            sceneSource = new GameObject("Effect").AddComponent<SoundSource>();
            new GameObject("[Apply]").AddComponent<ApplySfxOption>().sources.Add(sceneSource);
        });

        client.Host.Invoke(() =>
        {
            // Asks for effects to be on, yet the sources stay disabled, because without the
            // service the request has nowhere to be kept.
            manager.SetSFXOnOff(true);
            manager.SfxPlay(SoundManager.SFX.Button);
        });

        Assert.False(manager.SoundBGM!.Enabled);
        Assert.False(sceneSource!.Enabled);
        Assert.Contains(client.ErrorLines, l => l.Contains("PreferenceService"));
    }
}
