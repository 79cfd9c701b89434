/*
 * Runs a table's game from the first pick to the wait between rounds. StartGame fills the free
 * seats with bots and lays the first pick, whose winner opens round one. StartRound starts the
 * rules engine, and the events it returns go through Show into a queue that PumpShows presents at
 * a pace clients can animate. A presented prompt is answered by a player's command or by a timer;
 * both end in Answer, which feeds the engine and queues the next events. EndRound settles the
 * chips and waits for ready seats, then ContinueAfterRound deals again, returns to the waiting
 * room or closes the table.
 */
using Hwatu.Rules;
using Hwatu.Servers.Realtime.Entities;
using Hwatu.Servers.Realtime.Wire;
using Hwatu.Servers.Store;

namespace Hwatu.Servers.Realtime.Tables;

/// <summary>The table's game: the first pick, the rounds of the rules engine, their settlement and the ready wait.</summary>
public sealed partial class Table
{
    /// <summary>Face-down cards offered in the first pick.</summary>
    public const int FirstPickCardCount = 6;

    /// <summary>
    /// Keyed by the rules engine's card id and filled by CardFor as cards first appear. Clients
    /// know cards by NetId, so OfferedCard searches the values to translate back.
    /// </summary>
    private readonly Dictionary<int, CardEntity> cards = [];
    /// <summary>
    /// Events the engine has already produced but the players have not yet seen. The engine's state
    /// can therefore be ahead of the table's.
    /// </summary>
    private readonly Queue<RoundEvent> shows = new();
    /// <summary>
    /// True while a timer is pending that will resume PumpShows; Show then leaves new events to
    /// that timer.
    /// </summary>
    private bool showing;
    /// <summary>
    /// Stays set after a round ends, because EndRound still reads its setup; EndGame and
    /// StopForBrokenStore clear it.
    /// </summary>
    private Round? round;
    /// <summary>
    /// The prompt the players have been shown and that still awaits an answer. Commands are checked
    /// against this, not against the engine, so nobody can answer a prompt still in the queue.
    /// </summary>
    private Prompt? presented;
    /// <summary>
    /// Raised for each opened prompt; a timer holding an older number knows its prompt is over.
    /// </summary>
    private int promptSerial;
    /// <summary>
    /// Raised when a ready wait begins and when it ends, so the timeout of a finished wait does
    /// nothing.
    /// </summary>
    private int readySerial;
    private int nextFirstSeat;
    private int consecutiveDraws;
    /// <summary>
    /// Non-null while cards are being picked. Timers also compare it with the pick they were
    /// started for.
    /// </summary>
    private FirstPick? firstPick;
    /// <summary>
    /// Indexed by seat number, so a human's seat has an entry too; PickForSeat uses it when a human
    /// does not pick.
    /// </summary>
    private readonly TableBot[] bots = [new(1), new(2), new(3)];

    /// <summary>Rounds played to their result at this table.</summary>
    public int RoundsPlayed { get; private set; }

    private string SlotId(int seat) => seats[seat].Slot.NetId;

    /// <summary>
    /// Free seats get their bots before the first pick, since StartFirstPick works out there and
    /// then which seats the server plays.
    /// </summary>
    private void StartGame()
    {
        foreach (var free in seats.Where(s => s.IsFree)) SeatBot(free);
        SetState(GameState.PreRound);
        if (Kind == TableKind.Private) RefreshStartability();
        World.Rpc(Entities.Game, WireNames.Game.RpcStartGame);
        StartFirstPick();
    }

    /// <summary>
    /// Keeps the server's State and the value on the game entity in step. OnReadyCommand and
    /// ContinueAfterRound decide by State, so change it through here.
    /// </summary>
    private void SetState(GameState state)
    {
        State = state;
        World.Set(Entities.Game, WireNames.Game.GameState, (int)state);
    }

    // ---- first pick -------------------------------------------------------------------------------------

