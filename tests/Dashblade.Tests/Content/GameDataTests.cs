/*
 * Checks that game content in JSON is turned into usable data, or refused with a message naming
 * the file and the field at fault. GameDataTests feeds small in-memory texts for presets, worlds
 * and stages to GameData.Load through a name-to-text function, so a test can swap one text and
 * leave the other two valid. HeroRosterDataTests does the same for heroes, with one text and two
 * lists of permitted names. Each class also loads the built-in content, to check rules that
 * concern the shipped values, such as prices against rewards.
 */
using Dashblade.Content;

namespace Dashblade.Tests.Content;

public class GameDataTests
{
    /// <summary>
    /// The stages text asks for this preset by the name "easy", and a test reads its time back as
    /// 1.2, so name and number must change together with those.
    /// </summary>
    private const string Presets = """{ "presets": { "easy": { "time": 1.2, "sections": [0.3] } } }""";
    /// <summary>
    /// Tests edit this text with string.Replace, which returns it unchanged when nothing matches.
    /// Spacing and order therefore matter: respacing the tileLength entry, for example, would leave
    /// the fog cases loading valid content. The top-level fog serves a world that has none of its
    /// own.
    /// </summary>
    private const string Worlds = """
        { "fog": { "color": "#CFEAF7", "mode": "Linear", "start": 20, "end": 60, "density": 0.02 },
          "worlds": { "meadow": { "palette": "meadow", "cameraColor": "#7EC8F2", "skybox": true, "skyTop": "#3E9BE8",
                                  "skyBottom": "#D6F0FB", "dressing": true, "light": true, "tileLength": 4 } } }
        """;
    /// <summary>
    /// The block gives no distance and the finish gives no inputs; the test of omitted fields
    /// depends on both gaps.
    /// </summary>
    private const string Stages = """
        { "stages": [ { "name": "One", "world": "meadow", "levels": [
            { "blocks": [ { "block": "simple_enemy", "inputs": ["easy"] } ], "finish": { "block": "finish" } } ] } ] }
        """;

    /// <summary>
    /// Number of inputs each known encounter asks for: two presets for simple_enemy, or one for
    /// finish, are refused. An unknown name is answered with the known ones, finish first, which is
    /// not the order they are added here.
    /// </summary>
    private static readonly Dictionary<string, int> Blocks = new() { ["simple_enemy"] = 1, ["finish"] = 0 };

    /// <summary>
    /// Defaults are valid and refer to each other, so a caller passes only the text it changes. Any
    /// name other than the first two receives the stages text.
    /// </summary>
    private static GameData Load(string presets = Presets, string worlds = Worlds, string stages = Stages)
        => GameData.Load(name => name switch { "presets.json" => presets, "worlds.json" => worlds, _ => stages }, Blocks);

    [Fact]
    public void The_built_in_data_loads_and_names_only_known_encounters()
    {
        // Loading is itself the check for unknown encounters, since an unknown name makes it
        // throw.
        var data = GameData.LoadBuiltIn(EncounterTemplates.Inputs);
        Assert.NotEmpty(data.Stages);
        Assert.All(data.Stages, s => Assert.NotEmpty(s.Levels));
        Assert.All(data.Stages.SelectMany(s => s.Levels), l => Assert.Equal(EncounterTemplates.Finish, l.Finish.Block));
    }

    [Fact]
    public void A_placement_without_inputs_keeps_the_templates_presets_and_a_missing_distance_is_zero()
    {
        var data = Load();
        var level = data.Stages[0].Levels[0];
        // Omitted inputs stay null rather than becoming an empty list; a list written out as empty
        // is refused for simple_enemy.
        Assert.Null(level.Finish.Inputs);
        Assert.Equal(0f, level.Blocks[0].OverrideDistance);
        // The name "easy" has been resolved to the preset itself by now.
        Assert.Equal(1.2f, level.Blocks[0].Inputs[0].time);
    }

    [Fact]
    public void A_world_has_its_own_fog_or_else_the_start_up_fog()
    {
        // The fog goes in after tileLength, the last field of the world, so it lands inside
        // "meadow" and not beside it.
        var own = Load(worlds: Worlds.Replace("\"tileLength\": 4", "\"tileLength\": 4, \"fog\": { \"color\": \"#223344\", \"mode\": \"Exponential\", \"start\": 5, \"end\": 40, \"density\": 0.05 }"));
        // The expected fog is a new object, so this relies on FogData comparing by value.
        Assert.Equal(new FogData(Color.FromHex("#223344"), FogMode.Exponential, 5f, 40f, 0.05f), own.Worlds["meadow"].Fog);
        var plain = Load();
        Assert.Equal(plain.Fog, plain.Worlds["meadow"].Fog);
    }

