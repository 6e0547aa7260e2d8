/*
 * Checks which of two saves each conflict solver picks, and with what status. Make builds a local
 * or remote save in a given state, the solver gets the pair, and the tests compare the chosen
 * object with the one passed in. The automatic solver first looks at which sides are usable, then
 * at their metas, and in some cases at their time stamps. ScoreMeta and OtherMeta supply the meta
 * outcomes it must tell apart, while the forcing solvers ignore content altogether.
 */
using Kestrova.Saves.Conflicts;
using Kestrova.Saves.Data;

namespace Game.Tests.Saves;

public sealed class ConflictSolverTests
{
    public enum Kind
    {
        Valid,
        Missing,
        Corrupted,
        NoComponents,
    }

    /// <summary>
    /// Missing and Corrupted both give a null model and differ in the error flag alone.
    /// NoComponents has a model with a header but an empty component list. The meta is attached
    /// only where a model exists.
    /// </summary>
    private static SaveData Make(Kind kind, bool local, int minutes = 0, SaveMeta? meta = null)
    {
        var model = kind switch
        {
            Kind.Valid => SaveFixture.Model(1, SaveFixture.Epoch.AddMinutes(minutes)),
            Kind.NoComponents => new SaveModel(new SerializationHeader(SaveFixture.Epoch), []),
            _ => null,
        };
        if (model is not null) model.Meta = meta;
        var result = new SaveParsingResult(model, kind == Kind.Corrupted);
        return local ? new LocalSaveData(result) : new RemoteSaveData(result);
    }

    /// <summary>
    /// Both sides must be corrupted to give BothCorrupted; a corrupted save beside a missing one
    /// counts as BothEmpty. One valid side wins against a missing, corrupted or component-less one.
    /// </summary>
    [Theory]
    [InlineData(Kind.Corrupted, Kind.Corrupted, ConflictSolveStatus.BothCorrupted, null)]
    [InlineData(Kind.Missing, Kind.Missing, ConflictSolveStatus.BothEmpty, null)]
    [InlineData(Kind.Corrupted, Kind.Missing, ConflictSolveStatus.BothEmpty, null)]
    [InlineData(Kind.Missing, Kind.Corrupted, ConflictSolveStatus.BothEmpty, null)]
    [InlineData(Kind.NoComponents, Kind.Missing, ConflictSolveStatus.BothEmpty, null)]
    [InlineData(Kind.Corrupted, Kind.Valid, ConflictSolveStatus.Solved, "remote")]
    [InlineData(Kind.Missing, Kind.Valid, ConflictSolveStatus.Solved, "remote")]
    [InlineData(Kind.Valid, Kind.Missing, ConflictSolveStatus.Solved, "local")]
    [InlineData(Kind.Valid, Kind.Corrupted, ConflictSolveStatus.Solved, "local")]
    [InlineData(Kind.Valid, Kind.NoComponents, ConflictSolveStatus.Solved, "local")]
    public void The_automatic_solver_follows_its_table(Kind local, Kind remote, ConflictSolveStatus status, string? chosen)
    {
        var l = Make(local, true);
        var r = Make(remote, false);

        var result = new AutoConflictSolver().Solve(l, r);

        Assert.Equal(status, result.Status);
        // A null choice means the result must hold no save. Reference equality proves that the
        // solver returns the object it was given, not an equal one.
        Assert.Same(chosen switch { "local" => l, "remote" => r, _ => null }, result.Result);
    }

    /// <summary>
    /// The two rows swap which side is newer, so a choice made by time would fail one of them.
    /// </summary>
    [Theory]
    [InlineData(0, 5)]
    [InlineData(5, 0)]
    public void Two_valid_saves_without_meta_give_the_remote_one_whatever_their_time_stamps(int localMinutes, int remoteMinutes)
    {
        var remote = Make(Kind.Valid, false, remoteMinutes);

        Assert.Same(remote, new AutoConflictSolver().Solve(Make(Kind.Valid, true, localMinutes), remote).Result);
    }