    private void StartFirstPick()
    {
        // The local copy is captured by the timers below, which lets PickForSeat tell this pick
        // from a later one.
        var pick = firstPick = FirstPick.Lay(Random.Next(), FirstPickCardCount);
        World.Rpc(Entities.FirstSelection, WireNames.FirstSelection.RpcStartSelection, FirstPickCardCount);
        // The server's picks go in seat order under one timer: separate timers of one length fire in any
        // order, and each pick narrows the next, so a seeded table would not deal the same way twice.
        var served = seats.Where(s => s.IsServerPlayed).Select(s => s.Index).ToArray();
        PostAfter(options.BotThinkTime, () =>
        {
            foreach (var seat in served) PickForSeat(pick, seat);
        });
        // Each human present now gets a deadline of its own. The two groups are fixed here, so a
        // human whose socket goes during the pick is still covered by this timer.
        foreach (var seat in seats.Where(s => !s.IsServerPlayed))
        {
            PostAfter(options.PromptDeadline, () => PickForSeat(pick, seat.Index));
        }
    }

    /// <summary>
    /// Picks for a seat whose time is up. It does nothing when the pick has finished or been
    /// replaced, or when the seat has already chosen, so the deadline timers need no cancelling.
    /// </summary>
    private void PickForSeat(FirstPick pick, int seat)
    {
        if (firstPick != pick || pick.PositionOf(seat) != FirstPick.NoSeat) return;
        TakeFirstPick(pick, seat, bots[seat].PickFirstCard(pick, seat));
    }

    /// <summary>
    /// Returns null when the pick is taken, otherwise the reason for refusal. The range test comes
    /// before the cast to int: a position such as 3,000,000,000 fits a long but not an int.
    /// </summary>
    private string? OnFirstPickCommand(SeatViewer viewer, TableCommand command)
    {
        var pick = firstPick;
        if (pick is null) return "no first pick is running";
        if (command.Cmd != WireNames.FirstSelection.CmdSelectCard || command.Args is not [long position] || position is < 0 or > int.MaxValue)
            return "not a pick";
        return TakeFirstPick(pick, viewer.Seat, (int)position, byPlayer: true);
    }

    /// <summary>
    /// Shared by players and timers. An accepted pick is announced to the table; the one that
    /// completes the set also announces the winner and schedules the first round.
    /// </summary>
    private string? TakeFirstPick(FirstPick pick, int seat, int position, bool byPlayer = false)
    {
        var taken = pick.Pick(seat, position);
        if (!taken.Accepted) return taken.Refusal;
        if (byPlayer) seats[seat].AnsweredThisRound = true;
        World.Rpc(Entities.FirstSelection, WireNames.FirstSelection.RpcPlayerSelect, position, SlotId(seat));
        if (!pick.IsComplete) return null;
        int winner = pick.Winner;
        World.Rpc(Entities.FirstSelection, WireNames.FirstSelection.RpcShowResult, pick.CardIndexes.ToList(), SlotId(winner));
        // Cleared before the pause, so commands and deadline timers that arrive while the result
        // is on show find no running pick.
        firstPick = null;
        PostAfter(options.StepDelay * 3, () =>
        {
            // The table may have closed during the pause.
            if (closed) return;
            World.Rpc(Entities.FirstSelection, WireNames.FirstSelection.RpcEndSelection);
            consecutiveDraws = 0;
            StartRound(winner);
        });
        return null;
    }

    // ---- rounds -----------------------------------------------------------------------------------------

