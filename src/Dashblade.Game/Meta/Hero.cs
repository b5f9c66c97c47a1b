namespace Dashblade;

/// <summary>A hero of the roster. Only its state changes at run time; the rest is authored.</summary>
public class Hero
{
    /// <summary>The hero's identity in the stored settings and the analytics events; exact, case-sensitive.</summary>
    public string alias = "";
    public HeroUnlockType unlockType;
    /// <summary>For <see cref="HeroUnlockType.Stage"/>: the 0-based stage whose reaching unlocks the hero.</summary>
    public int unlockStage;
    public int price;
    public Player playerPrefab;
    public Sprite sprAvatar;
    public Sprite sprAvatarLocked;
    public Sprite sprSilhouette;
    public Sprite sprSilhouetteFill;
    public Material matSilhouetteFill;
    public GameObject prefabUnlockHero;
    public GameObject prefabUnlockHeroFx;

    public HeroState state { get; set; }

    public override string ToString() => alias;
}
