/*
 * Checks what surrounds a single round: the pick that decides the first starter, the session that
 * carries chips, draws and starter from round to round, and the choices of TableBot. The session
 * needs a starter, from a pick or SetStarter, before StartRound, and each round must be played out
 * before the next. The bot tests lay out a position with Tables, ask for one decision through the
 * seat's view and compare the chosen card's index, while one test measures the bot over 600 whole
 * rounds.
 */
namespace Hwatu.Rules.Tests;

public class FirstPickTests
{
    /// <summary>
    /// A card index divided by four gives the month and the remainder the sub-suit: 44 is month 11,
    /// remainder 0, and 45 is month 11, remainder 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 8, 44, 20 }, 1)]      // November beats May and February
    [InlineData(new[] { 45, 44, 20 }, 1)]     // two November cards: the lower sub-suit wins
    [InlineData(new[] { 51, 4, 48 }, 2)]      // December: 48 (first) beats 51 (fourth)
    public void Highest_month_starts_and_the_lower_sub_suit_breaks_a_tie(int[] cardOfSeat, int winner)
    {
        // Seat 0 takes position 2, seat 1 position 0, seat 2 position 1: neither pick order nor position decides.
        var pick = FirstPick.FromCards(cardOfSeat[1], cardOfSeat[2], cardOfSeat[0], 30);
        Assert.True(pick.Pick(1, 0).Accepted);
        Assert.True(pick.Pick(0, 2).Accepted);
        // With two of three seats done there is no winner yet, which is shown as -1, even if the
        // highest card is already taken.
        Assert.False(pick.IsComplete);
        Assert.Equal(-1, pick.Winner);
        Assert.True(pick.Pick(2, 1).Accepted);
        Assert.Equal(winner, pick.Winner);
        // Position 3 holds the fourth card, 30, which no seat took.
        Assert.Equal([3], pick.FreePositions);
    }

    /// <summary>
    /// Seat 0 has taken position 0 before each row. The first row breaks two rules at once and
    /// expects the seat's own earlier pick to be reported, not the taken card.
    /// </summary>
    [Theory]
    [InlineData(0, 0, "already picked")]
    [InlineData(1, 0, "already taken")]
    [InlineData(1, 6, "no card at position")]
    [InlineData(1, -1, "no card at position")]
    [InlineData(3, 1, "no seat")]
    public void Refuses_a_second_pick_a_taken_card_and_bad_positions(int seat, int position, string reason)
    {
        var pick = FirstPick.Lay(7);
        Assert.True(pick.Pick(0, 0).Accepted);
        var answer = pick.Pick(seat, position);
        Assert.False(answer.Accepted);
        Assert.Contains(reason, answer.Refusal);
        // The refused pick must leave the first one standing.
        Assert.Equal(0, pick.PickedBy(0));
    }

    [Fact]
    public void Lays_distinct_month_cards_deterministically()
    {
        // The same seed and count must give the same cards. The range 4 to 51 holds the 48 month
        // cards and shuts out the bonus cards from 52 up.
        var a = FirstPick.Lay(11, 12);
        Assert.Equal(a.CardIndexes, FirstPick.Lay(11, 12).CardIndexes);
        Assert.Equal(12, a.CardIndexes.Distinct().Count());
        Assert.All(a.CardIndexes, i => Assert.InRange(i, 4, 51));
        // Two cards cannot serve three seats, and 49 is one more than there are month cards.
        Assert.Throws<ArgumentOutOfRangeException>(() => FirstPick.Lay(1, 2));
        Assert.Throws<ArgumentOutOfRangeException>(() => FirstPick.Lay(1, 49));
    }
}

public class TableSessionTests
{
    /// <summary>
    /// Starting too early throws, whereas a pick or a card played too early comes back as a
    /// refusal, so callers have to handle both.
    /// </summary>
    [Fact]
    public void A_round_cannot_start_before_someone_is_set_to_start()
    {
        var table = new TableSession(100, [1000, 1000, 1000], 3);
        Assert.Throws<InvalidOperationException>(() => table.StartRound());
        Assert.False(table.PickFirst(0, 0).Accepted);
        Assert.False(table.Apply(new PlayCard(0, 0)).Accepted);
    }

