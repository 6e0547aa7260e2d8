namespace Game.Tests;

/// <summary>
/// Tests that cannot run beside others: they change what the whole process shares (environment variables such
/// as HOME or DISPLAY, the one Raylib window or audio device), or their outcome is known to change beside the
/// rest. They run one after another, after the collections that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RunsAlone
{
    public const string Name = "runs alone";
}
