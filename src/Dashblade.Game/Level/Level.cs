namespace Dashblade;

/// <summary>One level: its encounters in track order, and the finish placed after them.</summary>
public class Level
{
    public List<SubLevel> blocks = new();
    public SubLevel finishBlock;
}