    /// <summary>
    /// Plays until three draws have been seen, at most 200 rounds. What is checked is the draw
    /// count handed to the next round's setup and its reset to 0 by a win.
    /// </summary>
    [Fact]
    public void Draws_double_the_next_round_and_keep_the_starter_until_someone_wins()
    {
        var table = new TableSession(10, [1_000_000, 1_000_000, 1_000_000], 5);
        table.SetStarter(1);
        IPlayerPolicy[] bots = [new TableBot(1), new TableBot(2), new TableBot(3)];
        int drawsSeen = 0;
        for (int r = 0; r < 200 && drawsSeen < 3; r++)
        {
            // Starter, draw count and stacks are noted before the round because its end changes
            // them; ToArray keeps the old amounts for the comparison per seat.
            int starter = table.NextStarter, draws = table.ConsecutiveDraws;
            var chipsBefore = table.Chips.ToArray();
            var opening = table.StartRound();
            Assert.Equal(draws, opening.Round.Setup.ConsecutiveDraws);
            Assert.Equal(chipsBefore, opening.Round.Setup.Chips);
            while (!opening.Round.IsOver)
            {
                var prompt = opening.Round.Pending!;
                table.Apply(bots[prompt.Seat].Decide(opening.Round.ViewFor(prompt.Seat), prompt));
            }
            var result = table.LastResult!;
            if (result.IsDraw)
            {
                drawsSeen++;
                Assert.Equal((starter, draws + 1), (table.NextStarter, table.ConsecutiveDraws));
            }
            else Assert.Equal((result.WinnerSeat, 0), (table.NextStarter, table.ConsecutiveDraws));
            for (int s = 0; s < 3; s++) Assert.Equal(chipsBefore[s] + result.Seats[s].ChipChange, table.Chips[s]);
            Assert.Equal(r + 1, table.RoundsPlayed);
        }
        // Without a single draw the draw branch would never have run, and the test would pass
        // without proving anything about it.
        Assert.True(drawsSeen > 0, "no draw in 200 rounds");
    }

    [Fact]
    public void Chips_cannot_change_mid_round()
    {
        var table = new TableSession(10, [1000, 1000, 1000], 9);
        table.SetStarter(0);
        var opening = table.StartRound();
        // SetChips is expected to throw only while a round is open, so the check is skipped if the
        // deal itself ended the round.
        if (!opening.Round.IsOver) Assert.Throws<InvalidOperationException>(() => table.SetChips(0, 5));
        Assert.Throws<InvalidOperationException>(() => table.StartRound());
    }
}

public class TableBotTests
{
    [Fact]
    public void The_table_bot_beats_random_play()
    {
        long bot = 0, random = 0;
        for (int seed = 0; seed < 600; seed++)
        {
            // The bot's seat changes with each seed and the first seat with every third, so nine
            // seeds in a row cover each pairing: seed 5 puts the bot in seat 2 and starts seat 1.
            int botSeat = seed % 3;
            var policies = new IPlayerPolicy[3];
            for (int s = 0; s < 3; s++) policies[s] = s == botSeat ? new TableBot(seed) : new RandomPolicy(seed * 3 + s);
            var result = RoundRunner.Run(Round.Start(new RoundSetup(seed, (seed / 3) % 3, Tables.Chips, 1)).Round, policies);
            bot += result.Seats[botSeat].ChipChange;
            random += result.Seats.Where(s => s.Seat != botSeat).Sum(s => s.ChipChange);
        }
        // The bot must end in profit, and by more than half of what the two random seats lose
        // together, which is the average loss of one of them.
        Assert.True(bot > 0 && bot > -random / 2, $"bot {bot}, random seats {random}");
    }

    /// <summary>
    /// The hand lists 40 first, so taking the first capture found would give the wrong card.
    /// </summary>
    [Fact]
    public void The_table_bot_takes_the_most_valuable_capture()
    {
        // 12 (March bright) can take the field's 13; 40 takes only junk 42.
        var round = Tables.Lay([40, 12, 6], [13, 42], [30]);
        var play = new TableBot().Decide(round.ViewFor(0), round.Pending!);
        Assert.Equal(Tables.Id(round, 12), Assert.IsType<PlayCard>(play).CardId);
    }

