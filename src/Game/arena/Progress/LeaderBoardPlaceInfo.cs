/*
 * Carries one character's standing: the leaderboard makes it with place and starCount 0, sorts by
 * isDead and volume, then fills in both.
 */
namespace Morvane.Glumpa.Level;

using Character = Morvane.Glumpa.Character.Character;

public sealed class LeaderBoardPlaceInfo
{
    /// <summary>
    /// Counts from 1 once the board is sorted; 0 until then.
    /// </summary>
    public int place;
    public Character character;
    /// <summary>Experience earned in this match.</summary>
    public int starCount;
    public float volume;
    public bool isDead;

    public LeaderBoardPlaceInfo(int place, Character character, int starCount, float volume, bool isDead)
    {
        this.place = place;
        this.character = character;
        this.starCount = starCount;
        this.volume = volume;
        this.isDead = isDead;
    }

    public override string ToString() => $"{place}. {character} {volume:0.##}{(isDead ? " dead" : "")} +{starCount}";
}