    /// <summary>
    /// Each row gives the text to replace, its faulty content, the file the message must start with
    /// and a fragment it must contain. Sections of 0.5 and 0.5 fill the whole bar and leave no room
    /// for a gap, hence that refusal. The "dragon" text appears twice, once for the field path and
    /// once for the list of known names.
    /// </summary>
    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "presets", """{ "presets": { "easy": { "time": 1.2 } } }""", "presets.json", "presets.easy.sections: missing" },
        { "presets", """{ "presets": { "easy": { "time": "fast", "sections": [0.3] } } }""", "presets.json", "presets.easy.time: expected a number" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0.5, 0.5] } } }""", "presets.json", "presets.easy.sections: the sections and their gaps" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0.3], "colour": 2 } } }""", "presets.json", "presets.easy.colour: unknown field" },
        { "presets", """{ "presets": { "easy": """, "presets.json", "not valid JSON" },
        { "worlds", Worlds.Replace("\"meadow\", \"cameraColor\"", "\"moon\", \"cameraColor\""), "worlds.json", "worlds.meadow.palette: unknown palette \"moon\"" },
        { "worlds", Worlds.Replace("#7EC8F2", "blue"), "worlds.json", "worlds.meadow.cameraColor: 'blue' is not a colour" },
        { "worlds", Worlds.Replace("\"tileLength\": 4", "\"tileLength\": 4, \"fog\": { \"color\": \"#223344\", \"mode\": \"Linear\", \"start\": 30, \"end\": 10, \"density\": 0 }"),
            "worlds.json", "worlds.meadow.fog.end: must not be less than start" },
        { "stages", Stages.Replace("\"world\": \"meadow\"", "\"world\": \"lava\""), "stages.json", "stages[0].world: unknown world \"lava\"" },
        { "stages", Stages.Replace("\"easy\"", "\"hard\""), "stages.json", "stages[0].levels[0].blocks[0].inputs[0]: unknown timing-bar preset \"hard\"" },
        { "stages", Stages.Replace("simple_enemy", "dragon"), "stages.json", "stages[0].levels[0].blocks[0].block: unknown encounter \"dragon\"" },
        { "stages", Stages.Replace(", \"finish\": { \"block\": \"finish\" }", ""), "stages.json", "stages[0].levels[0].finish: missing" },
        { "stages", Stages.Replace("\"inputs\": [\"easy\"]", "\"inputs\": []"), "stages.json", "stages[0].levels[0].blocks[0].inputs: needs at least 1 entry" },
        { "stages", """{ "stages": [] }""", "stages.json", "stages: needs at least 1 entry" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [] } } }""", "presets.json", "presets.easy.sections: needs at least 1 entry" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0] } } }""", "presets.json", "presets.easy.sections[0]: a good section needs a width greater than 0" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0.2, -0.1] } } }""", "presets.json", "presets.easy.sections[1]: a good section needs a width greater than 0" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [1.5] } } }""", "presets.json", "presets.easy.sections[0]: a good section is a part of the bar, from 0 to 1" },
        { "stages", Stages.Replace("\"inputs\": [\"easy\"]", "\"inputs\": [\"easy\", \"easy\"]"), "stages.json", "stages[0].levels[0].blocks[0].inputs: \"simple_enemy\" asks for 1 input, not 2" },
        { "stages", Stages.Replace("{ \"block\": \"finish\" }", "{ \"block\": \"finish\", \"inputs\": [\"easy\"] }"), "stages.json", "stages[0].levels[0].finish.inputs: \"finish\" asks for no inputs" },
        { "stages", Stages.Replace("simple_enemy", "dragon"), "stages.json", "(known: finish, simple_enemy)" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Faulty_content_is_refused_with_the_file_and_the_field(string file, string text, string expectedFile, string expected)
    {
        // Only the named text is faulty, so the exception can't come from the other two.
        // Assert.Throws wants exactly ContentException; a raw JSON parsing exception would fail
        // the test.
        var e = Assert.Throws<ContentException>(() => file switch
        {
            "presets" => Load(presets: text),
            "worlds" => Load(worlds: text),
            _ => Load(stages: text),
        });
        Assert.StartsWith(expectedFile + ": ", e.Message);
        Assert.Contains(expected, e.Message);
    }
}

/// <summary>
/// Roster rules, tried on a two-hero text whose unlock fields vary by case, then on the built-in
/// roster together with the built-in stages.
/// </summary>
public class HeroRosterDataTests
{
    /// <summary>
    /// Names the loader may accept; "Wizard" and "boom" in the fault cases work because they are
    /// absent here and from Sounds.
    /// </summary>
    private static readonly string[] Looks = { "Knight", "Ronin" };
    private static readonly string[] Sounds = { "hit", "start" };

