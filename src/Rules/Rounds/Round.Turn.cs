namespace Hwatu.Rules;

public sealed partial class Round
{
    private enum Step
    {
        Play,
        Flip,
        ResolvePlayed,
        ResolveFlip,
        Collect,
        Animal,
        Score,
        GoOrStop,
        EndTurn,
    }

    /// <summary>What the running turn has done so far; the prompts pause it between steps.</summary>
    private sealed class TurnState(int seat)
    {
        public readonly int Seat = seat;
        public Step Step = Step.Play;
        public int ShakeCard = -1;
        /// <summary>The card laid on a pile of two whose capture waits for the seat's choice.</summary>
        public int AwaitedMatch = -1;
        /// <summary>Month of the card played onto the field (0 for a bonus card, a bomb card or no play).</summary>
        public int PlayedMonth;
        public int PlayedCard = -1;
        /// <summary>How many cards of the played month lay on the field before the play.</summary>
        public int FieldBefore;
        public bool Bomb;
        public int FlippedCard = -1;
        public int FlipMonth;
        /// <summary>
        /// Set when the flip joined the played month, so that ResolveFlip does not handle the same
        /// pile again.
        /// </summary>
        public bool FlipResolved;
        /// <summary>
        /// True when all hands are empty after the play. It withholds the steals for a ttadak, an
        /// eaten ppeok and a cleared field, but not the one for a jjok.
        /// </summary>
        public bool LastTurn;
        /// <summary>
        /// Junk cards to take from each opponent, not in total: 2 means up to two from one and up
        /// to two from the other.
        /// </summary>
        public int Steals;
        public readonly List<int> Captures = new(8);
    }

    private void StartTurn(int seat)
    {
        turn = new TurnState(seat);
        events.Add(new TurnStarted(seat));
        OpenPlay();
    }

    private void OpenPlay() => Open(new Prompt(PromptKind.PlayCard, turn.Seat, cards.Hand(turn.Seat).ToArray()));

    private void Continue()
    {
        while (result is null && pending is null)
        {
            switch (turn.Step)
            {
                case Step.Flip: Flip(); break;
                case Step.ResolvePlayed: ResolvePlayed(); break;
                case Step.ResolveFlip: ResolveFlip(); break;
                case Step.Collect: Collect(); break;
                case Step.Animal: AskAnimal(); break;
                case Step.Score: PublishScores(); turn.Step = Step.GoOrStop; break;
                case Step.GoOrStop: AskGoOrStop(); break;
                case Step.EndTurn: EndTurn(); break;
                // Play has no case because only an answer moves the turn on from it; arriving here
                // in that step without a prompt is a calling error.
                default: throw new InvalidOperationException($"The turn cannot continue from {turn.Step}.");
            }
        }
    }

    private void OnPlay(int id)
    {
        int seat = turn.Seat;
        var info = cards.InfoOf(id);
        if (info.IsBonus)
        {
            PlayBonus(id);
            return;
        }
        if (info.IsBombCard)
        {
            // A bomb card only stands in for a turn: it leaves the hand and the seat just flips.
            cards.Reveal(id, CardRevealed.Everyone);
            cards.Move(id, Place.Captured(seat), MoveReason.Play);
            turn.Step = Step.Flip;
            return;
        }

        int month = info.Month;
        var hand = cards.Hand(seat);
        int inHand = cards.CountMonth(hand, month);
        int onField = cards.Field(month).Count;
        if (IsBomb(inHand, onField))
        {
            Bomb(month);
            return;
        }
        // Four in the hand can only come of a replacement draw; they are shaken like three.
        if (inHand >= 3 && onField == 0)
        {
            turn.ShakeCard = id;
            Open(new Prompt(PromptKind.Shake, seat, hand.Where(c => cards.InfoOf(c).Month == month).ToArray()));
            return;
        }
        PlaceOnField(id);
    }

