using Kestrova.Saves.Data;

namespace Kestrova.Saves.Conflicts;

public enum ConflictSolveStatus
{
    Solved = 0,
    Forced = 1,
    NotSolved = 2,
    BothCorrupted = 3,
    BothEmpty = 4,
}

public sealed class ConflictSolveResult
{
    public ConflictSolveResult(ConflictSolveStatus status, SaveData? result)
    {
        Status = status;
        Result = result;
    }

    public ConflictSolveStatus Status { get; }

    /// <summary>The chosen save; null when none was chosen.</summary>
    public SaveData? Result { get; }

    public override string ToString() => $"{Status}: {Result?.ToString() ?? "no save"}";
}

/// <summary>Decides which of the local and the remote save becomes the game's save.</summary>
public interface IAutoConflictSolver
{
    ConflictSolveResult Solve(SaveData local, SaveData remote);
}

public sealed class AutoConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote)
    {
        ArgumentNullException.ThrowIfNull(local);
        ArgumentNullException.ThrowIfNull(remote);
        if (local.HasErrors && remote.HasErrors) return new(ConflictSolveStatus.BothCorrupted, null);
        if (local.IsEmpty && remote.IsEmpty) return new(ConflictSolveStatus.BothEmpty, null);
        if (local.IsEmpty) return Solved(remote);
        if (remote.IsEmpty) return Solved(local);

        var localMeta = local.Result!.Meta;
        var remoteMeta = remote.Result!.Meta;
        if (localMeta is null) return Solved(remote);
        if (localMeta.IsEqualTo(remoteMeta)) return Solved(Newer(local, remote));
        // Metas that cannot be compared (different kinds, or none on the remote side) leave the time stamps to decide.
        var comparison = localMeta.CompareTo(remoteMeta);
        if (comparison is null) return Solved(Newer(local, remote));
        if (comparison.AreEqual) return Solved(local);
        return Solved(ReferenceEquals(comparison.BestOne, localMeta) ? local : remote);
    }

    private static ConflictSolveResult Solved(SaveData save) => new(ConflictSolveStatus.Solved, save);

    /// <summary>The later save; a tie keeps the local one.</summary>
    private static SaveData Newer(SaveData local, SaveData remote) =>
        local.Result!.TimeStamp >= remote.Result!.TimeStamp ? local : remote;
}

public sealed class LocalOnlyConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote) => new(ConflictSolveStatus.Forced, local);
}

public sealed class RemoteOnlyConflictSolver : IAutoConflictSolver
{
    public ConflictSolveResult Solve(SaveData local, SaveData remote) => new(ConflictSolveStatus.Forced, remote);
}