    private void StartRound(int firstSeat)
    {
        // Must come before the new round's events are shown: CardFor would otherwise return last
        // round's entity for the same card id.
        ClearCards();
        // Chips are brought up to date before the setup below copies them. With a stake of 100, a
        // bot holding 999 is refilled to BotChips and one holding 1000 is left alone.
        foreach (var seat in seats)
        {
            // The house keeps its bots able to pay.
            if (seat.IsBot && seat.Chips < Stake * 10) seat.Chips = BotChips;
            // A round the member left elsewhere may have settled since the seat was taken.
            if (seat.Member is not null && store.GetMember(seat.Member.MemberId) is { } stored) seat.Chips = stored.Chips;
            SetIfChanged(seat.Slot, WireNames.PlayerSlot.Chips, seat.Chips);
            seat.AnsweredThisRound = false;
            seat.HadPrompt = false;
            World.Set(seat.Slot, WireNames.PlayerSlot.Score, 0);
            World.Set(seat.Slot, WireNames.PlayerSlot.Go, 0);
            World.Set(seat.Slot, WireNames.PlayerSlot.Shake, 0);
            World.Set(seat.Slot, WireNames.PlayerSlot.Ppeok, 0);
        }
        World.Rpc(Entities.Game, WireNames.Game.RpcStartRound);
        SetState(GameState.RoundRunning);
        var setup = new RoundSetup(Random.Next(), firstSeat, seats.Select(s => s.Chips).ToArray(), Stake, consecutiveDraws);
        var opening = Round.Start(setup);
        // Set before Show, because presenting the deal calls CardFor, which reads the round.
        round = opening.Round;
        Show(opening.Events);
    }

    /// <summary>The previous round's cards go to the inactive deck and are despawned.</summary>
    private void ClearCards()
    {
        foreach (var card in cards.Values)
        {
            if (card.Stack is { } from) World.Rpc(card, WireNames.Card.RpcMoveCard, from.NetId, Entities.InactiveDeck.NetId);
            World.Despawn(card);
        }
        cards.Clear();
        // Each stack needs a list instance of its own, since MoveCard adds to these lists in
        // place.
        foreach (var stack in Entities.AllStacks) World.SetQuietly(stack, WireNames.Stack.Cards, new List<string>());
    }

    /// <summary>
    /// Queues events behind those still waiting. If a pause is running, its timer will reach them;
    /// otherwise they are presented at once.
    /// </summary>
    private void Show(IReadOnlyList<RoundEvent> events)
    {
        foreach (var e in events) shows.Enqueue(e);
        if (!showing) PumpShows();
    }

    /// <summary>Presents queued events in order, pausing after visible card moves so the client can animate them.</summary>
    private void PumpShows()
    {
        // On entry any earlier pause is over, so work held back for its end goes out before the
        // next event.
        showing = false;
        RunAfterPause();
        while (!closed && shows.TryDequeue(out var e))
        {
            var pause = Present(e);
            // With a StepDelay of zero the shake's show time is zero as well, so its end call has
            // to go out here. A positive pause is only waited for when an event or held-back work
            // follows it.
            if (pause <= TimeSpan.Zero) RunAfterPause();
            else if (shows.Count > 0 || afterPause is not null)
            {
                showing = true;
                PostAfter(pause, PumpShows);
                return;
            }
        }
    }

    /// <summary>What the table sends once the pause after the last presented event is over.</summary>
    private Action? afterPause;

    private void RunAfterPause()
    {
        // Taken out of the field before it runs, so it runs once and may itself set new work.
        var work = afterPause;
        afterPause = null;
        if (!closed) work?.Invoke();
    }

    /// <summary>
    /// Sends one event to the clients and returns how long to wait before the next.
    /// </summary>
    private TimeSpan Present(RoundEvent e)
    {
        switch (e)
        {
            case CardMoved moved:
                MoveCard(moved);
                // Shuffle and deal moves take no pause, so the whole deal goes out in one burst;
                // later moves are a step apart.
                return moved.Reason is MoveReason.Shuffle or MoveReason.Deal ? TimeSpan.Zero : options.StepDelay;
            case CardRevealed revealed:
                Reveal(revealed);
                break;
            case TurnStarted turn:
                World.Set(Entities.Game, WireNames.Game.CurrentSlot, SlotId(turn.Seat));
                break;
            case PromptOpened opened:
                OpenPrompt(opened.Prompt);
                break;
            case PromptAnswered answered:
                return ClosePrompt(answered.Prompt, answered.Answer);
            case TableEffect effect:
                ShowEffect(effect);
                break;
            case CountersChanged counters:
                ShowCounters(counters);
                break;
            case RoundEnded ended:
                // Settlement happens when this event is presented, not when the engine ends the
                // round, so the moves queued before it are shown first.
                EndRound(ended.Result);
                break;
        }
        return TimeSpan.Zero;
    }

