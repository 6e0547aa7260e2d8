namespace Platform.Tests;

/// <summary>
/// Tests that change what the whole process shares (environment variables such as HOME or DISPLAY, the one
/// Raylib window or audio device) run alone, after the collections that run side by side.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ProcessEnvironment
{
    public const string Name = "process environment";
}
