namespace Dashblade;

/// <summary>
/// What the player owns across levels and launches: the hero roster with its locks, the chosen hero and the
/// gold. It computes each level's reward when the level is prepared and pays it on the win. Every change is
/// saved at once.
/// </summary>
public class MetaController : Singleton<MetaController>
{
    public const string KeyGold = "INV_GOLD";
    public const string KeyHeroCurrent = "INV_HERO_CURRENT";
    public const string KeyUnlockedHeroes = "INV_UNLOCKED_HEROES";

    /// <summary>The roster in slot order; the first hero is the fallback choice. Must hold at least one.</summary>
    public List<Hero> heroes = new();
    public int gold;
    public LevelReward lastReward;
    /// <summary>Heard when gold buys a hero, and when a stage hero unlocks (after the victory's own sound).</summary>
    public AudioClip sfxBuy, sfxUnlock;
    public float unlockSoundDelay = 0.9f;

    public Hero currentHero { get; private set; }

    /// <summary>Loads the inventory.</summary>
    public void Init()
    {
        if (heroes.Count == 0) throw new InvalidOperationException("The hero roster is empty: the content must hold at least one hero.");
        gold = PlayerPrefs.GetInt(KeyGold, 0);
        if (gold < 0)
        {
            // A hand-edited or damaged store; a debt would lock the shop for good.
            Debug.LogError("Stored " + KeyGold + " is negative (" + gold.ToString(System.Globalization.CultureInfo.InvariantCulture) + "): starting from 0");
            gold = 0;
        }
        var unlocked = StoredStringArray.GetStringArray(KeyUnlockedHeroes);
        foreach (var hero in heroes)
        {
            bool listed = Array.IndexOf(unlocked, hero.alias) >= 0;
            hero.state = listed || hero.unlockType == HeroUnlockType.None ? HeroState.Unlocked : HeroState.Locked;
        }
        var chosen = PlayerPrefs.GetString(KeyHeroCurrent, "");
        currentHero = heroes.Find(h => h.alias == chosen);
        if (currentHero == null)
        {
            if (chosen.Length > 0) Debug.LogWarning("Stored " + KeyHeroCurrent + " \"" + chosen + "\" names no hero: " + heroes[0].alias + " is chosen");
            currentHero = heroes[0];
        }
    }

    public void Save()
    {
        PlayerPrefs.SetInt(KeyGold, gold);
        var unlocked = new List<string>();
        foreach (var hero in heroes)
            if (hero.state == HeroState.Unlocked) unlocked.Add(hero.alias);
        StoredStringArray.SetStringArray(KeyUnlockedHeroes, unlocked.ToArray());
        PlayerPrefs.SetString(KeyHeroCurrent, currentHero.alias);
        PlayerPrefs.Save();
    }

    /// <summary>The reward of the level about to be played, from the current place.</summary>
    public void OnLevelStart()
    {
        var gc = GameController.Instance;
        lastReward = new LevelReward { stage = gc.stage, level = gc.level };
        lastReward.gold = 100 * lastReward.stage + 100;
        // The last matching hero in roster order wins.
        foreach (var hero in heroes)
        {
            if (hero.state == HeroState.Locked && hero.unlockType == HeroUnlockType.Stage && hero.unlockStage - 1 == lastReward.stage)
                lastReward.unlockingHero = hero;
        }
    }

    /// <summary>Pays the reward after the win has advanced the place; a stage hero unlocks when the place reached its stage.</summary>
    public void OnLevelComplete()
    {
        gold = AddGold(gold, lastReward.gold);
        var hero = lastReward.unlockingHero;
        if (hero != null && GameController.Instance.stage == hero.unlockStage)
        {
            hero.state = HeroState.Unlocked;
            if (sfxUnlock != null) SfxController.PlaySound(sfxUnlock, delay: unlockSoundDelay);
            AnalyticsController.LogEvent("hero_unlocked", HeroParams(hero));
        }
        Save();
    }

    /// <summary>Pays the level's reward a second time; returns the total now paid for the level.</summary>
    public int DoubleGoldReward()
    {
        gold = AddGold(gold, lastReward.gold);
        Save();
        return 2 * lastReward.gold;
    }

    public void ChoseHero(Hero heroToChose)
    {
        currentHero = heroToChose;
        Save();
        GameController.Instance.SwitchPlayer(heroToChose.playerPrefab);
        UIController.Instance.screenMenu.uiHeroes.Init();
        AnalyticsController.LogEvent("hero_change", HeroParams(heroToChose));
    }

    public void BuyHero(Hero heroToBuy)
    {
        if (heroToBuy.unlockType != HeroUnlockType.Gold) return;
        if (gold < heroToBuy.price) return;
        heroToBuy.state = HeroState.Unlocked;
        gold -= heroToBuy.price;
        Save();
        if (sfxBuy != null) SfxController.PlaySound(sfxBuy);
        UIController.Instance.screenMenu.Show();
        AnalyticsController.LogEvent("hero_bought", HeroParams(heroToBuy));
        AnalyticsController.LogEvent("hero_unlocked", HeroParams(heroToBuy));
    }

    public void DevUnlockAll()
    {
        foreach (var hero in heroes) hero.state = HeroState.Unlocked;
        Save();
    }

    /// <summary>Locks every hero that is not free from the start; the chosen one stays chosen.</summary>
    public void DevLockAll()
    {
        foreach (var hero in heroes)
            if (hero.unlockType != HeroUnlockType.None) hero.state = HeroState.Locked;
        Save();
    }

    /// <summary>Saturates instead of wrapping: a hoard near the top of the range stays there.</summary>
    private static int AddGold(int gold, int amount) => (int)Math.Clamp((long)gold + amount, 0, int.MaxValue);

    private static Dictionary<string, string> HeroParams(Hero hero) => new() { ["hero"] = hero.alias };
}