    /// <summary>
    /// Spawns the entity the first time a card id is met and returns the same one until ClearCards.
    /// Needs a round, which supplies the card's index.
    /// </summary>
    private CardEntity CardFor(int cardId)
    {
        if (!cards.TryGetValue(cardId, out var card))
        {
            card = World.Spawn(new CardEntity(round!.IndexOf(cardId)) { RulesId = cardId });
            cards[cardId] = card;
        }
        return card;
    }

    /// <summary>
    /// Field places count from 1 and the piles from 0: owner 1 gives pile 0, and owner 0 wraps
    /// round to the last pile. Zones without a stack give null.
    /// </summary>
    private NetEntity? StackAt(Place place) => place.Zone switch
    {
        Zone.DrawPile => Entities.Deck,
        Zone.Hand => Entities.Hands[place.Owner],
        Zone.Captured => Entities.CapturedPiles[place.Owner],
        Zone.Field => Entities.FieldPiles[(place.Owner + TableEntities.FieldPileCount - 1) % TableEntities.FieldPileCount],
        _ => null,
    };

    private void MoveCard(CardMoved moved)
    {
        var card = CardFor(moved.CardId);
        var to = StackAt(moved.To)!;
        if (moved.To.IsPublic && !card.IsPublic)
        {
            // Faces on the field and in captured piles are everybody's; shown before the card flies there.
            card.IsPublic = true;
            World.RevealTo(card, _ => true);
        }
        // The id leaves the old stack before it joins the new one, so a move within one stack
        // leaves it listed once, at the end.
        if (card.Stack is { } old) World.SetQuietly(old, WireNames.Stack.Cards, ((List<string>)old[WireNames.Stack.Cards]!).Where(id => id != card.NetId).ToList());
        ((List<string>)to[WireNames.Stack.Cards]!).Add(card.NetId);
        // Read before card.Stack is overwritten; empty for a card that has not lain in a stack
        // yet.
        var fromId = card.Stack?.NetId ?? "";
        card.Stack = to;
        World.Rpc(card, WireNames.Card.RpcMoveCard, fromId, to.NetId);
    }

    private void Reveal(CardRevealed revealed)
    {
        var card = CardFor(revealed.CardId);
        if (revealed.Viewer == CardRevealed.Everyone)
        {
            if (card.IsPublic) return;
            int owner = card.OwnerSeat;
            card.IsPublic = true;
            // The seat recorded as owner got the face at the private reveal below, so it is left
            // out here.
            World.RevealTo(card, v => v.Seat != owner);
        }
        else if (!card.IsVisibleTo(revealed.Viewer))
        {
            card.OwnerSeat = revealed.Viewer;
            World.RevealTo(card, v => v.Seat == revealed.Viewer);
        }
    }

    private List<string> CardIds(IEnumerable<int> rulesIds) => rulesIds.Select(id => CardFor(id).NetId).ToList();

    /// <summary>
    /// Shows a prompt to the players, makes it the one commands are checked against, and starts the
    /// timer that answers it if nobody does.
    /// </summary>
    private void OpenPrompt(Prompt prompt)
    {
        presented = prompt;
        int serial = ++promptSerial;
        var seat = seats[prompt.Seat];
        // AfterRoundFor counts a round as idle only if the seat was asked something.
        seat.HadPrompt = true;
        string slot = SlotId(prompt.Seat);
        switch (prompt.Kind)
        {
            case PromptKind.PlayCard:
                World.Rpc(Entities.UseCardSelection, WireNames.UseCardSelection.RpcStartSelection, slot);
                break;
            case PromptKind.Shake:
                // The shake prompt names no seat: only the deciding player may receive it.
                if (seat.Viewer is { } decider)
                    World.RpcTo(decider, Entities.ShakeSelection, WireNames.ShakeSelection.RpcStartSelection, CardIds(prompt.CardIds));
                break;
            case PromptKind.ChooseFieldCard:
                World.Rpc(Entities.AmbiguousSelection, WireNames.AmbiguousSelection.RpcStartSelection, slot, CardIds(prompt.CardIds));
                break;
            case PromptKind.AnimalAsJunk:
                World.Rpc(Entities.Animal2JunkSelection, WireNames.Animal2JunkSelection.RpcStartSelection, slot, CardFor(prompt.CardIds[0]).NetId);
                break;
            case PromptKind.GoOrStop:
                World.Rpc(Entities.GoSelection, WireNames.GoSelection.RpcStartSelection, slot, prompt.ChipsWhenStop);
                break;
        }
        // The delay is fixed now, but who answers is looked at again when the timer fires.
        ScheduleServerAnswer(prompt, serial, seat.IsServerPlayed ? options.BotThinkTime : options.PromptDeadline);
    }

