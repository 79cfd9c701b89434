namespace Hwatu.Rules;

/// <summary>Decides every choice of one seat: the answer to any prompt, and the first-pick position.</summary>
public interface IPlayerPolicy
{
    RoundCommand Decide(SeatView view, Prompt prompt);

    int PickFirstCard(FirstPick pick, int seat);
}

/// <summary>Plays a round to its end with one policy per seat.</summary>
public static class RoundRunner
{
    /// <summary>Generous bound on the choices of one round; a round that needs more is stuck.</summary>
    public const int MaxCommands = 500;

    public static RoundResult Run(Round round, IReadOnlyList<IPlayerPolicy> policies, Action<RoundCommand, CommandResult>? observe = null)
    {
        for (int n = 0; n < MaxCommands; n++)
        {
            if (round.Result is { } result) return result;
            var prompt = round.Pending ?? throw new InvalidOperationException("The round waits for nothing but is not over.");
            var command = policies[prompt.Seat].Decide(round.ViewFor(prompt.Seat), prompt);
            var answer = round.Apply(command);
            observe?.Invoke(command, answer);
            if (!answer.Accepted) throw new InvalidOperationException($"The policy of seat {prompt.Seat} chose a refused command: {answer.Refusal}");
        }
        throw new InvalidOperationException($"The round did not end within {MaxCommands} choices.");
    }
}
