/*
 * Checks the table's visual effects: their pictures and sounds, which server notice shows which
 * effect, and where thrown chips land at a round's end. Each test builds its own SceneTable, feeds
 * it scripted server frames through Send and reads the resulting objects inside Host.Invoke. Tests
 * of game notices call SpawnRound first, because the notices address the game "g" and name stacks
 * or seats that have to exist by then. Sound checks switch the effects preference on while the
 * table is built and look for clip names in Played.
 */
using Hwatu.Engine;
using Hwatu.Engine.Scenes;
using Hwatu.Engine.UI;
using Tovik.Client.Tests.Core;
using Tovik.GamePlay;
using Tovik.GamePlay.Scene.InGame;
using Tovik.GamePlay.Scene.InGame.UI;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.InGame;

/// <summary>
/// xUnit does not run the classes of one collection in parallel. These tests need that, since the
/// scene is set up through static state such as GameRuntimeOptions.Instance and
/// LoadingCanvas.StaticObj.
/// </summary>
[Collection(ConsoleCollection.Name)]
public class TableEffectTests
{
    /// <summary>Every effect the table places, by name, with the sound that plays when it shows (none where its prompt plays one).</summary>
    private static List<(string Name, Effect Fx)> AllEffects(InGameScene.Table table)
    {
        var storage = table.Game.Effects!;
        var effects = new List<(string, Effect?)>
        {
            ("Shake", storage.Shake), ("ClearField", storage.ClearFieldEffect), ("SelfPpeok", storage.SelfPpeok), ("Ppeok", storage.Ppeok),
            ("Ddadak", storage.Ddadak), ("Jjok", storage.Jjok), ("GetPpeok", storage.GetPpeok), ("Godori", storage.GodoriEffect),
            ("BiGwang", storage.BiGwangEffect), ("Gwang3", storage.GwangEffects[0]), ("Gwang4", storage.GwangEffects[1]),
            ("Gwang5", storage.GwangEffects[2]), ("Hongdan", storage.RedRibbonWithPoetryEffect), ("Cheongdan", storage.BlueRibbonEffect),
            ("Chodan", storage.RedRibbonWithoutPoetryEffect), ("Bomb", ((Tovik.GamePlay.Entities.Components.LocalStack_Field)table.Game.CardFields[0]!).BombFx),
            ("Stop", table.Manager.GoSelection!.StopEffect), ("FirstPickWin", table.Manager.FirstSelection!.openCardSelectionPopup!.WinFx),
            ("FirstPickLose", table.Manager.FirstSelection.openCardSelectionPopup.LoseFx),
            ("Win", table.Game.WinResultPopup!.Fx), ("Lose", table.Game.LoseResultPopup!.Fx),
        };
        // The index counts from zero, so "Go0" belongs to the first go and "Go2" to the third.
        effects.AddRange(table.Manager.GoSelection.GoEffects.Select((fx, n) => ("Go" + n, fx)));
        // The list holds nullable effects up to here, so an effect the scene did not place fails
        // this assertion and the null-forgiving conversion below stays valid.
        Assert.All(effects, e => Assert.NotNull(e.Item2));
        return effects.Select(e => (e.Item1, e.Item2!)).ToList();
    }

