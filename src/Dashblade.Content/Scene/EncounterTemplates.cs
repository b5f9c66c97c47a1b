namespace Dashblade.Content;

/// <summary>
/// The encounter templates the levels name in stages.json. Each has a trigger volume near its start (tagged
/// "Trigger") and an action point where the hero stops.
/// </summary>
public static class EncounterTemplates
{
    public const string SimpleEnemy = "simple_enemy";
    public const string MultiHitEnemy = "multi_hit_enemy";
    public const string Finish = "finish";

    public static readonly string[] Names = { SimpleEnemy, MultiHitEnemy, Finish };

    public static Dictionary<string, BaseBlock> Build(SoundBank sounds, IReadOnlyDictionary<string, InputPreset> presets)
    {
        var fallback = new[] { presets.TryGetValue("normal", out var n) ? n : presets.Values.First() };
        return new Dictionary<string, BaseBlock>(StringComparer.Ordinal)
        {
            [SimpleEnemy] = Simple(sounds, fallback),
            [MultiHitEnemy] = MultiHit(sounds, fallback),
            [Finish] = FinishBlock(sounds),
        };
    }

    private static T Frame<T>(string name, float actionPointZ, InputPreset[] presets) where T : BaseBlock, new()
    {
        var root = GameObject.CreateTemplate(name);
        var trigger = GameObject.CreateChild(root, "trigger");
        trigger.tag = "Trigger";
        trigger.transform.localPosition = new Vector3(0f, 1f, SceneLayout.TriggerZ);
        trigger.transform.localScale = new Vector3(1f, 1f, 0.4f);
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(5f, 2.5f, 1f);
        var actionPoint = GameObject.CreateChild(root, "actionPoint");
        actionPoint.transform.localPosition = new Vector3(0f, 0f, actionPointZ);

        var block = root.AddComponent<T>();
        block.trigger = trigger;
        block.actionPoint = actionPoint;
        block.blockVisualLength = SceneLayout.BlockLength;
        block.inputPresets = presets;
        return block;
    }

    private static BaseBlock Simple(SoundBank sounds, InputPreset[] presets)
    {
        var b = Frame<BlockSimpleEnemy>("BlockSimpleEnemy", SceneLayout.ActionPointZ, presets);
        b.enemy = Actors.MeleeEnemy(b.gameObject, EnemyLook.Brute, sounds);
        b.attackN = 1;
        return b;
    }

    private static BaseBlock MultiHit(SoundBank sounds, InputPreset[] presets)
    {
        var b = Frame<BlockMultiHitEnemy>("BlockMultiHitEnemy", SceneLayout.ActionPointZ, presets);
        b.enemy = Actors.MeleeEnemy(b.gameObject, EnemyLook.Raider, sounds);
        b.attackNs = new[] { 1, 2, 3 };
        return b;
    }

    private static BaseBlock FinishBlock(SoundBank sounds)
    {
        var b = Frame<BlockFinish>("BlockFinish", SceneLayout.FinishActionPointZ, null);
        b.chest = Actors.Chest(b.gameObject, sounds);
        // Breaking the chest is the reward, not a test: four full-speed strikes break it in about three seconds of steady tapping.
        b.timeScale = 1f;
        b.attacksCount = 4;
        return b;
    }
}
