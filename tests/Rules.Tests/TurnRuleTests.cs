/*
 * Checks the rules of one turn on laid-out tables: captures, steals, bombs, shakes, bonus cards
 * and the choices a player is asked to make. Tables.Lay sets hands, field, draw pile and captured
 * piles; Tables.Turn then plays a card for a seat, answers the prompts that follow and returns the
 * events. Tests compare those events with the round's state afterwards. Broad rules are rows of
 * data run by one theory, while rules that need a special answer, counters or several turns have
 * tests of their own.
 */
namespace Hwatu.Rules.Tests;

/// <summary>
/// Layouts and expectations are written in card indexes, which name a face, whereas the round's
/// commands and events use ids; Tables.Id and round.IndexOf translate between the two. Index
/// divided by four is the month, so 20 to 23 are May, and 52 to 54 are bonus cards.
/// </summary>
public class TurnRuleTests
{
    /// <summary>
    /// The first card of Hand0 is the one played, and Pile is drawn from its front. Ppeok is either
    /// empty or a pair of month and maker's seat, so [5, 1] is a May pile left by seat 1. Captured0
    /// is the whole pile expected at the end, stolen cards included, in ascending order.
    /// </summary>
    public sealed record TurnCase(
        string Name, int[] Hand0, int[] Field, int[] Pile, int[] Cap1, int[] Cap2, int[] Ppeok,
        bool LastTurn, EffectKind[] Effects, PromptKind[] Prompts, int[] Captured0)
    {
        /// <summary>
        /// A record would print its arrays as type names, so the case's name is shown instead.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Leaving out effects or prompts expects none at all, not that they go unchecked. For the
    /// captured piles, omitted and empty differ: no cap2 gives seat 2 the junk card 10, while an
    /// empty array leaves it nothing to steal.
    /// </summary>
    private static TurnCase C(string name, int[] hand0, int[] field, int[] pile, int[] captured0,
        EffectKind[]? effects = null, PromptKind[]? prompts = null, int[]? cap1 = null, int[]? cap2 = null, int[]? ppeok = null, bool last = false) =>
        new(name, hand0, field, pile, cap1 ?? [7], cap2 ?? [10], ppeok ?? [], last, effects ?? [], prompts ?? [], captured0);

    // Seat 0 plays the first card of its hand. Opponents hold junk 7 and 10 unless a case says otherwise.
    // May: 20 animal, 21 ribbon, 22 and 23 junk. October: 40 animal, 41 ribbon, 42 and 43 junk.
    public static TheoryData<TurnCase> Cases => new()
    {
        C("plain capture", [20, 40], [22, 4], [30], [20, 22]),
        C("no match lays the card down", [20, 40], [4], [30], []),
        C("jjok steals one from each", [20, 40], [4], [22], [7, 10, 20, 22], [EffectKind.Jjok]),
        C("ppeok leaves three on the field", [20, 40], [22, 4], [23], [], [EffectKind.PpeokMade]),
        C("ttadak takes four and steals without asking", [20, 40], [21, 22, 4], [23], [7, 10, 20, 21, 22, 23], [EffectKind.Ttadak]),
        C("a dealt pile of three is taken whole without a steal", [20, 40], [21, 22, 23, 4], [30], [20, 21, 22, 23]),
        C("eating another seat's ppeok steals one", [20, 40], [21, 22, 23, 4], [30], [7, 10, 20, 21, 22, 23], [EffectKind.PpeokEaten], ppeok: [5, 1]),
        C("eating the own ppeok steals two", [20, 40], [21, 22, 23, 4], [30], [7, 10, 14, 15, 20, 21, 22, 23], [EffectKind.SelfPpeokEaten],
            cap1: [7, 14], cap2: [10, 15], ppeok: [5, 0]),
        C("the flipped card eats a ppeok too", [40, 6], [21, 22, 23, 4], [20], [7, 10, 20, 21, 22, 23], [EffectKind.PpeokEaten], ppeok: [5, 2]),
        C("clearing the field steals one", [20, 40], [22, 42], [41], [7, 10, 20, 22, 41, 42], [EffectKind.FieldCleared]),
        C("jjok that clears the field steals twice", [20, 40], [], [22], [7, 10, 14, 15, 20, 22], [EffectKind.Jjok, EffectKind.FieldCleared],
            cap1: [7, 14], cap2: [10, 15]),
        C("bomb takes all four and steals", [20, 21, 22, 40], [23, 4], [30], [7, 10, 20, 21, 22, 23], [EffectKind.Bomb]),
        C("two in hand and the other two on the field bomb too", [20, 21, 40], [22, 23, 4], [30], [7, 10, 20, 21, 22, 23], [EffectKind.Bomb]),
        C("a two-card bomb asks no field choice", [20, 22, 40], [21, 23, 4], [30], [7, 10, 20, 21, 22, 23], [EffectKind.Bomb]),
        C("a two-card bomb whose flip clears the field steals twice", [20, 21, 40], [22, 23, 41], [42], [7, 10, 14, 15, 20, 21, 22, 23, 41, 42],
            [EffectKind.Bomb, EffectKind.FieldCleared], cap1: [7, 14], cap2: [10, 15]),
        C("two in hand and one on the field is no bomb", [20, 21, 40], [22, 4], [30], [20, 22]),
        C("a flipped bonus card goes to the pile and the next card is flipped", [20, 40], [22, 4], [52, 30], [20, 22, 52]),
        C("a steal takes a single junk before a double", [20, 40], [4], [22], [7, 20, 22, 54], [EffectKind.Jjok], cap1: [45, 7], cap2: [54]),
        C("a steal takes a double before the triple", [20, 40], [4], [22], [20, 22, 45], [EffectKind.Jjok], cap1: [54, 45], cap2: []),
        C("no junk, nothing stolen; the kept animal is no junk", [20, 40], [4], [22], [20, 22], [EffectKind.Jjok], cap1: [36, 25], cap2: []),
        C("two field cards of different kinds ask", [20, 40], [21, 22, 4], [30], [20, 22], prompts: [PromptKind.ChooseFieldCard]),
        C("two field cards of one kind do not ask", [40, 20], [42, 43, 4], [30], [40, 42]),
        C("the flipped card asks as well", [40, 6], [21, 22, 4], [20], [20, 22], prompts: [PromptKind.ChooseFieldCard]),
        C("capturing the September animal asks how it counts", [37, 40], [36, 4], [30], [36, 37], prompts: [PromptKind.AnimalAsJunk]),
        C("three of a month in hand and none on the field offers a shake", [20, 21, 22, 40], [4], [30], [], [EffectKind.Shake], [PromptKind.Shake]),
        C("last turn: ttadak steals nothing", [20], [21, 22, 4], [23], [20, 21, 22, 23], [EffectKind.Ttadak], last: true),
        C("last turn: jjok still steals", [20], [4], [22], [7, 10, 20, 22], [EffectKind.Jjok], last: true),
        C("last turn: eating a ppeok steals nothing", [20], [21, 22, 23], [30], [20, 21, 22, 23], [EffectKind.PpeokEaten], ppeok: [5, 1], last: true),
        C("last turn: clearing the field steals nothing", [20], [22, 42], [41], [20, 22, 41, 42], [EffectKind.FieldCleared], last: true),
    };

    /// <summary>
    /// In the jjok row 20 finds no May card and is laid down, the flip 22 matches it, both are
    /// taken, and 7 and 10 come from the opponents. With an empty field the same play also clears
    /// the table, so it expects two effects and two cards from each opponent.
    /// </summary>
    [Theory]
    [MemberData(nameof(Cases))]
    public void Turn_follows_the_rules(TurnCase c)
    {
        // The pair becomes a one-entry map from month to maker. Without it a field pile of three
        // counts as dealt, and taking it steals nothing.
        var ppeoks = c.Ppeok.Length == 0 ? null : new Dictionary<int, int> { [c.Ppeok[0]] = c.Ppeok[1] };
        // For a last turn the other hands are empty and seat 0 holds one card, so no hand has a
        // card once it is played. Ttadak, an eaten ppeok and a cleared field then steal nothing,
        // but jjok still does. Passing null leaves the hands to Lay.
        var round = Tables.Lay(c.Hand0, c.Field, c.Pile, hand1: c.LastTurn ? [] : null, hand2: c.LastTurn ? [] : null,
            cap1: c.Cap1, cap2: c.Cap2, ppeoks: ppeoks);
        var events = Tables.Turn(round, 0, c.Hand0[0]);

        // The order counts too: a jjok or bomb is reported before the cleared field it leads to.
        Assert.Equal(c.Effects, events.OfType<TableEffect>().Select(e => e.Kind));
        // PlayCard prompts and other seats' prompts are left out, as the turn moves on within the
        // same events; what remains are the questions seat 0 had to answer along the way.
        Assert.Equal(c.Prompts, events.OfType<PromptOpened>().Select(p => p.Prompt).Where(p => p.Seat == 0 && p.Kind != PromptKind.PlayCard).Select(p => p.Kind));
        Assert.Equal(c.Captured0, Tables.CapturedIndexes(round, 0));
        // Opponents' cards that the case expects in seat 0's pile are the stolen ones; the rest
        // must still lie with the opponents. With 45 and 7 against 54 and an expected 7, 20, 22,
        // 54, the stolen cards are 7 and 54, and 45 stays.
        var stolen = c.Cap1.Concat(c.Cap2).Intersect(c.Captured0);
        Assert.Equal(c.Cap1.Concat(c.Cap2).Except(stolen).Order(), Tables.CapturedIndexes(round, 1).Concat(Tables.CapturedIndexes(round, 2)).Order());
        Assert.All(events.OfType<CardMoved>().Where(m => m.Reason == MoveReason.Steal), m => Assert.Equal(Place.Captured(0), m.To));
    }

    /// <summary>
    /// 20 is played on 22 and the flip is 23, so all three stay on the field. The pile remembers
    /// seat 0 as its maker, which later decides between eating one's own ppeok and another's.
    /// </summary>
    [Fact]
    public void Ppeok_marks_the_pile_and_counts_for_the_maker()
    {
        var round = Tables.Lay([20, 40], [22, 4], [23]);
        var events = Tables.Turn(round, 0, 20);
        Assert.Equal([20, 22, 23], Tables.FieldIndexes(round, 5));
        Assert.Equal(0, round.PpeokMakerOf(5));
        Assert.Equal(1, round.PpeokCount(0));
        // The arguments are seat, score, go, shake and ppeok counts, so only the last has moved.
        Assert.Contains(new CountersChanged(0, 0, 0, 0, 1), events);
        var effect = Assert.Single(events.OfType<TableEffect>());
        Assert.Equal(5, effect.Month);
        Assert.Equal(3, effect.CardIds.Count);
    }

    /// <summary>
    /// The rows bomb with three cards in hand and one on the field, then with two and two.
    /// </summary>
    [Theory]
    [InlineData(new[] { 20, 21, 22, 40 }, new[] { 23, 4 })]
    [InlineData(new[] { 20, 21, 40 }, new[] { 22, 23, 4 })]
    public void Bomb_counts_as_a_shake_and_gives_a_bomb_card_that_only_flips_for_each_card_beyond_the_first(int[] hand, int[] field)
    {
        // 40 is the only card in hand outside May, so the bomb uses the rest: 3 in the first row
        // and 2 in the second.
        int played = hand.Length - 1;
        var round = Tables.Lay(hand, field, [30, 41]);
        var events = Tables.Turn(round, 0, 20);
        Assert.Equal(1, round.ShakeCount(0));
        Assert.Contains(new CountersChanged(0, 0, 0, 1, 0), events);
        var bombEffect = events.OfType<TableEffect>().Single(e => e.Kind == EffectKind.Bomb);
        Assert.Equal((0, 5), (bombEffect.Seat, bombEffect.Month));
        // The effect lists just the cards from the hand, not those taken from the field.
        Assert.Equal(hand.Take(played), bombEffect.CardIds.Select(round.IndexOf).Order());
        // One card is the turn's normal play and each further one is paid back as a bomb card: two
        // in the first row, one in the second. That keeps the hand in step with the turns still to
        // play.
        Assert.Equal(new[] { 40 }.Concat(Enumerable.Repeat(Deck.BombCard, played - 1)), round.Hand(0).Select(round.IndexOf).Order());
        Assert.Equal(played - 1, events.OfType<CardMoved>().Count(m => m.Reason == MoveReason.BombCardMade && m.To == Place.Hand(0)));
        // Like any hand card, a bomb card shows its face to its owner only.
        Assert.All(events.OfType<CardRevealed>().Where(r => r.CardIndex == Deck.BombCard), r => Assert.Equal(0, r.Viewer));

        // The other two seats must play before seat 0 can use a bomb card.
        Tables.Turn(round, 1, 46);
        Tables.Turn(round, 2, 47);
        int bombCard = round.Hand(0).First(id => round.IndexOf(id) == Deck.BombCard);
        // A bomb card goes straight to the captured pile, nothing is laid on the field, and the
        // draw pile is still flipped. One bomb card fewer remains, which leaves 1 or 0.
        var answer = round.Apply(new PlayCard(0, bombCard));
        Assert.True(answer.Accepted);
        Assert.Equal(Place.Captured(0), round.PlaceOf(bombCard));
        Assert.Contains(answer.Events, e => e is CardMoved { Reason: MoveReason.Flip });
        Assert.DoesNotContain(answer.Events, e => e is CardMoved { Reason: MoveReason.Play, To.Zone: Zone.Field });
        Assert.Equal(new[] { 40 }.Concat(Enumerable.Repeat(Deck.BombCard, played - 2)), round.Hand(0).Select(round.IndexOf).Order());
    }

    /// <summary>
    /// HandAfter and Captured0 describe the table once all of Plays has been played. If Plays holds
    /// only bonus cards, the turn is still open at that point.
    /// </summary>
    public sealed record BonusCase(string Name, int[] Hand0, int[] Pile, int[] Plays, int[] HandAfter, int[] Captured0)
    {
        public override string ToString() => Name;
    }

    // Seat 0 plays the cards of Plays in order within its one turn; the field holds May junk 22 and January 4.
    public static TheoryData<BonusCase> BonusCases => new()
    {
        new("a bonus card is replaced by the top of the draw pile and the seat plays on", [53, 20, 40], [30, 31], [53], [20, 30, 40], [53]),
        new("the replacement is played like any hand card", [53, 40], [20, 31], [53, 20], [40], [20, 22, 53]),
        new("a bonus card as the last hand card is replaced too", [53], [23, 30], [53, 23], [], [22, 23, 53]),
        new("a replacement that is a bonus card is replaced in turn", [53, 40], [52, 30, 31], [53, 52], [30, 40], [52, 53]),
    };

    /// <summary>
    /// In the last row 53 is banked and replaced by 52, itself a bonus card; playing that draws 30.
    /// The hand is then 30 and 40, and the seat still has to play a month card.
    /// </summary>
    [Theory]
    [MemberData(nameof(BonusCases))]
    public void A_bonus_card_from_the_hand_is_banked_and_replaced_before_the_seat_plays_on(BonusCase c)
    {
        var round = Tables.Lay(c.Hand0, [22, 4], c.Pile, hand1: [46, 6], hand2: [47, 7]);
        var events = new List<RoundEvent>();
        foreach (var index in c.Plays)
        {
            // Checked before each play: a bonus card must hand the turn back to the same seat,
            // even if it was the last card in hand.
            Assert.Equal(PromptKind.PlayCard, round.Pending!.Kind);
            Assert.Equal(0, round.Pending.Seat);
            events.AddRange(Tables.Turn(round, 0, index));
        }

        Assert.Equal(c.HandAfter, round.Hand(0).Select(round.IndexOf).Order());
        Assert.Equal(c.Captured0, Tables.CapturedIndexes(round, 0));
        int bonuses = c.Plays.Count(i => Deck.Get(i).IsBonus);
        var drawn = events.OfType<CardMoved>().Where(m => m.Reason == MoveReason.Replacement).ToArray();
        // One card is drawn for each bonus card played, so the hand keeps its length.
        Assert.Equal(bonuses, drawn.Length);
        Assert.All(drawn, m => Assert.Equal((Place.DrawPile, Place.Hand(0)), (m.From, m.To)));
        // The replacement's face goes to its owner alone, before it reaches the hand.
        Assert.All(drawn, m => Assert.Equal([0],
            events.TakeWhile(e => e != m).OfType<CardRevealed>().Where(r => r.CardId == m.CardId).Select(r => r.Viewer)));
        // The prompt open after the layout is not among the collected events, so each bonus card
        // accounts for one new prompt. A month card ends the turn and adds none for seat 0.
        Assert.Equal(bonuses, events.OfType<PromptOpened>().Count(p => p.Prompt is { Kind: PromptKind.PlayCard, Seat: 0 }));
        // Only a month card brings a flip. Plays 53 and 20 hold one bonus card among two, so one
        // flip is expected; 53 alone expects none.
        Assert.Equal(c.Plays.Length > bonuses ? 1 : 0, events.OfType<CardMoved>().Count(m => m.Reason == MoveReason.Flip));
        // Playing on after a bonus card belongs to the same turn, so no new one may be announced.
        Assert.DoesNotContain(events, e => e is TurnStarted { Seat: 0 });
    }

    /// <summary>
    /// Replacing 53 with 23 puts all four May cards in one hand. A bomb needs a partner on the
    /// field, and January's 4 is none, so the month is shaken instead: only 20 is laid down and the
    /// other three stay in hand.
    /// </summary>
    [Fact]
    public void Four_of_a_month_in_the_hand_after_a_replacement_are_shaken_not_bombed()
    {
        var round = Tables.Lay([53, 20, 21, 22], [4], [23, 30]);
        Tables.Turn(round, 0, 53);
        var events = Tables.Turn(round, 0, 20);
        var shake = events.OfType<PromptOpened>().Single(p => p.Prompt.Kind == PromptKind.Shake).Prompt;
        Assert.Equal([20, 21, 22, 23], shake.CardIds.Select(round.IndexOf).Order());
        Assert.Equal([EffectKind.Shake], events.OfType<TableEffect>().Select(e => e.Kind));
        Assert.Equal([20], Tables.FieldIndexes(round, 5));
        Assert.Equal([21, 22, 23], round.Hand(0).Select(round.IndexOf).Order());
    }

    [Fact]
    public void Shake_is_optional_and_passing_counts_nothing()
    {
        var round = Tables.Lay([20, 21, 22, 40], [4], [30]);
        // Only the shake is answered by hand; any other prompt gets the default answer.
        var events = Tables.Turn(round, 0, 20, (r, p) => p.Kind == PromptKind.Shake ? new DecideShake(0, false) : Tables.DefaultAnswer(r, p));
        var shakePrompt = events.OfType<PromptOpened>().Single(p => p.Prompt.Kind == PromptKind.Shake).Prompt;
        Assert.Equal([20, 21, 22], shakePrompt.CardIds.Select(round.IndexOf).Order());
        Assert.DoesNotContain(events, e => e is TableEffect);
        Assert.Equal(0, round.ShakeCount(0));
        // Declining the shake does not take back the play: 20 still goes to the field.
        Assert.Equal(Place.Field(5), round.PlaceOf(Tables.Id(round, 20)));
    }

    /// <summary>
    /// Captured as an animal, 36 makes five with 16, 20, 24 and 28, beside four junk cards. Chosen
    /// as junk it leaves four animals and adds two, giving a junk count of 6.
    /// </summary>
    [Theory]
    [InlineData(false, 5, 4)]
    [InlineData(true, 4, 6)]
    public void The_September_animal_counts_as_its_owner_chooses(bool asJunk, int animals, int junk)
    {
        var round = Tables.Lay([37, 40], [36, 4], [30], hand1: [46, 49], cap0: [20, 24, 28, 16, 18, 19, 26, 27]);
        Tables.Turn(round, 0, 37, (r, p) => p.Kind == PromptKind.AnimalAsJunk ? new DecideAnimalAsJunk(0, asJunk) : Tables.DefaultAnswer(r, p));
        Assert.Equal(asJunk, round.SeptemberAnimalAsJunk);
        Assert.Equal(animals, round.Sheet(0).AnimalCount);
        Assert.Equal(junk, round.Sheet(0).JunkCount);
    }

    /// <summary>
    /// The default answer takes 22 in the same position, as the case table shows, so choosing 21
    /// proves that the player's answer decides. The card not chosen stays on the field.
    /// </summary>
    [Fact]
    public void The_ambiguous_choice_takes_the_chosen_card()
    {
        var round = Tables.Lay([20, 40], [21, 22, 4], [30]);
        Tables.Turn(round, 0, 20, (r, p) => new ChooseFieldCard(0, Tables.Id(r, 21)));
        Assert.Equal([20, 21], Tables.CapturedIndexes(round, 0));
        Assert.Equal([22], Tables.FieldIndexes(round, 5));
    }
}
