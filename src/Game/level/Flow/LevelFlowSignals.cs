using Morvane.LevelBased.Logic;

namespace Morvane.LevelBased.Flow.Signals;

// The rest of the level cycle's signals (the arena declares LevelStarted, LevelEnding and LevelCompleting).

/// <summary>Go to the home screen with the current level prepared.</summary>
public sealed class SwitchingToHome
{
}

/// <summary>Build this level's scene content.</summary>
public sealed class PrepareLevel
{
    public Level level = null!;

    public PrepareLevel()
    {
    }

    public PrepareLevel(Level level) => this.level = level;
}

/// <summary>The level's area is in the scene.</summary>
public sealed class LevelReadyToStart
{
    public Level level = null!;

    public LevelReadyToStart()
    {
    }

    public LevelReadyToStart(Level level) => this.level = level;
}

/// <summary>Prepare the current level and start it without the home screen.</summary>
public sealed class SkippingHome
{
}

/// <summary>Start the prepared level.</summary>
public sealed class SwitchingToGame
{
}

/// <summary>The player has left the result screen.</summary>
public sealed class LevelCompleted
{
}

/// <summary>The player has died; decide between revive and failure.</summary>
public sealed class ProcessFail
{
}

/// <summary>The player has left the failure screen.</summary>
public sealed class LevelFailed
{
}

/// <summary>The level is over.</summary>
public sealed class LevelEnded
{
}

/// <summary>Restart the current level.</summary>
public sealed class LevelRestarting
{
}

/// <summary>Leave the level in play for the home screen (from the pause panel); the same level is prepared again.</summary>
public sealed class LevelQuitting
{
}