    [Fact]
    public void Every_table_effect_is_a_frame_animation_of_its_own_and_each_has_a_sound_of_its_own()
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        var effects = table.Host.Invoke(() => AllEffects(table.Table));
        var frames = table.Host.Invoke(() => effects.Select(e => e.Fx.GetComponent<SpriteAnimation>()?.sprites.ToList()).ToList());
        // An effect without a SpriteAnimation yields null, which fails this pattern just as fewer
        // than four sprites do. The comparison of last pictures below relies on that when it
        // indexes each list from its end.
        Assert.All(frames, f => Assert.True(f is { Count: >= 4 }, "an effect without its frames"));
        // No two effects share their pictures.
        Assert.Equal(effects.Count, frames.Select(f => f![^1]).Distinct().Count());
        // Go and stop sound through their prompt's own sources; every other effect has a clip of its own.
        var sounds = table.Host.Invoke(() => effects.Where(e => !e.Name.StartsWith("Go", StringComparison.Ordinal) && e.Name != "Stop")
            .Select(e => e.Fx.Sfx?.clip?.Name).ToList());
        // Nulls have to be ruled out first: a single missing clip would count as one more distinct
        // name and slip through the next comparison.
        Assert.All(sounds, Assert.NotNull);
        Assert.Equal(sounds.Count, sounds.Distinct().Count());
    }

    [Fact]
    public void A_shown_effect_steps_through_its_frames_and_plays_its_sound()
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        var fx = table.Host.Invoke(() => table.Table.Game.Effects!.Ppeok!);
        var animation = table.Host.Invoke(() => fx.GetComponent<SpriteAnimation>()!);
        var image = table.Host.Invoke(() => fx.GetComponent<Image>()!);
        // Only the object is activated and no notice is sent, so the animation and the sound have
        // to start from the activation itself.
        table.Host.Invoke(() => fx.GameObject.SetActive(true));
        var seen = new List<Sprite?>();
        // One picture is sampled after each frame, so a sprite that stays up for several frames is
        // recorded several times and reduced to one by Distinct.
        for (var i = 0; i < 60; i++)
        {
            table.Host.Step();
            seen.Add(table.Host.Invoke(() => image.Sprite));
        }
        var sprites = table.Host.Invoke(() => animation.sprites.ToList());
        // Distinct keeps the order of first appearance, so this fails on a skipped sprite as well
        // as on a wrong order. It also means that the animation may not list the same sprite
        // twice.
        Assert.Equal(sprites, seen.Where(s => s is not null).Distinct());
        Assert.Contains("FxPpeok", table.Played);
    }

    /// <summary>
    /// Each row gives the number of a call on the game, its JSON arguments, the name of the object
    /// that must show and its clip. Call 8 picks between two effects by its flag: true shows
    /// SelfPpeok, false GetPpeok. The bomb's object carries the number of its pile, so "f3" shows
    /// BombFx3.
    /// </summary>
    [Theory]
    [InlineData(7, "[\"f0\"]", "Ppeok", "FxPpeok")]
    [InlineData(8, "[\"f0\",true]", "SelfPpeok", "FxSelfPpeok")]
    [InlineData(8, "[\"f0\",false]", "GetPpeok", "FxGetPpeok")]
    [InlineData(9, "[]", "ClearField", "FxClearField")]
    [InlineData(10, "[\"f0\"]", "Ddadak", "FxDdadak")]
    [InlineData(11, "[\"f0\"]", "Jjok", "FxJjok")]
    [InlineData(6, "[\"f3\",[]]", "BombFx3", "FxBomb")]
    public void A_game_notice_shows_its_effect_with_its_sound(int rpc, string args, string effect, string sound)
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        table.SpawnRound();
        table.Send(Rpc("g", rpc, args));
        table.Host.Step();
        var shown = table.Host.Invoke(() => table.Table.Game.Effects!.GameObject.GetComponentsInChildren<Effect>()
            .Where(e => e.GameObject.ActiveInHierarchy).Select(e => e.GameObject.Name).ToList());
        // Comparing the whole list also proves that no second effect is visible beside the
        // expected one.
        Assert.Equal([effect], shown);
        Assert.Contains(sound, table.Played);
    }

    [Fact]
    public void Effects_of_one_turn_never_draw_over_each_other_the_newest_takes_the_field()
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        table.SpawnRound();
        List<string> Shown() => table.Host.Invoke(() => table.Table.Game.Effects!.GameObject.GetComponentsInChildren<Effect>()
            .Where(e => e.GameObject.ActiveInHierarchy).Select(e => e.GameObject.Name).ToList());

        // Both notices concern the same pile and no frame runs between them, so the bomb's effect
        // has to give way at once when the second is handled.
        table.Send(Rpc("g", 6, "[\"f2\",[]]"));
        table.Send(Rpc("g", 7, "[\"f2\"]"));
        Assert.Equal(["Ppeok"], Shown());
        // Three red ribbons with poetry and three godori animals in one pile, the last two arriving together.
        foreach (var index in new[] { 5, 9, 8, 16 }) table.Deal(index, "c0");
        table.Deal(13, "c0");
        table.Deal(33, "c0");
        Assert.Equal(["Godori"], Shown());
        // Only the later effect is still visible, so the played clip is the evidence that the
        // earlier one was triggered too.
        Assert.Contains("FxHongdan", table.Played);
    }

    [Fact]
    public void A_go_shows_the_effect_of_the_seats_next_go_and_a_stop_its_own()
    {
        using var table = new SceneTable(effectsSwitchedOn: true);
        table.SpawnRound();
        // Frames are handled in the order given: the seat's count of two goes is set before the
        // prompt starts, so the prompt offers go number three, which is index 2 in goSprites and
        // GoEffects.
        table.Send(Spawn("goSelection", "go"), NetVar("s0", "go", "2"), Rpc("go", 1, "[\"s0\",45000]"));
        var popup = table.Host.Invoke(() => table.Table.Manager.GoSelection!.goPopup!);
        // The popup shows the go the player would call: the third.
        var (shownCount, third) = table.Host.Invoke(() => (popup.goImages[0].Sprite, popup.goSprites[2]));
        Assert.NotNull(third);
        Assert.Same(third, shownCount);
        Assert.True(table.Host.Invoke(() => popup.goImages[0].GameObject.ActiveInHierarchy));

        table.Send(Rpc("go", 2, "[true]"));
        Assert.True(table.Host.Invoke(() => table.Table.Manager.GoSelection!.GoEffects[2]!.GameObject.ActiveSelf));
        Assert.Contains(TableSounds.Go, table.Played);

        // The first prompt was answered with true for go. A new one is started here so that it can
        // be answered with false for stop.
        table.Send(Rpc("go", 1, "[\"s0\",45000]"), Rpc("go", 2, "[false]"));
        Assert.True(table.Host.Invoke(() => table.Table.Manager.GoSelection!.StopEffect!.GameObject.ActiveSelf));
        Assert.Contains(TableSounds.Stop, table.Played);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void At_a_rounds_end_the_losers_chips_land_with_the_winner_and_the_next_round_takes_them_back(int winner)
    {
        using var table = new SceneTable();
        table.SpawnRound();
        // The changes add up to zero. With winner 1, seat 2 pays 14,000, seat 0 pays 7,000 and
        // seat 1 gains 21,000.
        table.EndRound(winner, Enumerable.Range(0, 3).Select(i => i == winner ? 21000L : i == (winner + 1) % 3 ? -14000 : -7000).ToArray());
        table.Host.Advance(700);

        var holder = table.Host.Invoke(() => table.Table.Game.Chips!.holder!);
        var landing = table.Host.Invoke(() => table.Table.Manager.Slots[winner]!.ChipLanding!.WorldRect);
        var thrown = table.Host.Invoke(() => holder.chips.SelectMany(c => c).Where(c => c.ActiveSelf)
            .Select(c => c.GetComponent<RectTransform>()!.GetWorldPosition()).ToList());
        // 14,000 and 7,000 chips: twenty-one chips of 1,000.
        Assert.Equal(21, thrown.Count);
        // A chip lying exactly on the XMax or YMax edge is accepted in addition to those Contains
        // accepts.
        Assert.All(thrown, p => Assert.True(landing.Contains(p) || p.X == landing.XMax || p.Y == landing.YMax, $"{p} outside {landing}"));

        // No frame runs between this call and the check, so the chips have to be taken back while
        // the call is handled.
        table.Send(Rpc("g", 2, "[]"));
        Assert.Empty(table.Host.Invoke(() => holder.chips.SelectMany(c => c).Where(c => c.ActiveSelf).ToList()));
    }
}
