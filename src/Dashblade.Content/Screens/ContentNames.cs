namespace Dashblade.Content;

/// <summary>Names of the screen controls that the bot, the tests and the program press by name.</summary>
public static class ContentNames
{
    public const string StartButton = "StartButton";
    public const string NextButton = "NextButton";
    public const string ReviveButton = "ReviveButton";
    public const string DoubleRewardButton = "DoubleRewardButton";
    public const string DevButton = "DevButton";
    /// <summary>The menu's badge under the progress line once the final stage has been won.</summary>
    public const string CompleteBadge = "AllStagesCleared";
    /// <summary>The run's pause control, in its top bar.</summary>
    public const string PauseButton = "PauseButton";
    public const string DevPanel = "DevPanel";
    public const string DevStageField = "DevStage";
    public const string DevLevelField = "DevLevel";
    public const string DevGoldField = "DevGold";
    public const string DevSetLevelButton = "DevSetLevel";
    public const string DevSetGoldButton = "DevSetGold";
    public const string DevUnlockAllButton = "DevUnlockAll";
    public const string DevLockAllButton = "DevLockAll";
    public const string DevCloseButton = "DevClose";

    /// <summary>The choose control of a hero's slot.</summary>
    public static string HeroSlot(string alias) => "HeroSlot-" + alias;

    /// <summary>The buy control of a hero for sale.</summary>
    public static string BuyHero(string alias) => "BuyHero-" + alias;
}