    /// <summary>Playing a card of a month held this many times, with this many on the field, bombs.</summary>
    internal static bool IsBomb(int inHand, int onField) => inHand is 2 or 3 && inHand + onField == Deck.CardsPerMonth;

    /// <summary>
    /// A bonus card is banked and replaced from the draw pile, so the hand keeps its size and the seat plays on;
    /// only without a card left to draw (never with the full deck) does the turn go on with what the hand holds.
    /// </summary>
    private void PlayBonus(int id)
    {
        int seat = turn.Seat;
        cards.Reveal(id, CardRevealed.Everyone);
        cards.Move(id, Place.Captured(seat), MoveReason.Play);
        var pile = cards.DrawPile;
        if (pile.Count > 0)
        {
            int drawn = pile[^1];
            cards.Reveal(drawn, seat);
            cards.Move(drawn, Place.Hand(seat), MoveReason.Replacement);
        }
        if (cards.Hand(seat).Count == 0)
        {
            turn.Step = Step.Flip;
            return;
        }
        PublishScores();
        OpenPlay();
    }

    private void OnShake(bool shake)
    {
        int id = turn.ShakeCard;
        if (shake)
        {
            int month = cards.InfoOf(id).Month;
            var shown = cards.Hand(turn.Seat).Where(c => cards.InfoOf(c).Month == month).ToArray();
            foreach (var c in shown) cards.Reveal(c, CardRevealed.Everyone);
            seats[turn.Seat].ShakeCount++;
            events.Add(new TableEffect(EffectKind.Shake, turn.Seat, month, shown));
            PublishCounters(turn.Seat);
        }
        PlaceOnField(id);
    }

    private void PlaceOnField(int id)
    {
        int month = cards.InfoOf(id).Month;
        turn.PlayedCard = id;
        turn.PlayedMonth = month;
        turn.FieldBefore = cards.Field(month).Count;
        cards.Reveal(id, CardRevealed.Everyone);
        cards.Move(id, Place.Field(month), MoveReason.Play);
        turn.Step = Step.Flip;
    }

    /// <summary>
    /// The month's cards in the hand (three, or two) join the rest of the month on the field: all four are
    /// taken, each opponent gives a junk, it counts as a shake, and a bomb card for each card beyond the one
    /// a turn plays keeps the seat's turns in step with the others'.
    /// </summary>
    private void Bomb(int month)
    {
        int seat = turn.Seat;
        var played = cards.Hand(seat).Where(c => cards.InfoOf(c).Month == month).ToArray();
        foreach (var c in played)
        {
            cards.Reveal(c, CardRevealed.Everyone);
            cards.Move(c, Place.Field(month), MoveReason.Play);
        }
        events.Add(new TableEffect(EffectKind.Bomb, seat, month, played));
        turn.Bomb = true;
        turn.PlayedMonth = month;
        turn.Steals++;
        seats[seat].ShakeCount++;
        PublishCounters(seat);
        for (int i = 1; i < played.Length; i++)
        {
            int bombCard = cards.Create(Deck.BombCard);
            cards.Reveal(bombCard, seat);
            cards.Move(bombCard, Place.Hand(seat), MoveReason.BombCardMade);
        }
        turn.Step = Step.Flip;
    }

    private void Flip()
    {
        var pile = cards.DrawPile;
        // The top is read afresh after a bonus card moves away, so several in a row are captured
        // before one month card lands. If the pile runs out first, FlippedCard stays −1 and
        // ResolveFlip does nothing.
        while (pile.Count > 0)
        {
            int id = pile[^1];
            var info = cards.InfoOf(id);
            cards.Reveal(id, CardRevealed.Everyone);
            if (info.IsBonus)
            {
                cards.Move(id, Place.Captured(turn.Seat), MoveReason.Flip);
                continue;
            }
            cards.Move(id, Place.Field(info.Month), MoveReason.Flip);
            turn.FlippedCard = id;
            turn.FlipMonth = info.Month;
            break;
        }
        turn.LastTurn = cards.AllHandsEmpty;
        turn.Step = Step.ResolvePlayed;
        // Bonus cards played or flipped count at once, before any choice the turn may still ask.
        PublishScores();
    }

