using Hwatu.Engine.Device.Audio;
using Hwatu.Engine.Scenes;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.InGame;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.InGame;

[Collection(ConsoleCollection.Name)]
public class TableSoundTests
{
    /// <summary>The table's own sounds; each effect's sound is checked with the effects.</summary>
    private static readonly string[] OwnSounds =
    [
        TableSounds.CardMove, TableSounds.CardCapture, TableSounds.MyTurn, TableSounds.Go, TableSounds.Stop,
        TableSounds.Countdown, TableSounds.Win, TableSounds.Lose,
    ];

    /// <summary>Every source of the table scene, and the move sound of a card handed out by the pool as the game plays.</summary>
    private static List<SoundSource> AllSources(SceneTable table) => table.Host.Invoke(() =>
    {
        var root = table.Table.Game.GameObject.Parent!;
        var sources = root.GetComponentsInChildren<SoundSource>(includeInactive: true);
        var card = table.Table.Manager.cardPool!.Acquire();
        card.GameObject.SetActive(true);
        sources.Add(card.MoveSfx!);
        return sources;
    });

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_table_sound_plays_through_the_effects_group_while_the_effect_switch_is_on_and_none_while_it_is_off(bool switchedOn)
    {
        using var table = new SceneTable(effectsSwitchedOn: switchedOn);
        var sources = AllSources(table);
        var clips = table.Host.Invoke(() => sources.Select(s => s.clip?.Name).ToList());
        Assert.All(clips, Assert.NotNull);
        Assert.Superset(OwnSounds.ToHashSet(), clips.ToHashSet()!);
        Assert.All(table.Host.Invoke(() => sources.Select(s => s.mixerGroup).ToList()), g => Assert.Equal(AudioMixer.EffectsGroup, g));

        table.Host.Invoke(() => sources.ForEach(s => s.Play()));

        if (!switchedOn)
        {
            // A fresh install reads the switch as off, and the table keeps to it.
            Assert.False(table.Host.Invoke(() => IService.GetService<PreferenceService>()!.UseSFX));
            Assert.Empty(table.Played);
            return;
        }
        Assert.Superset(clips.ToHashSet()!, table.Played.ToHashSet());
        var playing = table.Host.Invoke(() => table.Client.Audio.Sources.Where(s => s.IsPlaying).ToList());
        Assert.Equal(sources.Count, playing.Count);
        Assert.All(playing, s => Assert.Equal(AudioMixer.EffectsGroup, s.MixerGroup));
        // Through the mixer: silencing the effects group silences every one of them.
        table.Host.Invoke(() => table.Client.Audio.Mixer.SetFloat(AudioMixer.EffectsGroup, AudioMixer.SilenceDecibels));
        Assert.All(playing, s => Assert.Equal(0f, s.EffectiveVolume));
    }

    [Fact]
    public void A_round_plays_the_own_turn_the_card_moves_the_capture_and_the_countdown()
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        table.SpawnRound();
        table.Send(Spawn("useCardSelection", "turn"));
        table.Deal(4, "h0");
        table.Deal(12, "c0");
        table.Send(Rpc("turn", 1, "[\"s0\"]"));
        table.Host.Advance(1500);

        var played = table.Played;
        foreach (var sound in new[] { "MyTurn", "CardMove", "CardCapture", "Countdown" }) Assert.Contains(sound, played);
        // A card re-filed in the same pile (an animal used as junk) is not a second capture.
        var captures = played.Count(p => p == "CardCapture");
        table.Host.Invoke(() =>
        {
            var pile = table.Table.Game.MainSlot!.Field!;
            var card = pile.First();
            pile.Remove(card);
            pile.Add(card);
        });
        Assert.Equal(captures, table.Played.Count(p => p == "CardCapture"));
    }
}