    [Fact]
    public void The_table_bot_plays_a_bonus_card_first_and_a_bomb_card_before_giving_away_a_good_card()
    {
        // Playing 52 draws 30 from the pile as its replacement, and the same seat is asked again.
        var bonus = Tables.Lay([4, 52, 20], [22], [30]);
        var bot = new TableBot();
        var first = (PlayCard)bot.Decide(bonus.ViewFor(0), bonus.Pending!);
        Assert.Equal(Tables.Id(bonus, 52), first.CardId);
        Assert.True(bonus.Apply(first).Accepted);
        // Played on with the replacement in hand: 20 takes the field's 22.
        Assert.Equal([4, 20, 30], bonus.Hand(0).Select(bonus.IndexOf).Order());
        Assert.Equal(Tables.Id(bonus, 20), ((PlayCard)bot.Decide(bonus.ViewFor(0), bonus.Pending!)).CardId);

        // Seat 0 bombs with three May cards and gets two bomb cards back, leaving it 4 and those
        // two. The other hands are set so that 46 and 47 can be played to bring the turn round
        // again.
        var bomb = Tables.Lay([20, 21, 22, 4], [23], [30], hand1: [46, 13], hand2: [47, 14]);
        Tables.Turn(bomb, 0, 20);
        Tables.Turn(bomb, 1, 46);
        Tables.Turn(bomb, 2, 47);
        var choice = (PlayCard)new TableBot().Decide(bomb.ViewFor(0), bomb.Pending!);
        Assert.Equal(Deck.BombCard, bomb.IndexOf(choice.CardId));
    }

    [Theory]
    [InlineData(new[] { 40, 20, 21 }, new[] { 22, 23, 41 })]
    [InlineData(new[] { 40, 20, 21, 22 }, new[] { 23, 41 })]
    public void The_table_bot_bombs_before_a_plain_capture_worth_more_than_either_bomb_card(int[] hand, int[] field)
    {
        // 40 would take October's ribbon; playing a May card bombs: all four May cards and a junk from each opponent.
        var round = Tables.Lay(hand, field, [30], cap1: [7], cap2: [10]);
        var choice = (PlayCard)new TableBot().Decide(round.ViewFor(0), round.Pending!);
        // Only the month is checked, since any of the May cards in hand sets off the same bomb.
        Assert.Equal(5, Deck.MonthOf(round.IndexOf(choice.CardId)));
    }

    /// <summary>
    /// Both layouts are alike except for seat 1's captured 8 and 16, so that pile alone must turn
    /// the answer from go to stop. Taking 13 with 12, on top of the captured 32 and 44, is what
    /// opens the go-or-stop prompt that the cast relies on.
    /// </summary>
    [Fact]
    public void The_table_bot_stops_when_an_opponent_is_one_capture_from_points()
    {
        var threatened = Tables.Lay([12, 40, 41, 6], [13, 4], [30], cap0: [32, 44], cap1: [8, 16], hand1: [46, 47, 25], hand2: [49, 50, 26]);
        threatened.Apply(new PlayCard(0, Tables.Id(threatened, 12)));
        Assert.False(((DecideGo)new TableBot().Decide(threatened.ViewFor(0), threatened.Pending!)).Go);

        var safe = Tables.Lay([12, 40, 41, 6], [13, 4], [30], cap0: [32, 44], hand1: [46, 47, 25], hand2: [49, 50, 26]);
        safe.Apply(new PlayCard(0, Tables.Id(safe, 12)));
        Assert.True(((DecideGo)new TableBot().Decide(safe.ViewFor(0), safe.Pending!)).Go);
    }

    /// <summary>
    /// A hidden card reads as index 0, which no month card has, as they begin at 4. Seat 0 sees its
    /// own 20 and the field's 22, but not 46 or the draw pile's 30.
    /// </summary>
    [Fact]
    public void A_seat_view_hides_other_hands_and_the_draw_pile()
    {
        var round = Tables.Lay([20, 40], [22, 4], [30]);
        var view = round.ViewFor(0);
        Assert.Equal(20, view.IndexOf(Tables.Id(round, 20)));
        Assert.Equal(22, view.IndexOf(Tables.Id(round, 22)));
        Assert.Equal(0, view.IndexOf(Tables.Id(round, 46)));
        Assert.Equal(0, view.IndexOf(Tables.Id(round, 30)));
    }
}
