using System.Reflection;

namespace Dashblade.Content;

public sealed record FogData(Color Color, FogMode Mode, float Start, float End, float Density);

public sealed record WorldData(string Id, string Palette, Color CameraColor, bool Skybox, Color SkyTop, Color SkyBottom, bool Dressing, bool Light, float TileLength, FogData Fog);

public sealed record PlacementData(string Block, InputPreset[] Inputs, float OverrideDistance);

public sealed record LevelData(IReadOnlyList<PlacementData> Blocks, PlacementData Finish);

public sealed record StageData(string Name, string World, IReadOnlyList<LevelData> Levels);

/// <summary>
/// The authored data of the game: timing-bar presets, worlds and stages, read from the JSON files under
/// Data/ (built into the assembly). Anything missing or malformed stops the load with the file and field.
/// </summary>
public sealed class GameData
{
    public IReadOnlyDictionary<string, InputPreset> Presets { get; private init; }
    public IReadOnlyDictionary<string, WorldData> Worlds { get; private init; }
    public IReadOnlyList<StageData> Stages { get; private init; }
    public FogData Fog { get; private init; }

    public static readonly string[] Files = { "presets.json", "worlds.json", "stages.json" };

    /// <summary>Loads the built-in data; stages may name only the encounters in <paramref name="knownBlocks"/> when given.</summary>
    public static GameData LoadBuiltIn(ICollection<string> knownBlocks = null) => Load(ReadResource, knownBlocks);

    /// <summary>
    /// Loads the built-in data; stages may name only the encounters in <paramref name="blockInputs"/>, each with
    /// at most as many inputs as it asks for (its value).
    /// </summary>
    public static GameData LoadBuiltIn(IReadOnlyDictionary<string, int> blockInputs) => Load(ReadResource, blockInputs);

    /// <summary>Loads from a reader of file texts by name; the block names that stages may use are checked against <paramref name="knownBlocks"/> when given.</summary>
    public static GameData Load(Func<string, string> readFile, ICollection<string> knownBlocks = null)
        => Load(readFile, knownBlocks?.ToDictionary(k => k, _ => int.MaxValue, StringComparer.Ordinal));

    /// <summary>
    /// Loads from a reader of file texts by name. When <paramref name="blockInputs"/> is given, stages may name
    /// only its encounters, and give each no more inputs than its value (fewer repeat the last one).
    /// </summary>
    public static GameData Load(Func<string, string> readFile, IReadOnlyDictionary<string, int> blockInputs)
    {
        var presets = ParsePresets(JsonNode.Parse("presets.json", readFile("presets.json")));
        var (fog, worlds) = ParseWorlds(JsonNode.Parse("worlds.json", readFile("worlds.json")));
        var stages = ParseStages(JsonNode.Parse("stages.json", readFile("stages.json")), presets, worlds, blockInputs);
        return new GameData { Presets = presets, Worlds = worlds, Stages = stages, Fog = fog };
    }

    private static string ReadResource(string name)
    {
        var asm = typeof(GameData).Assembly;
        using var s = asm.GetManifestResourceStream("Dashblade.Content.Data." + name)
            ?? throw new ContentException($"{name}: missing from the game's built-in data");
        using var r = new StreamReader(s);
        return r.ReadToEnd();
    }

    private static Dictionary<string, InputPreset> ParsePresets(JsonNode root)
    {
        root.OnlyFields("presets");
        var result = new Dictionary<string, InputPreset>(StringComparer.Ordinal);
        foreach (var (name, node) in root["presets"].Properties())
        {
            node.OnlyFields("time", "sections");
            var preset = new InputPreset { time = node["time"].Float(min: 0.05f, max: 30f) };
            // A bar without a good section can never be hit: the tutorial would hold its stop for ever.
            var secs = node["sections"].Items(minCount: 1);
            preset.sections = secs.Select(Section).ToArray();
            // The good sections and their gaps have to fit between the bar's end offsets (0.15 and 0.05).
            float need = preset.sections.Sum() + 0.05f * Math.Max(0, preset.sections.Length - 1);
            if (need > 0.8f + 1e-4f) throw node["sections"].Error($"the sections and their gaps take {need}, more than the 0.8 of the bar they may use");
            result[name] = preset;
        }
        if (result.Count == 0) throw root["presets"].Error("no presets");
        return result;
    }