    private void ScheduleServerAnswer(Prompt prompt, int serial, TimeSpan delay) => PostAfter(delay, () =>
    {
        // The prompt may have been answered, or another opened, since the timer was set.
        if (closed || promptSerial != serial || presented != prompt) return;
        var seat = seats[prompt.Seat];
        if (!seat.IsServerPlayed) log.Info($"[{Name}] seat {prompt.Seat} let its {prompt.Kind} choice run out; the default is played");
        // A bot decides from its own seat's view of the round; a human, absent or merely slow,
        // gets the cautious default.
        Answer(seat.IsBot ? bots[prompt.Seat].Decide(round!.ViewFor(prompt.Seat), prompt) : DefaultChoice.For(prompt));
    });

    /// <returns>How long the table waits before presenting what follows.</returns>
    private TimeSpan ClosePrompt(Prompt prompt, RoundCommand answer)
    {
        if (presented == prompt) presented = null;
        switch (answer)
        {
            case PlayCard:
                World.Rpc(Entities.UseCardSelection, WireNames.UseCardSelection.RpcEndSelection);
                break;
            case DecideShake { Shake: true }:
                // The end call hides the shown cards, so it waits until the players have seen them.
                World.Rpc(Entities.ShakeSelection, WireNames.ShakeSelection.RpcNotifyShake, prompt.CardIds.Select(id => round!.IndexOf(id)).ToList());
                afterPause = () => World.Rpc(Entities.ShakeSelection, WireNames.ShakeSelection.RpcEndSelection);
                // Together with afterPause this makes PumpShows wait even when no event is queued.
                return ShakeShowTime;
            case DecideShake:
                World.Rpc(Entities.ShakeSelection, WireNames.ShakeSelection.RpcEndSelectionHidden);
                break;
            case ChooseFieldCard:
                World.Rpc(Entities.AmbiguousSelection, WireNames.AmbiguousSelection.RpcEndSelection);
                break;
            case DecideAnimalAsJunk animal:
                World.Rpc(Entities.Animal2JunkSelection, WireNames.Animal2JunkSelection.RpcEndSelection, animal.AsJunk);
                break;
            case DecideGo go:
                World.Rpc(Entities.GoSelection, WireNames.GoSelection.RpcNotifySelect, go.Go);
                World.Rpc(Entities.GoSelection, WireNames.GoSelection.RpcEndSelection);
                break;
        }
        return TimeSpan.Zero;
    }

    private TimeSpan ShakeShowTime => options.StepDelay * 4;

    private void ShowEffect(TableEffect effect)
    {
        // Month 3 gives field pile index 2, as in StackAt; a month outside 1 to 12 gives an empty
        // pile id.
        string pile = effect.Month is >= 1 and <= 12 ? Entities.FieldPiles[effect.Month - 1].NetId : "";
        var game = Entities.Game;
        switch (effect.Kind)
        {
            case EffectKind.Bomb: World.Rpc(game, WireNames.Game.RpcNotifyBomb, pile, CardIds(effect.CardIds)); break;
            case EffectKind.PpeokMade: World.Rpc(game, WireNames.Game.RpcNotifyDoPpeok, pile); break;
            case EffectKind.PpeokEaten: World.Rpc(game, WireNames.Game.RpcNotifyGetPpeok, pile, false); break;
            case EffectKind.SelfPpeokEaten: World.Rpc(game, WireNames.Game.RpcNotifyGetPpeok, pile, true); break;
            case EffectKind.Ttadak: World.Rpc(game, WireNames.Game.RpcNotifyDdadak, pile); break;
            case EffectKind.Jjok: World.Rpc(game, WireNames.Game.RpcNotifyJjok, pile); break;
            case EffectKind.FieldCleared: World.Rpc(game, WireNames.Game.RpcNotifyClearField); break;
            case EffectKind.Chongtong: World.Rpc(game, WireNames.Game.RpcChongtong, effect.Month); break;
            // The shake is shown with its prompt's answer; three ppeoks end the round, whose result says it.
        }
    }