    /// <summary>
    /// Settles the played month by the pile size before the play and whether the flip joined it.
    /// With one card there before, a flip of the same month makes three and sticks as a ppeok,
    /// while another flip leaves a pair, which is captured. With none before and no matching flip,
    /// no case applies and the card stays on the field.
    /// </summary>
    private void ResolvePlayed()
    {
        turn.Step = Step.ResolveFlip;
        int month = turn.PlayedMonth;
        if (month == 0) return;
        var pile = cards.Field(month);
        if (turn.Bomb)
        {
            turn.Captures.AddRange(pile);
            return;
        }
        bool flipSame = turn.FlippedCard >= 0 && turn.FlipMonth == month;
        if (flipSame) turn.FlipResolved = true;
        switch (turn.FieldBefore)
        {
            case 0 when flipSame:
                turn.Captures.AddRange(pile);
                turn.Steals++;
                Effect(EffectKind.Jjok, month);
                break;
            case 1 when flipSame:
                MakePpeok(month);
                break;
            case 1:
                turn.Captures.AddRange(pile);
                break;
            case 2 when flipSame:
                turn.Captures.AddRange(pile);
                if (!turn.LastTurn) turn.Steals++;
                Effect(EffectKind.Ttadak, month);
                break;
            case 2:
                ChooseOrTake(month, turn.PlayedCard);
                break;
            case 3:
                EatPile(month);
                break;
        }
    }

    private void ResolveFlip()
    {
        turn.Step = Step.Collect;
        if (turn.FlippedCard < 0 || turn.FlipResolved) return;
        int month = turn.FlipMonth;
        // Minus one leaves out the flipped card itself; at 0 it has no match and stays on the
        // field.
        switch (cards.Field(month).Count - 1)
        {
            case 1: turn.Captures.AddRange(cards.Field(month)); break;
            case 2: ChooseOrTake(month, turn.FlippedCard); break;
            case 3: EatPile(month); break;
        }
    }

    /// <summary>Two field cards match the card just laid: ask when their kinds differ, else take the first.</summary>
    private void ChooseOrTake(int month, int matchingCard)
    {
        var candidates = cards.Field(month).Where(c => c != matchingCard).ToArray();
        if (cards.InfoOf(candidates[0]).Kind == cards.InfoOf(candidates[1]).Kind)
        {
            turn.Captures.Add(candidates[0]);
            turn.Captures.Add(matchingCard);
            return;
        }
        // Remember which card the choice completes; the answer adds both.
        turn.AwaitedMatch = matchingCard;
        Open(new Prompt(PromptKind.ChooseFieldCard, turn.Seat, candidates));
    }

    private void OnFieldChoice(int chosen)
    {
        turn.Captures.Add(chosen);
        turn.Captures.Add(turn.AwaitedMatch);
        turn.AwaitedMatch = -1;
    }

    /// <summary>The fourth card of a month takes a pile of three; a ppeok pile also steals.</summary>
    private void EatPile(int month)
    {
        turn.Captures.AddRange(cards.Field(month));
        int maker = ppeokMaker[month];
        // A pile of three with no maker noted, such as one that was dealt that way, is captured
        // without a steal.
        if (maker == NoSeat) return;
        bool own = maker == turn.Seat;
        if (!turn.LastTurn) turn.Steals += own ? 2 : 1;
        Effect(own ? EffectKind.SelfPpeokEaten : EffectKind.PpeokEaten, month);
    }