    private static float Section(JsonNode node)
    {
        float width = node.Float();
        if (!(width > 0f)) throw node.Error($"a good section needs a width greater than 0 (got {width.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        if (width > 1f) throw node.Error($"a good section is a part of the bar, from 0 to 1 (got {width.ToString(System.Globalization.CultureInfo.InvariantCulture)})");
        return width;
    }

    private static (FogData, Dictionary<string, WorldData>) ParseWorlds(JsonNode root)
    {
        root.OnlyFields("fog", "worlds");
        var fog = ParseFog(root["fog"]);

        var worlds = new Dictionary<string, WorldData>(StringComparer.Ordinal);
        foreach (var (id, w) in root["worlds"].Properties())
        {
            w.OnlyFields("palette", "cameraColor", "skybox", "skyTop", "skyBottom", "dressing", "light", "tileLength", "fog");
            var palette = w["palette"].String();
            if (!Palettes.Known.ContainsKey(palette)) throw w["palette"].Error($"unknown palette \"{palette}\" (known: {string.Join(", ", Palettes.Known.Keys)})");
            // A world without fog of its own shows the start-up fog.
            var worldFog = w.Has("fog") ? ParseFog(w["fog"]) : fog;
            worlds[id] = new WorldData(id, palette, w["cameraColor"].Color(), w["skybox"].Bool(), w["skyTop"].Color(), w["skyBottom"].Color(),
                w["dressing"].Bool(), w["light"].Bool(), w["tileLength"].Float(min: 0.5f, max: 50f), worldFog);
        }
        if (worlds.Count == 0) throw root["worlds"].Error("no worlds");
        return (fog, worlds);
    }

    private static FogData ParseFog(JsonNode f)
    {
        f.OnlyFields("color", "mode", "start", "end", "density");
        var modes = new Dictionary<string, FogMode> { ["Linear"] = FogMode.Linear, ["Exponential"] = FogMode.Exponential, ["ExponentialSquared"] = FogMode.ExponentialSquared };
        var fog = new FogData(f["color"].Color(), f["mode"].OneOf(modes, "fog mode"), f["start"].Float(min: 0), f["end"].Float(min: 0), f["density"].Float(min: 0));
        if (fog.End < fog.Start) throw f["end"].Error("must not be less than start");
        return fog;
    }

    private static List<StageData> ParseStages(JsonNode root, Dictionary<string, InputPreset> presets, Dictionary<string, WorldData> worlds, IReadOnlyDictionary<string, int> knownBlocks)
    {
        root.OnlyFields("stages");
        var stages = new List<StageData>();
        foreach (var s in root["stages"].Items(minCount: 1))
        {
            s.OnlyFields("name", "world", "levels");
            var world = s["world"].String();
            if (!worlds.ContainsKey(world)) throw s["world"].Error($"unknown world \"{world}\" (known: {string.Join(", ", worlds.Keys)})");
            var levels = new List<LevelData>();
            foreach (var l in s["levels"].Items(minCount: 1))
            {
                l.OnlyFields("blocks", "finish");
                var blocks = l["blocks"].Items().Select(b => ParseSubLevel(b, presets, knownBlocks)).ToList();
                levels.Add(new LevelData(blocks, ParseSubLevel(l["finish"], presets, knownBlocks)));
            }
            stages.Add(new StageData(s["name"].String(), world, levels));
        }
        return stages;
    }

    private static PlacementData ParseSubLevel(JsonNode b, Dictionary<string, InputPreset> presets, IReadOnlyDictionary<string, int> knownBlocks)
    {
        b.OnlyFields("block", "inputs", "overrideDistance");
        var block = b["block"].String();
        int asks = int.MaxValue;
        if (knownBlocks != null && !knownBlocks.TryGetValue(block, out asks))
            throw b["block"].Error($"unknown encounter \"{block}\" (known: {string.Join(", ", knownBlocks.Keys.OrderBy(k => k, StringComparer.Ordinal))})");
        InputPreset[] inputs = null;
        if (b.Has("inputs"))
        {
            if (asks == 0) throw b["inputs"].Error($"\"{block}\" asks for no inputs; leave \"inputs\" out");
            var items = b["inputs"].Items(minCount: 1);
            // Fewer inputs than the encounter asks for are fine: the last one is used for the rest.
            if (items.Count > asks) throw b["inputs"].Error($"\"{block}\" asks for {asks} input{(asks == 1 ? "" : "s")}, not {items.Count}");
            inputs = items.Select(i => i.OneOf(presets, "timing-bar preset")).ToArray();
        }
        float distance = b.Has("overrideDistance") ? b["overrideDistance"].Float() : 0f;
        return new PlacementData(block, inputs, distance);
    }
}
