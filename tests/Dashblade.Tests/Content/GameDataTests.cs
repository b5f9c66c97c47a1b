using Dashblade.Content;

namespace Dashblade.Tests.Content;

public class GameDataTests
{
    private const string Presets = """{ "presets": { "easy": { "time": 1.2, "sections": [0.3] } } }""";
    private const string Worlds = """
        { "fog": { "color": "#CFEAF7", "mode": "Linear", "start": 20, "end": 60, "density": 0.02 },
          "worlds": { "meadow": { "palette": "meadow", "cameraColor": "#7EC8F2", "skybox": true, "skyTop": "#3E9BE8",
                                  "skyBottom": "#D6F0FB", "dressing": true, "light": true, "tileLength": 4 } } }
        """;
    private const string Stages = """
        { "stages": [ { "name": "One", "world": "meadow", "levels": [
            { "blocks": [ { "block": "simple_enemy", "inputs": ["easy"] } ], "finish": { "block": "finish" } } ] } ] }
        """;

    private static readonly Dictionary<string, int> Blocks = new() { ["simple_enemy"] = 1, ["finish"] = 0 };

    private static GameData Load(string presets = Presets, string worlds = Worlds, string stages = Stages)
        => GameData.Load(name => name switch { "presets.json" => presets, "worlds.json" => worlds, _ => stages }, Blocks);

    [Fact]
    public void The_built_in_data_loads_and_names_only_known_encounters()
    {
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
        Assert.Null(level.Finish.Inputs);
        Assert.Equal(0f, level.Blocks[0].OverrideDistance);
        Assert.Equal(1.2f, level.Blocks[0].Inputs[0].time);
    }

    public static TheoryData<string, string, string, string> Faults => new()
    {
        { "presets", """{ "presets": { "easy": { "time": 1.2 } } }""", "presets.json", "presets.easy.sections: missing" },
        { "presets", """{ "presets": { "easy": { "time": "fast", "sections": [0.3] } } }""", "presets.json", "presets.easy.time: expected a number" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0.5, 0.5] } } }""", "presets.json", "presets.easy.sections: the sections and their gaps" },
        { "presets", """{ "presets": { "easy": { "time": 1, "sections": [0.3], "colour": 2 } } }""", "presets.json", "presets.easy.colour: unknown field" },
        { "presets", """{ "presets": { "easy": """, "presets.json", "not valid JSON" },
        { "worlds", Worlds.Replace("\"meadow\", \"cameraColor\"", "\"moon\", \"cameraColor\""), "worlds.json", "worlds.meadow.palette: unknown palette \"moon\"" },
        { "worlds", Worlds.Replace("#7EC8F2", "blue"), "worlds.json", "worlds.meadow.cameraColor: 'blue' is not a colour" },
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
