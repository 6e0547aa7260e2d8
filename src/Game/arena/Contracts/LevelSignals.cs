namespace Morvane.LevelBased.Flow.Signals;

// The level-flow signals the arena listens to or fires; the level flow declares them and binds their lists.

/// <summary>Play begins.</summary>
public sealed class LevelStarted
{
}

/// <summary>Common ending steps of completing, failing and restarting.</summary>
public sealed class LevelEnding
{
}

/// <summary>The level is ending with the player alive (the count-down ran out).</summary>
public sealed class LevelCompleting
{
}

/// <summary>The level is ending with the player dead (also when the count-down runs out on a swallowed player).</summary>
public sealed class LevelFailing
{
}
