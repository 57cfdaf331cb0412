/*
 * Decides which of two copies of a save, local or remote, is kept, and reports how the choice was
 * made. AutoConflictSolver goes by the error and emptiness flags of the copies, while the other
 * two solvers return their fixed side without inspecting either. None of the solvers keeps state
 * between calls.
 */
namespace Korvane.Saves;

public enum ConflictSolveStatus
{
    Solved = 0,
    Forced = 1,
    NotSolved = 2,
    BothCorrupted = 3,
    BothEmpty = 4,
}

/// <summary>
/// AutoConflictSolver leaves Result null with BothCorrupted and BothEmpty, so read Status before
/// using it.
/// </summary>
public readonly record struct ConflictSolveResult(ConflictSolveStatus Status, SaveData? Result);

public interface IAutoConflictSolver
{
    ConflictSolveResult Solve(SaveData local, SaveData remote);
}

/// <summary>Picks one of two loaded copies: a copy with components over an empty one, the remote one when both have.</summary>
public sealed class AutoConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        // Tested before emptiness: two copies that both have errors and are both empty give
        // BothCorrupted, not BothEmpty.
        if (local.HasErrors && remote.HasErrors)
        {
            return new ConflictSolveResult(ConflictSolveStatus.BothCorrupted, null);
        }

        if (local.IsEmpty && remote.IsEmpty)
        {
            return new ConflictSolveResult(ConflictSolveStatus.BothEmpty, null);
        }

        if (local.IsEmpty)
        {
            return new ConflictSolveResult(ConflictSolveStatus.Solved, remote);
        }

        if (remote.IsEmpty)
        {
            return new ConflictSolveResult(ConflictSolveStatus.Solved, local);
        }

        return new ConflictSolveResult(ConflictSolveStatus.Solved, remote);
    }
}

public sealed class LocalOnlyConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote) => new(ConflictSolveStatus.Forced, local);
}

public sealed class RemoteOnlyConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote) => new(ConflictSolveStatus.Forced, remote);
}
