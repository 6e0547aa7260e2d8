namespace Morvane.Game.Flow;

/// <summary>Fired once the "Game" scene has run for one frame.</summary>
public sealed class GameSceneLoaded
{
}
