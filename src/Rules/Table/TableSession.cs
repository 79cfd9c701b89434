namespace Hwatu.Rules;

/// <summary>
/// A table of three seats across rounds: the stake, each seat's chips, the first pick, who starts each round
/// (the last winner, the same seat again after a draw) and the run of draws that doubles the next payout.
/// </summary>
public sealed class TableSession
{
    private readonly long[] chips;
    private readonly int seed;

    public TableSession(long stake, IReadOnlyList<long> startingChips, int seed)
    {
        if (stake < 0) throw new ArgumentOutOfRangeException(nameof(stake));
        if (startingChips.Count != RoundSetup.SeatCount) throw new ArgumentException("A table has three seats.", nameof(startingChips));
        Stake = stake;
        chips = startingChips.ToArray();
        this.seed = seed;
    }

    public long Stake { get; }
    public IReadOnlyList<long> Chips => chips;
    public int ConsecutiveDraws { get; private set; }
    public int RoundsPlayed { get; private set; }
    /// <summary>The seat that plays first in the next round; −1 until the first pick (or <see cref="SetStarter"/>) decides it.</summary>
    public int NextStarter { get; private set; } = FirstPick.NoSeat;
    public FirstPick? FirstPick { get; private set; }
    public Round? CurrentRound { get; private set; }
    public RoundResult? LastResult { get; private set; }

    public FirstPick BeginFirstPick(int cardCount = FirstPick.DefaultCardCount)
    {
        FirstPick = FirstPick.Lay(Pcg32.Derive(seed, -1), cardCount);
        return FirstPick;
    }

    /// <summary>A seat's first-pick choice; the pick's winner becomes the next starter once every seat has picked.</summary>
    public CommandResult PickFirst(int seat, int position)
    {
        if (FirstPick is null) return CommandResult.Refused("No first pick is running.");
        var answer = FirstPick.Pick(seat, position);
        if (answer.Accepted && FirstPick.IsComplete) NextStarter = FirstPick.Winner;
        return answer;
    }

    public void SetStarter(int seat)
    {
        if (seat is < 0 or >= RoundSetup.SeatCount) throw new ArgumentOutOfRangeException(nameof(seat));
        NextStarter = seat;
    }

    /// <summary>Changes a seat's chips between rounds (a new player sits down, chips are recharged).</summary>
    public void SetChips(int seat, long amount)
    {
        if (CurrentRound is { IsOver: false }) throw new InvalidOperationException("Chips cannot change while a round runs.");
        chips[seat] = amount;
    }

    public RoundOpening StartRound()
    {
        if (NextStarter == FirstPick.NoSeat) throw new InvalidOperationException("No seat is set to start: run the first pick first.");
        if (CurrentRound is { IsOver: false }) throw new InvalidOperationException("A round is still running.");
        var setup = new RoundSetup(Pcg32.Derive(seed, RoundsPlayed), NextStarter, chips.ToArray(), Stake, ConsecutiveDraws);
        var opening = Round.Start(setup);
        CurrentRound = opening.Round;
        if (opening.Round.Result is { } result) Settle(result);
        return opening;
    }

    /// <summary>Passes a command to the running round and settles the chips when it ends.</summary>
    public CommandResult Apply(RoundCommand command)
    {
        if (CurrentRound is null) return CommandResult.Refused("No round is running.");
        var answer = CurrentRound.Apply(command);
        if (answer.Accepted && CurrentRound.Result is { } result) Settle(result);
        return answer;
    }

    private void Settle(RoundResult result)
    {
        LastResult = result;
        RoundsPlayed++;
        foreach (var line in result.Seats) chips[line.Seat] += line.ChipChange;
        if (result.IsDraw) ConsecutiveDraws++;
        else
        {
            ConsecutiveDraws = 0;
            NextStarter = result.WinnerSeat;
        }
    }
}