    private void ShowCounters(CountersChanged c)
    {
        var slot = seats[c.Seat].Slot;
        SetIfChanged(slot, WireNames.PlayerSlot.Score, c.Score);
        SetIfChanged(slot, WireNames.PlayerSlot.Go, c.GoCount);
        SetIfChanged(slot, WireNames.PlayerSlot.Shake, c.ShakeCount);
        SetIfChanged(slot, WireNames.PlayerSlot.Ppeok, c.PpeokCount);
    }

    private void SetIfChanged(NetEntity entity, string key, object value)
    {
        // Equals on boxed numbers compares the type too: an int 0 and a long 0 count as different
        // and would be sent, so keep each key to one numeric type.
        if (!Equals(entity[key], value)) World.Set(entity, key, value);
    }

    /// <summary>Handles a command that answers the open prompt (or the first pick); returns why it was refused.</summary>
    private string? OnRoundCommand(SeatViewer viewer, NetEntity entity, TableCommand command)
    {
        // Checked first, because during the first pick there is no open prompt and the tests below
        // would refuse the command.
        if (entity == Entities.FirstSelection) return OnFirstPickCommand(viewer, command);
        var prompt = presented;
        if (round is null || prompt is null) return "no choice is open";
        if (prompt.Seat != viewer.Seat) return $"the open choice belongs to seat {prompt.Seat}";
        // The prompt's kind, the entity addressed and the command must all agree. A card that was
        // not offered or malformed arguments fall through to null and are refused.
        RoundCommand? answer = (prompt.Kind, entity.TypeName, command.Cmd) switch
        {
            (PromptKind.PlayCard, WireNames.UseCardSelection.Type, WireNames.UseCardSelection.CmdUse)
                when OfferedCard(prompt, command) is int id => new PlayCard(prompt.Seat, id),
            (PromptKind.Shake, WireNames.ShakeSelection.Type, WireNames.ShakeSelection.CmdShake) => new DecideShake(prompt.Seat, true),
            (PromptKind.Shake, WireNames.ShakeSelection.Type, WireNames.ShakeSelection.CmdPass) => new DecideShake(prompt.Seat, false),
            (PromptKind.ChooseFieldCard, WireNames.AmbiguousSelection.Type, WireNames.AmbiguousSelection.CmdSelect)
                when OfferedCard(prompt, command) is int id => new ChooseFieldCard(prompt.Seat, id),
            (PromptKind.AnimalAsJunk, WireNames.Animal2JunkSelection.Type, WireNames.Animal2JunkSelection.CmdSelect)
                when command.Args is [bool useJunk] => new DecideAnimalAsJunk(prompt.Seat, useJunk),
            (PromptKind.GoOrStop, WireNames.GoSelection.Type, WireNames.GoSelection.CmdGo) => new DecideGo(prompt.Seat, true),
            (PromptKind.GoOrStop, WireNames.GoSelection.Type, WireNames.GoSelection.CmdStop) => new DecideGo(prompt.Seat, false),
            _ => null,
        };
        if (answer is null) return $"not an answer to the open {prompt.Kind} choice";
        // Set before the engine judges the answer, so even a refused one counts as activity.
        seats[viewer.Seat].AnsweredThisRound = true;
        return Answer(answer);
    }

    /// <summary>
    /// Turns a client's NetId into the engine's card id, or null unless the card is in this round
    /// and the prompt offers it.
    /// </summary>
    private int? OfferedCard(Prompt prompt, TableCommand command)
    {
        if (command.Args is not [string netId]) return null;
        var card = cards.Values.FirstOrDefault(c => c.NetId == netId);
        return card is not null && prompt.Offers(card.RulesId) ? card.RulesId : null;
    }

