/*
 * Exposes the current level and moves it; LevelProvider schedules a save after each move.
 */
namespace Morvane.LevelBased.Logic;

public interface ILevelProvider
{
    int CurrentLevelNumber { get; }
    Level CurrentLevel { get; }
    void MoveToNext();
    void MoveTo(int levelNumber);
    Level GetLevelByNumber(int levelNumber);
}