    /// <summary>
    /// Two kinds of equality are told apart here. Scores 3 and 3 are equal metas, so the later
    /// minute decides. Scores 4 and -4 are unequal metas whose comparison says equal, and local
    /// wins although remote is newer, minute 5 against minute 1.
    /// </summary>
    [Theory]
    // local score, local minute, remote score ("other" = a meta of another kind, "none" = no meta), remote minute, chosen
    [InlineData(3, 5, "3", 1, "local")] // equal metas: the newer save
    [InlineData(3, 1, "3", 5, "remote")]
    [InlineData(3, 4, "3", 4, "local")] // a tie keeps local
    [InlineData(7, 1, "2", 5, "local")] // the comparison names the best
    [InlineData(2, 5, "7", 1, "remote")]
    [InlineData(4, 1, "-4", 5, "local")] // compared as equal though not the same
    [InlineData(1, 1, "other", 5, "remote")] // no comparison possible: the newer save
    [InlineData(1, 5, "none", 1, "local")]
    public void With_meta_the_solver_compares_progress_and_falls_back_to_time(int localScore, int localMinute, string remoteScore, int remoteMinute, string chosen)
    {
        SaveMeta? remoteMeta = remoteScore switch { "other" => new OtherMeta(), "none" => null, _ => new ScoreMeta(int.Parse(remoteScore)) };
        var local = Make(Kind.Valid, true, localMinute, new ScoreMeta(localScore));
        var remote = Make(Kind.Valid, false, remoteMinute, remoteMeta);

        var result = new AutoConflictSolver().Solve(local, remote);

        Assert.Equal(ConflictSolveStatus.Solved, result.Status);
        // The comparison yields a meta, yet the result must be the save that carries it.
        Assert.Same(chosen == "local" ? local : remote, result.Result);
    }

    /// <summary>
    /// The pairs include a missing or corrupted save on the forced side, which must still be
    /// returned as Forced.
    /// </summary>
    [Theory]
    [InlineData(Kind.Valid, Kind.Corrupted)]
    [InlineData(Kind.Missing, Kind.Valid)]
    [InlineData(Kind.Corrupted, Kind.Corrupted)]
    public void The_forcing_solvers_take_their_side_whatever_it_holds(Kind local, Kind remote)
    {
        var l = Make(local, true);
        var r = Make(remote, false);

        var localOnly = new LocalOnlyConflictSolver().Solve(l, r);
        var remoteOnly = new RemoteOnlyConflictSolver().Solve(l, r);

        Assert.Equal((ConflictSolveStatus.Forced, l), (localOnly.Status, localOnly.Result));
        Assert.Equal((ConflictSolveStatus.Forced, r), (remoteOnly.Status, remoteOnly.Result));
    }

    [Fact]
    public void Save_data_kinds_report_what_they_are()
    {
        Assert.True(new LocalSaveData((SaveModel?)null).IsLocalSave);
        Assert.False(new RemoteSaveData((SaveModel?)null).IsLocalSave);
        var initial = new InitialSaveData();
        Assert.True(initial.IsInitial && initial.IsEmpty && !initial.HasErrors && !initial.SaveCameFromNewerBuild);
        // Corrupted data is empty as well, so IsEmpty alone does not tell it from a missing save;
        // HasErrors does.
        Assert.True(SaveParsingResult.Corrupted.IsEmpty && SaveParsingResult.Corrupted.HasErrors);
    }

    /// <summary>Equal when the scores are equal; scores with the same magnitude compare as equal; otherwise the higher wins.</summary>
    private sealed class ScoreMeta(int score) : SaveMeta<ScoreMeta>
    {
        private int Score { get; } = score;

        protected override bool IsEqualToInternal(ScoreMeta meta) => meta.Score == Score;

        /// <summary>
        /// For 7 against 2 the result names this meta as best, for 2 against 7 the other one. For 4
        /// against -4 it reports equality and names none, although IsEqualToInternal returns false.
        /// </summary>
        protected override CompareResult CompareToInternal(ScoreMeta meta) =>
            Math.Abs(meta.Score) == Math.Abs(Score) ? new CompareResult(true, null) : new CompareResult(false, Score > meta.Score ? this : meta);
    }

    /// <summary>
    /// Serves as a meta of a kind that a ScoreMeta cannot be compared with, so the "other" row has
    /// to be settled by time, minute 5 over minute 1.
    /// </summary>
    private sealed class OtherMeta : SaveMeta<OtherMeta>
    {
        protected override bool IsEqualToInternal(OtherMeta meta) => true;
        protected override CompareResult CompareToInternal(OtherMeta meta) => new(true, this);
    }
}
