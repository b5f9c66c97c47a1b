/*
 * Covers what outlives a level: string arrays kept in PlayerPrefs, gold, hero unlocks, purchases
 * and the chosen hero. The storage tests use StoredStringArray alone, while the loading and reward
 * tests pair a MetaController with a disabled GameController that supplies the stage and level.
 * Purchase and hero choice run in a full TestScene, as they also touch the menu and the player.
 * Init reads the saved values, so a test that writes preferences must call it again to see them.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

public class MetaTests
{
    /// <summary>
    /// The text after the header's bar is the entries run together without separators: ab and cde
    /// become abcde. Boundaries therefore come from the header, which is how an entry may itself
    /// contain a bar or be empty, as in the last row.
    /// </summary>
    [Theory]
    [InlineData("Aw==|")]
    [InlineData("AwM=|axe", "axe")]
    [InlineData("AwID|abcde", "ab", "cde")]
    [InlineData("AwMAAQ==|a|bc", "a|b", "", "c")]
    public void String_arrays_are_stored_in_the_header_and_joined_form(string stored, params string[] entries)
    {
        using var w = new GameWorld();
        Assert.True(StoredStringArray.SetStringArray("K", entries));
        Assert.Equal(stored, PlayerPrefs.GetString("K"));
        Assert.Equal(entries, StoredStringArray.GetStringArray("K"));
    }

    /// <summary>
    /// Broken input gives an empty array and a logged error naming the key, not an exception. A key
    /// that was not stored reads as empty too.
    /// </summary>
    [Theory]
    [InlineData("Aw=|axe", "Corrupt preference file for K")]
    [InlineData("axe", "Corrupt preference file for K")]
    [InlineData("AwU=|abc", "Corrupt preference file for K")]
    [InlineData("!!!!|abc", "Corrupt preference file for K")]
    [InlineData("AQM=|axe", "K is not a string array")]
    public void Unreadable_string_arrays_read_as_empty_with_an_error(string stored, string error)
    {
        using var w = new GameWorld();
        PlayerPrefs.SetString("K", stored);
        Assert.Empty(StoredStringArray.GetStringArray("K"));
        Assert.Contains(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error && e.Message == error);
        Assert.Empty(StoredStringArray.GetStringArray("absent"));
    }

    /// <summary>
    /// One bad entry refuses the whole array, even beside a good one. The limit is inclusive: 255
    /// characters are accepted, 256 are not.
    /// </summary>
    [Fact]
    public void Refused_string_arrays_leave_the_stored_value()
    {
        using var w = new GameWorld();
        StoredStringArray.SetStringArray("K", new[] { "axe" });
        Assert.False(StoredStringArray.SetStringArray("K", new[] { "a", null }));
        Assert.False(StoredStringArray.SetStringArray("K", new[] { new string('x', 256) }));
        Assert.True(StoredStringArray.SetStringArray("L", new[] { new string('x', 255) }));
        Assert.Equal("AwM=|axe", PlayerPrefs.GetString("K"));
        Assert.Equal(1, w.LogCount("Can't save null entries in the string array when setting K"));
        Assert.Equal(1, w.LogCount("Strings cannot be longer than 255 characters when setting K"));
    }

    /// <summary>
    /// The game controller is returned so that a test can set the stage and level that
    /// MetaController works from. Init is left to the caller, once the heroes are in the list.
    /// </summary>
    private static (MetaController meta, GameController game) Meta(params Hero[] heroes)
    {
        var game = new GameObject("Game").AddComponent<GameController>();
        game.enabled = false;
        var meta = new GameObject("Meta").AddComponent<MetaController>();
        meta.heroes.AddRange(heroes);
        return (meta, game);
    }

    /// <summary>
    /// Leaves playerPrefab unset, so these heroes serve tests that do not put them in the scene as
    /// the player.
    /// </summary>
    private static Hero H(string alias, HeroUnlockType type, int stage = 0, int price = 0)
        => new() { alias = alias, unlockType = type, unlockStage = stage, price = price };

    [Fact]
    public void Loading_unlocks_free_and_listed_heroes_and_falls_back_to_the_first()
    {
        using var w = new GameWorld();
        var (meta, _) = Meta(H("knight", HeroUnlockType.None), H("axe", HeroUnlockType.Stage, 2), H("ninja", HeroUnlockType.Gold, price: 500));
        // Nothing is saved yet, so gold starts at 0 and the hero of type None is the one unlocked.
        meta.Init();
        Assert.Equal(0, meta.gold);
        Assert.Equal(new[] { HeroState.Unlocked, HeroState.Locked, HeroState.Locked }, meta.heroes.Select(h => h.state));
        Assert.Same(meta.heroes[0], meta.currentHero);

        // The saved list names ninja alone, yet knight stays unlocked because its type None needs
        // no entry.
        PlayerPrefs.SetInt("INV_GOLD", 700);
        StoredStringArray.SetStringArray("INV_UNLOCKED_HEROES", new[] { "ninja" });
        PlayerPrefs.SetString("INV_HERO_CURRENT", "ninja");
        meta.Init();
        Assert.Equal(new[] { HeroState.Unlocked, HeroState.Locked, HeroState.Unlocked }, meta.heroes.Select(h => h.state));
        Assert.Same(meta.heroes[2], meta.currentHero);
        Assert.Equal(700, meta.gold);

        // Aliases are compared case-sensitively, so this one matches no hero.
        PlayerPrefs.SetString("INV_HERO_CURRENT", "Ninja");
        meta.Init();
        Assert.Same(meta.heroes[0], meta.currentHero);
    }

    [Fact]
    public void Rewards_grow_by_stage_and_a_stage_hero_unlocks_when_its_stage_is_reached()
    {
        using var w = new GameWorld();
        var (meta, game) = Meta(H("knight", HeroUnlockType.None), H("early", HeroUnlockType.Stage, 2), H("axe", HeroUnlockType.Stage, 2));
        meta.Init();
        // The reward is 100 * (stage + 1): stage 4 gives 500.
        foreach (var (stage, gold) in new[] { (0, 100), (1, 200), (4, 500) })
        {
            game.stage = stage;
            meta.OnLevelStart();
            Assert.Equal(gold, meta.lastReward.gold);
        }

        // Two heroes wait for stage 2. The reward announces the later one in the list, and
        // completing a level while still in stage 1 leaves it locked.
        game.stage = 1;
        game.level = 3;
        meta.OnLevelStart();
        Assert.Same(meta.heroes[2], meta.lastReward.unlockingHero);
        meta.OnLevelComplete();
        Assert.Equal(HeroState.Locked, meta.heroes[2].state);

        // OnLevelStart is not called again, so lastReward still holds 200 gold and axe. This
        // completion pays it a second time, 200 + 200 = 400, and unlocks axe because the stage is
        // now 2.
        game.stage = 2;
        game.level = 0;
        meta.OnLevelComplete();
        Assert.Equal(HeroState.Unlocked, meta.heroes[2].state);
        Assert.Equal(HeroState.Locked, meta.heroes[1].state);
        Assert.Equal("AwYD|knightaxe", PlayerPrefs.GetString("INV_UNLOCKED_HEROES"));
        Assert.Equal(400, PlayerPrefs.GetInt("INV_GOLD"));
        Assert.Equal("knight", PlayerPrefs.GetString("INV_HERO_CURRENT"));
    }

    [Fact]
    public void Buying_needs_a_gold_hero_and_enough_gold()
    {
        using var w = new GameWorld();
        var scene = TestScene.Build(extraHeroes: new[] { H("ninja", HeroUnlockType.Gold, price: 300), H("axe", HeroUnlockType.Stage, 3) });
        w.Step();
        var meta = scene.Meta;
        // Index 0 is the scene's own hero and the extra ones follow it. One coin short of 300 is
        // refused, and so is a stage hero at any tried amount; the exact price suffices and leaves
        // 0.
        meta.gold = 299;
        meta.BuyHero(meta.heroes[1]);
        meta.gold = 1000;
        meta.BuyHero(meta.heroes[2]);
        Assert.Equal(HeroState.Locked, meta.heroes[1].state);
        Assert.Equal(0, w.LogCount("hero_bought"));

        meta.gold = 300;
        meta.BuyHero(meta.heroes[1]);
        Assert.Equal(HeroState.Unlocked, meta.heroes[1].state);
        Assert.Equal(0, meta.gold);
        Assert.Equal("0", scene.Menu.lblCoins.text);
        // Buying unlocks a hero without selecting it.
        Assert.Same(meta.heroes[0], meta.currentHero);
        // Comparing the whole list also fixes the order, bought before unlocked, and that each is
        // logged once.
        var events = w.LogLines("[AnalyticsManager] Log event");
        Assert.Equal(new[]
        {
            "[AnalyticsManager] Log event: hero_bought \n with params: hero => ninja; ",
            "[AnalyticsManager] Log event: hero_unlocked \n with params: hero => ninja; ",
        }, events);
    }

    [Fact]
    public void Choosing_a_hero_saves_it_and_puts_a_fresh_copy_in_the_scene()
    {
        using var w = new GameWorld();
        var other = new Hero { alias = "ninja", unlockType = HeroUnlockType.None, playerPrefab = Templates.Hero("Ninja") };
        var scene = TestScene.Build(extraHeroes: new[] { other });
        w.Step();
        var before = scene.Player;
        // No frame runs between this call and the checks, so the swap must be complete when
        // ChoseHero returns. The scene's player is read again because the earlier reference is now
        // a destroyed hero.
        scene.Meta.ChoseHero(other);
        Assert.True(before.IsDestroyed);
        Assert.Equal("Ninja", scene.Player.gameObject.name);
        Assert.Equal("ninja", PlayerPrefs.GetString("INV_HERO_CURRENT"));
        Assert.Equal(1, w.LogCount("Log event: hero_change"));
    }
}
