namespace Hwatu.Rules;

/// <summary>The events of a round's deal, and the round itself, now waiting for its first choice (or already over).</summary>
public sealed record RoundOpening(Round Round, IReadOnlyList<RoundEvent> Events);

/// <summary>
/// One round of three-player Go-Stop as a state machine: it deals, then waits for one <see cref="Prompt"/> at a time;
/// <see cref="Apply"/> takes the answer, runs the rules until the next choice and reports what happened as events.
/// A refused command changes nothing. Deterministic for a given setup (the seed drives the shuffle).
/// </summary>
public sealed partial class Round
{
    private readonly RoundCards cards;
    private readonly SeatState[] seats = new SeatState[RoundSetup.SeatCount];
    private readonly int[] ppeokMaker = new int[CardInfo.DecemberMonth + 1];
    private List<RoundEvent> events = new();
    private Prompt? pending;
    private RoundResult? result;
    private TurnState turn = new(0);
    private int goCalls;

    private Round(RoundSetup setup)
    {
        setup.Validate();
        Setup = setup;
        cards = new RoundCards(e => events.Add(e));
        for (int s = 0; s < seats.Length; s++) seats[s] = new SeatState();
        Array.Fill(ppeokMaker, NoSeat);
    }

    private const int NoSeat = -1;

    public RoundSetup Setup { get; }

    /// <summary>The choice the round waits for; none once the round is over.</summary>
    public Prompt? Pending => pending;
    public bool IsOver => result is not null;
    public RoundResult? Result => result;
    /// <summary>The seat whose turn runs (or ran last).</summary>
    public int CurrentSeat => turn.Seat;
    public bool SeptemberAnimalAsJunk { get; private set; }

    /// <summary>Cards on the table: 51 dealt cards plus any bomb cards made; ids are 0 to CardCount − 1.</summary>
    public int CardCount => cards.Count;
    public int IndexOf(int cardId) => cards.IndexOf(cardId);
    public Place PlaceOf(int cardId) => cards.PlaceOf(cardId);
    public IReadOnlyList<int> Hand(int seat) => cards.Hand(seat);
    public IReadOnlyList<int> Captured(int seat) => cards.Captured(seat);
    public IReadOnlyList<int> FieldPile(int month) => cards.Field(month);
    public int DrawPileCount => cards.DrawPile.Count;

    /// <summary>The seat that made the ppeok now lying on a month's field pile, or −1.</summary>
    public int PpeokMakerOf(int month) => ppeokMaker[month];

    public ScoreSheet Sheet(int seat) => seats[seat].Sheet;
    public int Score(int seat) => seats[seat].Sheet.Total;
    public int GoCount(int seat) => seats[seat].GoCount;
    public int ShakeCount(int seat) => seats[seat].ShakeCount;
    public int PpeokCount(int seat) => seats[seat].PpeokCount;

    /// <summary>What the seat may see of the round; bots decide from this.</summary>
    public SeatView ViewFor(int seat) => new(this, seat);

    /// <summary>Shuffles by the setup's seed (again while four of one month would lie on the field) and deals.</summary>
    public static RoundOpening Start(RoundSetup setup)
    {
        var rng = new Pcg32((ulong)(uint)setup.Seed);
        var order = Deck.DealtIndexes.ToArray();
        do rng.Shuffle(order);
        while (DealPlan.NeedsRedeal(order, setup.FirstSeat));
        return StartWithOrder(setup, order);
    }

    /// <summary>Deals a given order (top card first) by the deal pattern.</summary>
    internal static RoundOpening StartWithOrder(RoundSetup setup, int[] order)
    {
        var round = new Round(setup);
        round.Deal(order);
        return new RoundOpening(round, round.TakeEvents());
    }

    /// <summary>A round laid out card by card (for rule checks): hands, field and captured piles as given, the draw pile top first.</summary>
    internal static RoundOpening FromLayout(RoundSetup setup, RoundLayout layout)
    {
        var round = new Round(setup);
        round.Lay(layout);
        return new RoundOpening(round, round.TakeEvents());
    }

    public CommandResult Apply(RoundCommand command)
    {
        ArgumentNullException.ThrowIfNull(command);
        if (result is not null) return CommandResult.Refused("The round is over.");
        var prompt = pending;
        if (prompt is null) return CommandResult.Refused("No choice is open.");
        if (command.Seat != prompt.Seat)
            return CommandResult.Refused($"Seat {command.Seat} cannot answer: the open choice belongs to seat {prompt.Seat}.");
        if (command.Answers != prompt.Kind)
            return CommandResult.Refused($"The open choice is {prompt.Kind}, not {command.Answers}.");
        switch (command)
        {
            case PlayCard play when !prompt.Offers(play.CardId):
                return CommandResult.Refused($"Card {play.CardId} is not in the hand of seat {play.Seat}.");
            case ChooseFieldCard choice when !prompt.Offers(choice.CardId):
                return CommandResult.Refused($"Card {choice.CardId} is not one of the offered field cards.");
        }

        pending = null;
        events.Add(new PromptAnswered(prompt, command));
        switch (command)
        {
            case PlayCard play: OnPlay(play.CardId); break;
            case DecideShake shake: OnShake(shake.Shake); break;
            case ChooseFieldCard choice: OnFieldChoice(choice.CardId); break;
            case DecideAnimalAsJunk animal: OnAnimalChoice(animal.AsJunk); break;
            case DecideGo go: OnGoChoice(go.Go); break;
        }
        Continue();
        return new CommandResult(true, null, TakeEvents());
    }

    /// <summary>Sets a seat's ppeok count as if made earlier in the round (rule checks only).</summary>
    internal void SetPpeokCountForCheck(int seat, int count) => seats[seat].PpeokCount = count;

    private List<RoundEvent> TakeEvents()
    {
        var taken = events;
        events = new List<RoundEvent>();
        return taken;
    }

    private void Open(Prompt prompt)
    {
        pending = prompt;
        events.Add(new PromptOpened(prompt));
    }

    private sealed class SeatState
    {
        public ScoreSheet Sheet = ScoreSheet.Empty;
        public int GoCount, ShakeCount, PpeokCount;
        public int ScoreAtLastGo;
        public int FirstGoOrder = SettlementSeat.NeverWentGo;
        // Unlike any real value, so the deal publishes every seat's counters once.
        public (int Score, int Go, int Shake, int Ppeok) Published = (-1, -1, -1, -1);
    }
}
