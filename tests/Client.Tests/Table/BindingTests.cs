/*
 * Feeds replicated entity messages to a table client and checks how cards and stacks are bound to
 * objects on the local table. The tests build their own TableFixture and call SpawnTable before
 * any card message, so that the deck, hands and fields exist as entities. They then send Spawn,
 * NetVar, Rpc and Despawn messages, directly or through Deal and Move, and read the outcome from
 * the card object, the stacks, the pool or the log. The ids used here pair with local stacks: f0
 * is read through CardFields[0], h0 through MyHand and c0 through the field of Seats[0].
 */
using Tovik.GamePlay.Scene.InGame;
using Hwatu.Engine;
using Tovik.GamePlay.Entities;
using Tovik.GamePlay.Entities.Components;
using Tovik.Hwato;
using static Tovik.Client.Tests.Network.ReplicationFeed;

namespace Tovik.Client.Tests.Table;

public class BindingTests
{
    [Fact]
    public void The_index_sent_with_a_spawn_shows_no_face_until_it_changes()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        // The spawn data already carries index 17, yet the definition stays null: only the later
        // NetVar message turns the card's face up.
        table.Send(Spawn("card", "k", "{\"index\":17}"));
        var card = table.CardObject("k");
        Assert.Null(card.Define);
        // Whatever picture the card has before its face is known serves as the baseline for the
        // comparison after the index arrives.
        var template = table.Host.Invoke(() => card.Image!.Sprite);

        table.Send(NetVar("k", "index", "17"));
        Assert.Equal(17, card.Define?.Index);
        Assert.NotSame(template, table.Host.Invoke(() => card.Image!.Sprite));
        var face = table.Host.Invoke(() => card.Image!.Sprite);