    /// <summary>
    /// Leaves the three cards on the field and notes who made the pile, because EatPile grants two
    /// steals to the maker but one to another seat. A third ppeok wins at once: the result it sets
    /// stops Continue before anything is collected.
    /// </summary>
    private void MakePpeok(int month)
    {
        int seat = turn.Seat;
        ppeokMaker[month] = seat;
        seats[seat].PpeokCount++;
        Effect(EffectKind.PpeokMade, month);
        PublishCounters(seat);
        if (seats[seat].PpeokCount >= 3)
        {
            Effect(EffectKind.ThreePpeoks, month);
            EndInstantWin(RoundOutcome.ThreePpeoks, seat);
        }
    }

    /// <summary>
    /// Moves the listed captures, then steals. The order matters: the field can only be seen as
    /// cleared after the captures leave it, and that may add a steal before the steals are carried
    /// out.
    /// </summary>
    private void Collect()
    {
        turn.Step = Step.Animal;
        int seat = turn.Seat;
        foreach (var id in turn.Captures)
        {
            int month = cards.InfoOf(id).Month;
            cards.Move(id, Place.Captured(seat), MoveReason.Capture);
            if (cards.Field(month).Count == 0) ppeokMaker[month] = NoSeat;
        }
        // Requiring a capture keeps a field that was already empty from counting as cleared.
        if (turn.Captures.Count > 0 && cards.FieldCount == 0)
        {
            if (!turn.LastTurn) turn.Steals++;
            Effect(EffectKind.FieldCleared, 0);
        }
        for (int k = 1; k < RoundSetup.SeatCount; k++)
        {
            int opponent = (seat + k) % RoundSetup.SeatCount;
            for (int i = 0; i < turn.Steals; i++)
            {
                int junk = JunkToSteal(opponent);
                if (junk < 0) break;
                cards.Move(junk, Place.Captured(seat), MoveReason.Steal);
            }
        }
        PublishScores();
    }

    /// <summary>A single junk if the seat has one, else a double, else a triple; −1 when it has none.</summary>
    private int JunkToSteal(int seat)
    {
        int best = -1, bestValue = int.MaxValue;
        foreach (var id in cards.Captured(seat))
        {
            int value = JunkValueOf(id);
            if (value > 0 && value < bestValue)
            {
                best = id;
                bestValue = value;
            }
        }
        return best;
    }

    /// <summary>
    /// The September animal is worth 2 once chosen as junk and 0 otherwise, whatever its own junk
    /// value, so it can be stolen only after that choice.
    /// </summary>
    private int JunkValueOf(int id)
    {
        var info = cards.InfoOf(id);
        return info.CanBeDoubleJunk ? (SeptemberAnimalAsJunk ? 2 : 0) : info.JunkValue;
    }

    /// <summary>
    /// Asks only about an animal captured from the field in this turn. A stolen one is not in
    /// Captures, so the earlier choice stands.
    /// </summary>
    private void AskAnimal()
    {
        turn.Step = Step.Score;
        foreach (var id in turn.Captures)
        {
            if (!cards.InfoOf(id).CanBeDoubleJunk || cards.PlaceOf(id) != Place.Captured(turn.Seat)) continue;
            Open(new Prompt(PromptKind.AnimalAsJunk, turn.Seat, [id]));
            return;
        }
    }

    private void OnAnimalChoice(bool asJunk)
    {
        SeptemberAnimalAsJunk = asJunk;
        // Collect has already scored this pile with the old setting; the mark makes the Score step
        // count it again.
        cards.MarkCapturedChanged(turn.Seat);
    }

    private void AskGoOrStop()
    {
        turn.Step = Step.EndTurn;
        int seat = turn.Seat;
        var state = seats[seat];
        int score = state.Sheet.Total;
        // After a go the score must have grown before the seat is asked again: a go called at 9 is
        // not offered again at 9.
        if (score < Scoring.StopMinimum || score <= state.ScoreAtLastGo) return;
        // With every hand empty a go could only end in a draw: scoring on the last turn stops by itself.
        if (cards.AllHandsEmpty)
        {
            EndStop(seat);
            return;
        }
        // A trial settlement supplies the amount shown in the prompt; SettleStop stores no result,
        // so the round goes on.
        long chips = SettleStop(seat).Seats[seat].ChipChange;
        Open(new Prompt(PromptKind.GoOrStop, seat, [], score, state.GoCount, chips));
    }

