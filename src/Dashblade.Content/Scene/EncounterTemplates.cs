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
    /// <summary>A lancer's thrust to hop back from, then a strike.</summary>
    public const string DodgeEnemy = "dodge_enemy";
    /// <summary>A shieldbearer's blow to parry, then a strike.</summary>
    public const string BlockEnemy = "block_enemy";
    /// <summary>A green archer's arrow to side-step as the hero runs in, then a strike.</summary>
    public const string DodgeArcher = "dodge_archer";
    /// <summary>A crimson archer's arrow to parry as the hero runs in, then a strike.</summary>
    public const string BlockArcher = "block_archer";
    /// <summary>Strike, hop back from the counter, strike again.</summary>
    public const string AttackDodgeEnemy = "attack_dodge_enemy";
    /// <summary>Strike, parry the counter, strike again.</summary>
    public const string AttackBlockEnemy = "attack_block_enemy";
    /// <summary>A gap in the track to jump.</summary>
    public const string Jump = "jump";

    /// <summary>Every name the stage data may use, with the number of inputs each encounter asks for.</summary>
    public static readonly IReadOnlyDictionary<string, int> Inputs = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        [SimpleEnemy] = 1,
        [MultiHitEnemy] = 3,
        [Finish] = 0,
        [DodgeEnemy] = 2,
        [BlockEnemy] = 2,
        [DodgeArcher] = 2,
        [BlockArcher] = 2,
        [AttackDodgeEnemy] = 3,
        [AttackBlockEnemy] = 3,
        [Jump] = 1,
    };

    public static readonly string[] Names = Inputs.Keys.ToArray();

    // The archers stand further down their encounter than the melee foes: the defence is asked on contact and
    // has to be played out, at the slowed speed of the approach, before the hero reaches the action point.
    private const float ArcherActionPointZ = 6.8f;
    private const float ArcherZ = ArcherActionPointZ + (SceneLayout.EnemyZ - SceneLayout.ActionPointZ);
    private const float ArcherBlockLength = ArcherZ + 2.6f;

    public static Dictionary<string, BaseBlock> Build(SoundBank sounds, IReadOnlyDictionary<string, InputPreset> presets)
    {
        var fallback = new[] { presets.TryGetValue("normal", out var n) ? n : presets.Values.First() };
        var arrow = Actors.Arrow(sounds);
        return new Dictionary<string, BaseBlock>(StringComparer.Ordinal)
        {
            [SimpleEnemy] = Simple(sounds, fallback),
            [MultiHitEnemy] = MultiHit(sounds, fallback),
            [Finish] = FinishBlock(sounds),
            [DodgeEnemy] = Dodge(sounds, fallback),
            [BlockEnemy] = Parry(sounds, fallback),
            [DodgeArcher] = ArcherDodge(sounds, fallback, arrow),
            [BlockArcher] = ArcherParry(sounds, fallback, arrow),
            [AttackDodgeEnemy] = AttackDefendAttack(sounds, fallback, parry: false),
            [AttackBlockEnemy] = AttackDefendAttack(sounds, fallback, parry: true),
            [Jump] = JumpBlock(fallback),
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

    private static BaseBlock Dodge(SoundBank sounds, InputPreset[] presets)
    {
        var b = Frame<BlockDodgeEnemy>("BlockDodgeEnemy", SceneLayout.ActionPointZ, presets);
        b.enemy = Actors.MeleeEnemy(b.gameObject, EnemyLook.Lancer, sounds);
        b.attackN = 3;
        return b;
    }

    private static BaseBlock Parry(SoundBank sounds, InputPreset[] presets)
    {
        var b = Frame<BlockEnemyBlock>("BlockEnemyBlock", SceneLayout.ActionPointZ, presets);
        b.enemy = Actors.MeleeEnemy(b.gameObject, EnemyLook.Shieldbearer, sounds);
        b.attackN = 2;
        return b;
    }

    private static BaseBlock ArcherDodge(SoundBank sounds, InputPreset[] presets, Arrow arrow)
    {
        var b = Frame<BlockDodgeArcher>("BlockDodgeArcher", ArcherActionPointZ, presets);
        b.blockVisualLength = ArcherBlockLength;
        var archer = Actors.Archer(b.gameObject, EnemyLook.Archer, sounds, arrow, ArcherZ);
        // This encounter never aims its archer, so the template does: down the track at chest height, through
        // wherever the approaching hero is. A side-stepping hero lets it fly past.
        var aim = GameObject.CreateChild(b.gameObject, "ArrowAim");
        aim.transform.localPosition = new Vector3(0f, 1.25f, SceneLayout.TriggerZ - 2f);
        archer.SetArrowTarget(aim);
        b.enemy = archer;
        b.attackN = 1;
        return b;
    }

    private static BaseBlock ArcherParry(SoundBank sounds, InputPreset[] presets, Arrow arrow)
    {
        var b = Frame<BlockArcherBlock>("BlockArcherBlock", ArcherActionPointZ, presets);
        b.blockVisualLength = ArcherBlockLength;
        b.enemy = Actors.Archer(b.gameObject, EnemyLook.Marksman, sounds, arrow, ArcherZ);
        b.attackN = 2;
        return b;
    }

    private static BaseBlock AttackDefendAttack(SoundBank sounds, InputPreset[] presets, bool parry)
    {
        var b = Frame<BlockMultiAttackDodgeEnemy>(parry ? "BlockMultiAttackBlockEnemy" : "BlockMultiAttackDodgeEnemy", SceneLayout.ActionPointZ, presets);
        var look = parry ? EnemyLook.ShieldLancer : EnemyLook.Raider;
        if (!parry) look.weapon = EnemyWeapon.Spear;
        b.enemy = Actors.MeleeEnemy(b.gameObject, look, sounds);
        b.useBlockAnimInsteadOfDodge = parry;
        b.attackN1 = 1;
        b.attackN2 = 3;
        return b;
    }

    /// <summary>
    /// The pit: the level generator lays a pit tile under the encounter's far end. The hero takes off at the
    /// near lip at the latest; a failed jump comes down in the gap and drops through it.
    /// </summary>
    private static BaseBlock JumpBlock(InputPreset[] presets)
    {
        var b = Frame<BlockJump>("BlockJump", 0f, presets);
        b.landingTarget = GameObject.CreateChild(b.gameObject, "landingTarget");
        b.fallTarget = GameObject.CreateChild(b.gameObject, "fallTarget");
        // The floor of the chasm, solid only after a failed input: what the hero's fall would come to rest on.
        var pit = GameObject.CreateChild(b.gameObject, "pit");
        b.pit = pit.AddComponent<BoxCollider>();
        var layout = b.gameObject.AddComponent<PitLayout>();
        layout.block = b;
        layout.floor = (BoxCollider)b.pit;
        layout.Apply(TileModels.DefaultLength);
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