    /// <summary>
    /// Returns the engine's refusal, or null once accepted. The open prompt is cleared later, when
    /// its PromptAnswered event is presented.
    /// </summary>
    private string? Answer(RoundCommand command)
    {
        var result = round!.Apply(command);
        if (!result.Accepted) return result.Refusal;
        Show(result.Events);
        return null;
    }

    // ---- the end of a round -----------------------------------------------------------------------------

    private void EndRound(RoundResult result)
    {
        presented = null;
        // Settled before anything is announced, so players are not shown a result the store did
        // not take.
        if (Settle(result) is not { } settled)
        {
            StopForBrokenStore();
            return;
        }
        RoundsPlayed++;
        SetState(GameState.PostRound);
        var lines = new List<PlayerResult>();
        foreach (var line in result.Seats)
        {
            var seat = seats[line.Seat];
            long change;
            if (seat.Member is not null)
            {
                // This round's own change: the balance may also hold a round the member left at another table.
                var member = settled.GetValueOrDefault(seat.Member.MemberId, new SettledChips(0, seat.Chips));
                // Taken from the store's reply, not from the engine's line; a member missing from
                // the reply shows a change of 0 and keeps its chips.
                change = member.Change;
                seat.Chips = member.Balance;
            }
            else
            {
                long before = seat.Chips;
                // A bot cannot go below zero. Holding 300 and losing 500, it ends at 0 and the
                // result reports a change of -300.
                seat.Chips = Math.Max(0, seat.Chips + line.ChipChange);
                change = seat.Chips - before;
            }
            lines.Add(new PlayerResult(SlotId(line.Seat), line.IsWin, line.Score, change, line.GwangBak, line.MeongBak, line.PiBak));
        }
        World.Rpc(Entities.Game, WireNames.Game.RpcEndRound, lines);
        foreach (var seat in seats) SetIfChanged(seat.Slot, WireNames.PlayerSlot.Chips, seat.Chips);

        consecutiveDraws = result.IsDraw ? consecutiveDraws + 1 : 0;
        // After a draw the same seat opens again; otherwise the winner does.
        nextFirstSeat = result.IsDraw ? round!.Setup.FirstSeat : result.WinnerSeat;
        // Clears the humans' Ready flags, so it must run before ReadyToContinue or a flag from the
        // last wait would end this one.
        foreach (var seat in seats) AfterRoundFor(seat);
        int serial = ++readySerial;
        PostAfter(options.ReadyTimeout, () =>
        {
            if (readySerial == serial) ContinueAfterRound();
        });
        // With no human left to wait for, the table goes on without the timeout.
        if (ReadyToContinue()) ContinueAfterRound();
    }

    /// <summary>
    /// Settles the humans' chips in one store transaction. Bots play for the house, so what a member wins
    /// from a bot is paid and what a member loses to one is taken; the bots' own chips are the table's.
    /// Null when the store could not take it: then nothing moved.
    /// </summary>
    private IReadOnlyDictionary<long, SettledChips>? Settle(RoundResult result)
    {
        // One line per human, with the outcome as 0 for a draw, 1 for a win and -1 for a loss.
        var lines = result.Seats
            .Where(l => seats[l.Seat].Member is not null)
            .Select(l => new RoundSettlementLine(seats[l.Seat].Member!.MemberId, l.ChipChange,
                result.IsDraw ? 0 : l.IsWin ? 1 : -1, l.Score))
            .ToList();
        if (lines.Count == 0) return new Dictionary<long, SettledChips>();
        // The summed change of the seats without a member. If a human wins 300 from two bots
        // losing 100 and 200, this is -300.
        long houseDelta = result.Seats.Where(l => seats[l.Seat].Member is null).Sum(l => l.ChipChange);
        try
        {
            return store.SettleRound(lines, houseDelta);
        }
        catch (Exception ex)
        {
            log.Error($"[{Name}] the round's settlement could not be stored ({ex.Message}); no chips moved, the table stops "
                + "and its players are sent away, and no table deals again until the store takes writes");
            return null;
        }
    }

