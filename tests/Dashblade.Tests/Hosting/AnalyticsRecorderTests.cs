using Dashblade.Content;
using Dashblade.Hosting;
using Dashblade.Tests.Game;

namespace Dashblade.Tests.Hosting;

public class AnalyticsRecorderTests
{
    private const string DevKey = "Ab3De6Gh9Jk2Mn5Pq8St1v";
    private const string AppId = "1234567890";
    private const string CustomAppId = "0f8fad5b-d9cb-469f-a165-70867728950e";
    private const string Secret = "Zx9Cv8Bn7Mq6Wr5Ty4Ui3Op2As1Df0Gh";
    private const string Token = "abc123def456";

    private static readonly string ValidSettings = $$"""
        { "ATTRIBUTION_A_DEV_KEY": "{{DevKey}}", "ATTRIBUTION_A_APP_ID": "{{AppId}}", "CUSTOM_EVENTS_APP_ID": "{{CustomAppId}}",
          "CUSTOM_EVENTS_SECRET_KEY": "{{Secret}}", "ATTRIBUTION_B_APP_TOKEN": "{{Token}}" }
        """;

    private static readonly Func<string, string> NoEnvironment = _ => null;

    /// <summary>The test scene with two stages of one level each and a hero that unlocks on finishing the first.</summary>
    private static TestScene Scene()
    {
        var scene = TestScene.Build(new[] { TestScene.OneLevel()[0], TestScene.OneLevel()[0] });
        scene.Meta.heroes.Add(new Hero
        {
            alias = "axe", unlockType = HeroUnlockType.Stage, unlockStage = 1, playerPrefab = Templates.Hero("Axe"),
            prefabUnlockHero = GameObject.CreateTemplate("AxeModel"), prefabUnlockHeroFx = GameObject.CreateTemplate("AxeFx"),
        });
        return scene;
    }

    [Fact]
    public void Winning_the_only_level_of_stage_one_reaches_every_recorder_in_order_and_no_key_is_written()
    {
        using var files = new AnalyticsFiles();
        files.WriteSettings(ValidSettings);
        using var w = new GameWorld();
        using var analytics = GameAnalytics.Start(w.Runtime, files.Dir, NoEnvironment);
        var scene = Scene();
        w.Step();
        scene.Game.StartGame();
        scene.Game.Win();

        // The grade follows the win as an event of its own; a win with no input taken is a clean one.
        const string start = "{stage=1,level=1,hero=knight}", win = "{stage=1,level=1}", grade = "{stage=1,level=1,stars=3}";
        Assert.Equal(new[]
        {
            "init {dev_key=set,app_id=set,version=" + GameVersion.Text + "}", "start",
            "send_event start_level " + start, "send_event win " + win, "send_event tutorial_level {}", "send_event level_grade " + grade,
            "send_event stage_passed {stage=1}", "send_event hero_unlocked {hero=axe}",
        }, files.Calls("attribution-a"));
        Assert.Equal(new[]
        {
            "init {app_id=set,secret_key=set,version=" + GameVersion.Text + "}",
            "custom_event start_level " + start, "custom_event win " + win, "custom_event tutorial_level", "custom_event level_grade " + grade,
            "custom_event stage_passed {stage=1}", "custom_event hero_unlocked {hero=axe}",
        }, files.Calls("custom-events"));
        Assert.Equal(new[]
        {
            "attach {object=AttributionServiceB}",
            "start {app_token=set,environment=production,allow_suppress_log_level=true,log_level=debug,send_in_background=true}",
            "track_event start_level", "track_event win", "track_event tutorial_level", "track_event level_grade", "track_event stage_passed", "track_event hero_unlocked",
        }, files.Calls("attribution-b"));
        Assert.Equal(new[]
        {
            "init {version=" + GameVersion.Text + "}", "activate_app",
            "log_app_event start_level " + start, "log_app_event win " + win, "log_app_event tutorial_level", "log_app_event level_grade " + grade,
            "log_app_event stage_passed {stage=1}", "log_app_event hero_unlocked {hero=axe}",
        }, files.Calls("social"));
        Assert.Equal(new[]
        {
            "initialize",
            "design_event start_level", "progression_event {status=Start,progression01=Stage1,progression02=Level1}",
            "design_event win", "progression_event {status=Complete,progression01=Stage1,progression02=Level1}",
            "design_event tutorial_level", "design_event level_grade", "design_event stage_passed", "design_event hero_unlocked",
        }, files.Calls("progression"));

        string written = files.AllText() + string.Join("\n", w.Runtime.Log.Entries.Select(e => e.Message));
        foreach (var secret in new[] { DevKey, AppId, CustomAppId, Secret, Token }) Assert.DoesNotContain(secret, written);
        Assert.DoesNotContain(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error || (e.Level == LogLevel.Warning && e.Message.StartsWith("[Analytics]", StringComparison.Ordinal)));
    }