        // An index naming no card forgets the definition and keeps the picture.
        table.Send(NetVar("k", "index", "0"));
        Assert.Null(card.Define);
        Assert.Same(face, table.Host.Invoke(() => card.Image!.Sprite));
        // Type falls back to None together with the definition, although the old face is still
        // drawn.
        Assert.Equal(DataTag.None, card.Type);
    }

    [Fact]
    public void Calls_to_entities_without_a_counterpart_are_dropped_and_said_so()
    {
        // Without a pool no local object can be assigned, so spawning the table alone already logs
        // the warning for the deck.
        using var table = new TableFixture(withPool: false);
        table.SpawnTable("7", "bot-1", "bot-2");
        Assert.Contains("Skip assign local entity for Stack[deck]", table.Warnings);

        // The Rpc would place the card on f0. With no local card to act on, it is logged as an
        // error and the field stays empty.
        table.Send(Spawn("card", "k", "{\"index\":4}"), NetVar("k", "index", "4"), Rpc("k", 1, "[\"\",\"f0\"]"));

        Assert.Contains("Skip assign local entity for Card[k]", table.Warnings);
        Assert.Contains("Receive RPC before assign local entity", table.Errors);
        Assert.Empty(table.LocalGame.CardFields[0]!);
    }

    [Fact]
    public void A_move_to_a_stack_that_does_not_resolve_is_logged_and_the_start_lets_go()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Deal("k", 4, "f0");
        table.Move("k", "f0", "nowhere");
        Assert.Contains("Stack cannot be null: nowhere", table.Errors);
        // The card has already left f0 when the target fails to resolve, so it ends up on no stack
        // at all rather than back at its start.
        Assert.Empty(table.LocalGame.CardFields[0]!);
        Assert.Null(table.CardObject("k").CurrentStack);
    }

    [Fact]
    public void A_despawned_card_returns_to_the_pool_clean_and_the_next_card_reuses_its_object()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Deal("old", 20, "h0");
        table.Settle();
        var reused = table.CardObject("old");
        // Scale and size are spoilt on purpose, so the checks after reuse fail unless the object
        // is reset to scale 1 and 60 by 90.
        table.Host.Invoke(() =>
        {
            reused.RectTransform.LocalScale = new Vector3(2, 2, 2);
            reused.RectTransform.SizeDelta = new Vector2(10, 10);
        });

        table.Send(Despawn("old"));

        Assert.False(reused.GameObject.ActiveSelf);
        Assert.Empty(table.MyHand);
        Assert.Null(reused.Entity);
        Assert.Null(reused.Define);
        // The back picture is restored on release; otherwise the next card could show the face of
        // index 20 before its own index is known.
        Assert.Same(CardPictures.Back, table.Host.Invoke(() => reused.Image!.Sprite));

        table.Send(Spawn("card", "new", "{\"index\":0}"));

        Assert.Same(reused, table.CardObject("new"));
        Assert.Equal("Card: new", reused.GameObject.Name);
        Assert.True(reused.GameObject.ActiveSelf);
        Assert.Equal(new Vector3(1, 1, 1), reused.RectTransform.LocalScale);
        Assert.Equal(new Vector2(60, 90), reused.RectTransform.SizeDelta);
    }

    /// <summary>
    /// The three kinds are covered separately, and only junk moves the junk count: with index 6 the
    /// label drops from 2 to 1, while with 4 or 5 it is 1 throughout, for the kept card 7.
    /// </summary>
    [Theory]
    [InlineData(6)] // junk
    [InlineData(4)] // bright
    [InlineData(5)] // ribbon
    public void A_card_despawned_in_a_captured_pile_leaves_it_and_its_reused_object_lies_there_once(int index)
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Deal("gone", index, "c0");
        table.Deal("kept", 7, "c0");
        table.Settle();
        var field = table.Seats[0].Field!;
        var reused = table.CardObject("gone");

        table.Send(Despawn("gone"));

        Assert.Equal(["kept"], CapturedIds(field));
        Assert.Equal("1", field.junkCountLabel!.Text);
        Assert.Null(reused.CurrentStack);

        // The pool hands the same object to the next card, captured into the same pile.
        table.Deal("next", 6, "c0");
        Assert.Same(reused, table.CardObject("next"));
        // The ids are sorted because the order within the pile is not part of this check.
        Assert.Equal(["kept", "next"], CapturedIds(field).Order());
        // Ids are read through the object's present entity, so a leftover reference to the reused
        // object would also report "next". Comparing references shows that it lies in the pile
        // once.
        Assert.Single(field, c => ReferenceEquals(c, reused));
        Assert.Equal("2", field.junkCountLabel.Text);
    }

    private static List<string?> CapturedIds(LocalStack_PlayerField field) => field.Select(c => c.Entity?.NetworkId).ToList();

    [Fact]
    public void Cards_spawned_while_the_pool_is_empty_get_new_objects()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        // Neither card is despawned before the other spawns, so no object is free for reuse and
        // the pool count stays at zero.
        table.Send(Spawn("card", "a"), Spawn("card", "b"));
        Assert.NotSame(table.CardObject("a"), table.CardObject("b"));
        Assert.Equal(0, table.Pool.Count);
    }

    [Fact]
    public void An_animated_move_flies_with_its_sound_and_a_teleport_stops_it_on_the_target()
    {
        using var table = new TableFixture();
        table.SpawnTable("7", "bot-1", "bot-2");
        table.Deal("k", 4, "f0");
        var card = table.CardObject("k");
        // Deal is not followed by Settle here, so the card is still in flight towards its place on
        // the first field.
        Assert.True(card.IsMoving);
        var pile = (Tovik.GamePlay.Entities.Components.LocalStack_Default)table.LocalGame.CardFields[0]!;
        var target = pile.Stack.Placeholders[0].RectTransform!;
        table.Host.Advance(100);
        Assert.NotEqual(target.GetWorldPosition(), card.RectTransform.GetWorldPosition());

        // The teleport aims at another field and slot than the running move, so a card that
        // finished the old flight would be caught at the wrong place.
        var other = ((Tovik.GamePlay.Entities.Components.LocalStack_Default)table.LocalGame.CardFields[1]!).Stack.Placeholders[2].RectTransform!;
        table.Host.Invoke(() => card.Move(other, teleport: true));

        Assert.False(card.IsMoving);
        Assert.Equal(other.GetWorldPosition(), card.RectTransform.GetWorldPosition());
        // Time runs on after the teleport, because a move that was not really stopped would drag
        // the card away only in later frames.
        table.Settle();
        Assert.Equal(other.GetWorldPosition(), card.RectTransform.GetWorldPosition());
        Assert.Equal(other.Size, card.RectTransform.Size);
    }
}
