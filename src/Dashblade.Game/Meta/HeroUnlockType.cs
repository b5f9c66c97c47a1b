namespace Dashblade;

public enum HeroUnlockType
{
    /// <summary>Available from the start.</summary>
    None = 0,
    /// <summary>Unlocked by play on reaching <see cref="Hero.unlockStage"/>.</summary>
    Stage = 1,
    /// <summary>Bought for <see cref="Hero.price"/> gold.</summary>
    Gold = 2,
}