    [Fact]
    public void Buying_a_hero_records_bought_then_unlocked_with_its_alias_and_a_second_game_appends()
    {
        using var files = new AnalyticsFiles();
        for (int run = 1; run <= 2; run++)
        {
            using var w = new GameWorld();
            using var analytics = GameAnalytics.Start(w.Runtime, files.Dir, NoEnvironment);
            var scene = Scene();
            scene.Meta.heroes.Add(new Hero { alias = "ninja", unlockType = HeroUnlockType.Gold, price = 300, playerPrefab = Templates.Hero("Ninja") });
            w.Step();
            scene.Meta.gold = 300;
            scene.Meta.BuyHero(scene.Meta.heroes[^1]);
        }

        string init = "init {dev_key=empty,app_id=empty,version=" + GameVersion.Text + "}";
        var bought = new[] { "send_event hero_bought {hero=ninja}", "send_event hero_unlocked {hero=ninja}" };
        var a = files.Calls("attribution-a");
        Assert.Equal(new[] { init, "start", bought[0], bought[1], init, "start", bought[0], bought[1] }, a);
        Assert.Equal(new[] { "design_event hero_bought", "design_event hero_unlocked" }, files.Calls("progression")[^2..]);
        Assert.Equal(new[] { "log_app_event hero_bought {hero=ninja}", "log_app_event hero_unlocked {hero=ninja}" }, files.Calls("social")[^2..]);
    }

    [Theory]
    [InlineData("analytics", 0)]
    [InlineData("analytics/social.jsonl", 4)]
    public void A_place_that_cannot_be_written_is_logged_once_and_the_game_goes_on(string blocked, int filesRecording)
    {
        using var files = new AnalyticsFiles();
        // A file where the folder should be, or a folder where a file should be: unwritable even for root.
        var path = Path.Combine(files.Dir, blocked);
        if (blocked.EndsWith(".jsonl", StringComparison.Ordinal)) Directory.CreateDirectory(path);
        else File.WriteAllText(path, "");

        using var w = new GameWorld();
        using var analytics = GameAnalytics.Start(w.Runtime, files.Dir, NoEnvironment);
        var scene = Scene();
        w.Step();
        scene.Game.StartGame();
        scene.Game.Win();
        scene.Game.RestartGame();
        scene.Game.StartGame();

        var warnings = w.Runtime.Log.Entries.Where(e => e.Level == LogLevel.Warning && e.Message.StartsWith("[Analytics]", StringComparison.Ordinal)).ToList();
        Assert.Single(warnings);
        Assert.Contains(path, warnings[0].Message);
        Assert.Equal((1, 0), (scene.Game.stage, scene.Game.level));
        Assert.Same(scene.InGame, scene.UI.currentScreen);
        Assert.Equal(2, w.LogCount("[AnalyticsManager] Log event: start_level"));
        Assert.Equal(filesRecording, GameAnalytics.ServiceNames.Count(s => files.Calls(s).Exists(c => c.Contains("start_level"))));
        Assert.DoesNotContain(w.Runtime.Log.Entries, e => e.Level == LogLevel.Error);
    }
}