    /// <summary>
    /// Each argument is a raw JSON fragment placed among a hero's fields, so it can carry a price
    /// or stage as well as the unlock type, or leave one out.
    /// </summary>
    private static string Roster(string first = "\"unlock\": \"None\"", string second = "\"unlock\": \"Gold\", \"price\": 500")
        => "{ \"heroes\": [ " + Hero("knight", "Knight", first) + ", " + Hero("ronin", "Ronin", second) + " ] }";

    /// <summary>
    /// Alias and look differ in case, so replacing "ronin" touches only the alias. Both heroes
    /// share the same sounds, so replacing the start sound breaks both, and the message names the
    /// first, heroes[0].
    /// </summary>
    private static string Hero(string alias, string look, string unlock)
        => $"{{ \"alias\": \"{alias}\", \"name\": \"N\", \"look\": \"{look}\", \"weapon\": \"sword\", {unlock}, \"speed\": 6, "
         + "\"sounds\": { \"attacks\": [\"hit\", \"hit\", \"hit\"], \"start\": \"start\" } }";

    [Fact]
    public void The_built_in_roster_starts_free_unlocks_axe_by_a_reachable_stage_and_prices_heroes_for_the_rewards()
    {
        var stages = GameData.LoadBuiltIn(EncounterTemplates.Names).Stages;
        var roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), SoundBank.Shared.All.Select(c => c.name).ToArray());
        Assert.True(roster.Count >= 4);
        Assert.Equal(HeroUnlockType.None, roster[0].Unlock);
        var axe = roster.Single(h => h.Alias == "axe");
        Assert.Equal(HeroUnlockType.Stage, axe.Unlock);
        // The last stage is excluded: with five stages, 1 to 4 pass.
        Assert.InRange(axe.Stage, 1, stages.Count - 1);
        // A win pays 100 gold per stage number (from 1). A player who never revives nor doubles a reward can buy
        // the first hero for sale on finishing the second stage, not a level sooner, and every hero for sale
        // before the last stage is done.
        var prices = roster.Where(h => h.Unlock == HeroUnlockType.Gold).Select(h => h.Price).Order().ToArray();
        // Gold from winning each level of the first n stages once. With 3 levels in the first
        // stage and 4 in the second, two stages give 3 * 100 + 4 * 200 = 1100.
        int AfterStages(int n) => stages.Take(n).Select((st, i) => st.Levels.Count * 100 * (i + 1)).Sum();
        // One win in the second stage pays 200, so subtracting it gives the gold held before that
        // stage's last level. In the example above, the cheapest price must lie from 901 to 1100.
        Assert.InRange(prices[0], AfterStages(2) - 200 + 1, AfterStages(2));
        Assert.True(prices.Sum() <= AfterStages(stages.Count - 1), $"the heroes for sale cost {prices.Sum()} in all");
        // Distinct looks equal the hero count only if no two heroes share one.
        Assert.Equal(roster.Count, roster.Select(h => h.Look).Distinct().Count());
    }

    /// <summary>
    /// Each row pairs a whole roster text with the beginning of its message, file and field path
    /// included.
    /// </summary>
    public static TheoryData<string, string> Faults => new()
    {
        { Roster(first: "\"unlock\": \"Gold\", \"price\": 5"), "heroes.json: heroes[0].unlock: the first hero is the fallback choice" },
        { Roster(second: "\"unlock\": \"Gold\""), "heroes.json: heroes[1].price: missing" },
        { Roster(second: "\"unlock\": \"Stage\", \"stage\": 0"), "heroes.json: heroes[1].stage: 0 is out of range" },
        { Roster(second: "\"unlock\": \"None\", \"price\": 5"), "heroes.json: heroes[1].price: only a hero of unlock type \"Gold\"" },
        { Roster().Replace("\"ronin\"", "\"knight\""), "heroes.json: heroes[1].alias: \"knight\" is used by an earlier hero" },
        { Roster().Replace("\"Ronin\"", "\"Wizard\""), "heroes.json: heroes[1].look: unknown look \"Wizard\"" },
        { Roster().Replace("\"start\": \"start\"", "\"start\": \"boom\""), "heroes.json: heroes[0].sounds.start: unknown sound \"boom\"" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void Roster_faults_name_the_file_and_the_field(string text, string message)
    {
        var e = Assert.Throws<ContentException>(() => HeroRosterData.Load(text, Looks, Sounds));
        // Only the beginning is compared, so the wording after it may change freely.
        Assert.StartsWith(message, e.Message);
    }
}