    private void OnGoChoice(bool go)
    {
        int seat = turn.Seat;
        if (!go)
        {
            EndStop(seat);
            return;
        }
        var state = seats[seat];
        state.GoCount++;
        state.ScoreAtLastGo = state.Sheet.Total;
        // Numbered only at a seat's first go, so the values rank who called first and later goes
        // leave them unchanged.
        if (state.FirstGoOrder == SettlementSeat.NeverWentGo) state.FirstGoOrder = goCalls++;
        PublishCounters(seat);
    }

    /// <summary>
    /// Hands can run out at different times, since a bonus card grants another play in the same
    /// turn. Seats without cards are skipped; testing for all hands empty comes first because the
    /// loop would otherwise never end.
    /// </summary>
    private void EndTurn()
    {
        if (cards.AllHandsEmpty)
        {
            End(Settlement.Draw(SettlementSeats()));
            return;
        }
        int next = turn.Seat;
        do next = (next + 1) % RoundSetup.SeatCount;
        while (cards.Hand(next).Count == 0);
        StartTurn(next);
    }

    /// <summary>
    /// Lists the month's field cards as they lie now, so month effects must be reported before
    /// Collect moves the cards.
    /// </summary>
    private void Effect(EffectKind kind, int month) =>
        events.Add(new TableEffect(kind, turn.Seat, month, month == 0 ? [] : cards.Field(month).ToArray()));

    private RoundResult SettleStop(int winner) =>
        Settlement.SettleStop(winner, SettlementSeats(), Setup.ConsecutiveDraws, Setup.Stake);

    private void EndStop(int winner) => End(SettleStop(winner));

    private void EndInstantWin(RoundOutcome outcome, int winner) =>
        End(Settlement.SettleInstantWin(outcome, winner, SettlementSeats(), Setup.ConsecutiveDraws, Setup.Stake));

    private void End(RoundResult final)
    {
        pending = null;
        result = final;
        events.Add(new RoundEnded(final));
    }

    /// <summary>
    /// Reads the stored sheets, so PublishScores must have run after the last change to a captured
    /// pile.
    /// </summary>
    private SettlementSeat[] SettlementSeats()
    {
        var list = new SettlementSeat[seats.Length];
        for (int s = 0; s < seats.Length; s++)
        {
            var st = seats[s];
            list[s] = new SettlementSeat(st.Sheet, st.GoCount, st.ShakeCount, Setup.Chips[s], st.FirstGoOrder);
        }
        return list;
    }

    /// <summary>
    /// Recounts a changed pile from all its cards, so stolen cards and a new animal choice need no
    /// separate adjustment.
    /// </summary>
    private void PublishScores()
    {
        for (int s = 0; s < seats.Length; s++)
        {
            if (!cards.TakeCapturedChanged(s)) continue;
            var tally = new ScoreTally();
            foreach (var id in cards.Captured(s)) tally.Add(cards.IndexOf(id), SeptemberAnimalAsJunk);
            seats[s].Sheet = tally.ToSheet();
            PublishCounters(s);
        }
    }

    /// <summary>
    /// Adds an event only when one of the four numbers differs from those last published, so
    /// repeated calls are harmless.
    /// </summary>
    private void PublishCounters(int seat)
    {
        var st = seats[seat];
        var now = (st.Sheet.Total, st.GoCount, st.ShakeCount, st.PpeokCount);
        if (now == st.Published) return;
        st.Published = now;
        events.Add(new CountersChanged(seat, now.Item1, now.Item2, now.Item3, now.Item4));
    }
}
