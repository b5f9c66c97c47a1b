namespace Dashblade.Content;

/// <summary>Names of scene objects that hosts and the bot address (buttons are pressed by name).</summary>
public static class ContentNames
{
    public const string StartButton = "StartButton";
    public const string NextButton = "NextButton";
    public const string ReviveButton = "ReviveButton";
}