    /// <summary>
    /// A round that cannot be settled must not be followed by more: the players leave with a failure close,
    /// and the game server opens no table until the store works again.
    /// </summary>
    private void StopForBrokenStore()
    {
        host.StoreFailed();
        round = null;
        CloseTable(CustomCloseCode.StoreUnavailable);
    }

    /// <summary>Idle and chip checks of one seat after the result has gone out.</summary>
    private void AfterRoundFor(Seat seat)
    {
        // An absent human keeps its seat until here, so that the round is settled for it, and is
        // then freed.
        if (seat.IsBot || seat.Member is null) return;
        if (seat.IsAbsent)
        {
            FreeSeat(seat);
            return;
        }
        seat.Ready = false;
        // Counts idle rounds in a row: two unanswered rounds give 2, and a round with an answer,
        // or without a prompt, sets it back to 0.
        seat.IdleRounds = seat.HadPrompt && !seat.AnsweredThisRound ? seat.IdleRounds + 1 : 0;
        // A seat holding exactly the stake may play on.
        if (seat.Chips < Stake)
        {
            log.Info($"[{Name}] seat {seat.Index} holds {seat.Chips} chips, below the stake {Stake}; closing");
            // Viewer is not null here, since absent humans returned above.
            seat.Viewer!.Connection.Close(CustomCloseCode.NoChips);
        }
        else if (seat.IdleRounds >= options.IdleRoundLimit)
        {
            log.Info($"[{Name}] seat {seat.Index} was idle for {seat.IdleRounds} rounds; closing");
            seat.Viewer!.Connection.Close(CustomCloseCode.NoActivity);
        }
    }

    private bool ReadyToContinue() => seats.All(s => s.IsBot || s.IsFree || s.Ready);

    private string? OnReadyCommand(SeatViewer viewer, NetEntity slot)
    {
        var seat = seats[viewer.Seat];
        if (slot != seat.Slot) return "a player may only ready its own seat";
        if (State != GameState.PostRound) return "no round result is waiting";
        seat.Ready = true;
        seat.AnsweredThisRound = true;
        if (ReadyToContinue()) ContinueAfterRound();
        return null;
    }

    /// <summary>
    /// Reached from the last ready command, from the timeout, or straight from EndRound. The state
    /// test lets one of them through, because dealing or ending the game leaves PostRound.
    /// </summary>
    private void ContinueAfterRound()
    {
        if (closed || State != GameState.PostRound) return;
        // Makes the pending ready timeout stale: a timer that holds 4 finds 5 and does nothing.
        readySerial++;
        // Without members there is nothing to settle, so a table of bots does not depend on the
        // store.
        if (seats.Any(s => s.Member is not null) && !host.StoreReady())
        {
            log.Warn($"[{Name}] the store still takes no writes; the table stops instead of dealing");
            CloseTable(CustomCloseCode.StoreUnavailable);
            return;
        }
        if (Kind != TableKind.BotsOnly && seats.All(s => s.Viewer is null))
        {
            CloseTable();
            return;
        }
        // Must precede the bot seating below: a private room with a free seat goes back to
        // waiting, while other tables fill it with a bot.
        if (Kind == TableKind.Private && seats.Any(s => s.IsFree))
        {
            EndGame();
            return;
        }
        foreach (var free in seats.Where(s => s.IsFree)) SeatBot(free);
        StartRound(nextFirstSeat);
    }

    /// <summary>A private room that lost a player goes back to waiting for its master's start.</summary>
    private void EndGame()
    {
        ClearCards();
        round = null;
        // Bots leave so that their seats are free again in the waiting room; StartGame seats new
        // ones where needed.
        foreach (var bot in seats.Where(s => s.IsBot)) ClearSeat(bot);
        World.Rpc(Entities.Game, WireNames.Game.RpcEndGame);
        // Joinable before the state says so: a player who sees the waiting room may at once bring a friend.
        host.Reopen(this, seats.Count(s => s.Member is not null));
        SetState(GameState.PreGame);
        RefreshStartability();
    }
}
