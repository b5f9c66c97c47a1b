namespace Dashblade;

/// <summary>The reward of the level about to be played, made when the level is prepared.</summary>
public class LevelReward
{
    public int stage;
    public int level;
    public int gold;
    /// <summary>The locked hero that the current stage leads to, if any.</summary>
    public Hero unlockingHero;
}
