/*
 * Builds in code the prefabs, animator controllers and level data that tests hand to the game.
 * Each encounter builder starts from BlockRoot, adds its own component and wires the references by
 * hand; Hero and Enemy attach a controller first and then read the swing clips back from its
 * states. World, Level and Stage sit on top and wrap tiles and blocks into stage data. The
 * builders cache nothing, so a second call makes new objects, while the static swing-length arrays
 * are shared by all callers.
 */
using Dashblade.Platform;

namespace Dashblade.Tests.Game;

/// <summary>Minimal authored content: a hero, enemies, encounters, a chest and tiles, with short clips.</summary>
public static class Templates
{
    /// <summary>
    /// Length given to each hero attack clip, so strike timing does not depend on which variant is
    /// playing.
    /// </summary>
    public const float AttackClipLength = 0.4f;
    /// <summary>
    /// Must lie inside the attack clip: 0.2 is halfway through its 0.4, so the strike event comes
    /// well before the clip runs out and the state leaves for Idle.
    /// </summary>
    public const float AttackEventTime = 0.2f;
    /// <summary>
    /// Element k - 1 is the length of the state "Swing" + k, so five entries cap swingCount at 5
    /// and a sixth would fail with an index error. The five values differ, so a length alone tells
    /// which swing it belongs to. Only the reference is readonly; writing to an element would
    /// change each controller built afterwards.
    /// </summary>
    public static readonly float[] HeroSwingLengths = { 0.6f, 0.8f, 1.0f, 0.7f, 0.9f };

    /// <summary>
    /// Sets a zero blend, so a state change has no cross-fade during which two states would overlap
    /// and shift a test's timing.
    /// </summary>
    private static AnimatorTransition Instant(this AnimatorTransition t) => t.Blend(0f);

    /// <summary>
    /// Builds the hero's state graph. One-off actions are entered through AnyState on a trigger,
    /// and most of them return to Idle by exit time. The Swing states, JumpStart, Fall and Death
    /// have no exit of their own, so the hero stays there until another trigger arrives. A
    /// swingCount of 0 gives a graph with no swings or attacks; the upper limit is 5.
    /// </summary>
    public static AnimatorController HeroController(int swingCount = 3)
    {
        var c = new AnimatorController("Hero");
        // The names must match the OnTrigger names used below, and they are declared before any
        // transition refers to them.
        foreach (var trigger in new[] { "Start", "Swing", "Attack", "Death", "Block", "JumpStart", "Jump", "Fall", "Dodge", "DodgeLeft" })
            c.Parameter(trigger, AnimatorParameterType.Trigger);
        c.Parameter("IsRunning", AnimatorParameterType.Bool);
        // Starts at 1 because variants are numbered from 1; 0 would match none of the Equals
        // conditions below.
        c.Parameter("AttackType", AnimatorParameterType.Int, 1);
        c.Parameter("SwingSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("JumpStartSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("JumpSpeed", AnimatorParameterType.Float, 1);

        // No transition leads back here. Once the hero has left StartIdle, standing still means
        // Idle.
        var startIdle = c.State("StartIdle", new AnimationClip("hero-startidle", 1f, loop: true));
        var idle = c.State("Idle", new AnimationClip("hero-idle", 1f, loop: true));
        var run = c.State("Run", new AnimationClip("hero-run", 0.6f, loop: true));
        var start = c.State("Start", new AnimationClip("hero-start", 0.5f)).AddBehaviour<EventStateMachineBehaviour>();
        c.Transition(startIdle, run).When("IsRunning", ConditionMode.If).Instant();
        c.Transition(idle, run).When("IsRunning", ConditionMode.If).Instant();
        c.Transition(run, idle).When("IsRunning", ConditionMode.IfNot).Instant();
        c.AnyState(start).OnTrigger("Start").Instant();
        // Goes to Run when the clip ends without looking at IsRunning. If the flag is false by
        // then, the Run to Idle rule takes over.
        c.Transition(start, run).WithExitTime().Instant();

        for (int k = 1; k <= swingCount; k++)
        {
            var swing = c.State("Swing" + k, new AnimationClip("hero-swing" + k, HeroSwingLengths[k - 1])).SpeedParameter("SwingSpeed");
            // Both conditions must hold, so AttackType has to be set by the time the Swing trigger
            // is evaluated. With AttackType 2, only the rule into Swing2 matches.
            c.AnyState(swing).OnTrigger("Swing").When("AttackType", ConditionMode.Equals, k).Instant();
            // Variants past the third strike reuse the third strike state.
            string attackName = "Attack" + Math.Min(k, 3);
            // The behaviours belong to the right-hand side of ??, so they are added only when the
            // state is new. With swingCount 5, k = 4 and k = 5 both find Attack3 and leave its
            // clip and behaviours alone; adding them again would make one strike count more than
            // once.
            var attack = c.FindState(attackName) ?? c.State(attackName,
                new AnimationClip("hero-attack" + k, AttackClipLength).Event(AttackEventTime, "OnPlayerAttack"))
                .AddBehaviour<EventStateMachineBehaviour>().AddBehaviour<CountingRelay>();
            // Added for each k even when the state is reused, so AttackType 3, 4 and 5 each get
            // their own way into Attack3.
            c.AnyState(attack).OnTrigger("Attack").When("AttackType", ConditionMode.Equals, k).Instant();
            c.Transition(attack, idle).WithExitTime().Instant();
        }

        var block = c.State("Block", new AnimationClip("hero-block", 0.5f)).AddBehaviour<EventStateMachineBehaviour>();
        c.AnyState(block).OnTrigger("Block").Instant();
        c.Transition(block, idle).WithExitTime().Instant();

        // Has no exit-time transition: the hero holds this state until the Jump trigger, which
        // lets the game decide when the leap begins.
        var jumpStart = c.State("JumpStart", new AnimationClip("hero-jumpstart", 0.3f)).SpeedParameter("JumpStartSpeed");
        c.AnyState(jumpStart).OnTrigger("JumpStart").Instant();
        var jump = c.State("Jump", new AnimationClip("hero-jump", 1f)).SpeedParameter("JumpSpeed").AddBehaviour<EventStateMachineBehaviour>();
        // Follows Jump by exit time, so one Jump trigger plays 1 s of flight and 0.3 s of landing
        // at normal speed before Idle. Both halves carry the event behaviour, so each reports
        // separately.
        var jumpEnd = c.State("JumpEnd", new AnimationClip("hero-jumpend", 0.3f)).AddBehaviour<EventStateMachineBehaviour>();
        c.AnyState(jump).OnTrigger("Jump").Instant();
        c.Transition(jump, jumpEnd).WithExitTime().Instant();
        c.Transition(jumpEnd, idle).WithExitTime().Instant();

        var fall = c.State("Fall", new AnimationClip("hero-fall", 1f));
        c.AnyState(fall).OnTrigger("Fall").Instant();
        var death = c.State("Death", new AnimationClip("hero-death", 1f));
        c.AnyState(death).OnTrigger("Death").Instant();

        var dodge = c.State("Dodge", new AnimationClip("hero-dodge", 0.3f));
        // The way back of the dodge. Only this second half carries the event behaviour, so its
        // events belong to the return and not to the first 0.3 s. The full move takes 0.6 s.
        // DodgeLeft and DodgeRight below are paired in the same way.
        var dodgeReversed = c.State("DodgeReversed", new AnimationClip("hero-dodgeback", 0.3f)).AddBehaviour<EventStateMachineBehaviour>();
        c.AnyState(dodge).OnTrigger("Dodge").Instant();
        c.Transition(dodge, dodgeReversed).WithExitTime().Instant();
        c.Transition(dodgeReversed, idle).WithExitTime().Instant();
        var dodgeLeft = c.State("DodgeLeft", new AnimationClip("hero-dodgeleft", 0.3f));
        var dodgeRight = c.State("DodgeRight", new AnimationClip("hero-dodgeright", 0.3f)).AddBehaviour<EventStateMachineBehaviour>();
        c.AnyState(dodgeLeft).OnTrigger("DodgeLeft").Instant();
        c.Transition(dodgeLeft, dodgeRight).WithExitTime().Instant();
        c.Transition(dodgeRight, idle).WithExitTime().Instant();

        // Runs last because it has to see the finished set of parameters, states and transitions.
        c.Validate();
        return c;
    }

    /// <summary>A hero template: the rigid body and trigger volume on the root, the animated model below it.</summary>
    public static Player Hero(string name = "Hero", int swingCount = 3, float speed = 6f, Vector3? position = null)
    {
        // The root is a template to be instantiated, so changes made to it before the game spawns
        // the hero carry into the spawned copy's starting setup.
        var root = GameObject.CreateTemplate(name);
        // Without a position the hero stands 3 units before the origin on z, outside a trigger
        // volume of a block placed at the origin, which starts at z = 0.
        root.transform.position = position ?? new Vector3(0, 0, -3);
        var player = root.AddComponent<Player>();
        root.AddComponent<Rigidbody>();
        var box = root.AddComponent<BoxCollider>();
        box.isTrigger = true;
        box.size = new Vector3(0.5f, 1.5f, 0.5f);
        var model = GameObject.CreateChild(root, "Model");
        var anim = model.AddComponent<Animator>();
        // Must come before the clip look-ups below, which read the states of this controller.
        anim.runtimeAnimatorController = HeroController(swingCount);
        model.AddComponent<AnimationPlayerEventsProxy>();
        var fx = GameObject.CreateChild(root, "FxBlock");
        var arrowTarget = GameObject.CreateChild(root, "ArrowTarget");
        arrowTarget.transform.localPosition = new Vector3(0, 1, 0);

        player.anim = anim;
        player.speed = speed;
        player.fxBlock = fx;
        player.arrowTarget = arrowTarget.transform;
        player.swingClips = new AnimationClip[swingCount];
        // Array index k maps to state number k + 1, so swingClips[0] belongs to AttackType 1.
        // Taking the clip from the state, not from a new AnimationClip, keeps the length the
        // player sees equal to the length that is animated.
        for (int k = 0; k < swingCount; k++) player.swingClips[k] = anim.runtimeAnimatorController.FindState("Swing" + (k + 1)).clip;
        player.jumpStartClip = anim.runtimeAnimatorController.FindState("JumpStart").clip;
        player.jumpClip = anim.runtimeAnimatorController.FindState("Jump").clip;
        return player;
    }

    /// <summary>
    /// Sets the number of enemy swing variants as well as their lengths: the controller loop and
    /// the swingClips array both take their size from it, so adding an entry adds a variant in both
    /// places.
    /// </summary>
    public static readonly float[] EnemySwingLengths = { 1.2f, 0.9f, 0.6f };

    /// <summary>
    /// Builds the enemy's graph, in which swings are chosen by AttackType but one Attack state
    /// serves all of them. Swing states have no exit, so an enemy holds its swing until Attack, Hit
    /// or AttackBlocked pulls it out; those three return to Idle by exit time.
    /// </summary>
    public static AnimatorController EnemyController()
    {
        var c = new AnimatorController("Enemy");
        foreach (var trigger in new[] { "Swing", "Attack", "Death", "AttackBlocked", "Hit" })
            c.Parameter(trigger, AnimatorParameterType.Trigger);
        c.Parameter("AttackType", AnimatorParameterType.Int, 1);
        c.Parameter("SwingSpeed", AnimatorParameterType.Float, 1);
        c.Parameter("AttackSpeed", AnimatorParameterType.Float, 1);
        var idle = c.State("Idle", new AnimationClip("enemy-idle", 1f, loop: true));
        for (int k = 1; k <= EnemySwingLengths.Length; k++)
        {
            var swing = c.State("Swing" + k, new AnimationClip("enemy-swing" + k, EnemySwingLengths[k - 1])).SpeedParameter("SwingSpeed");
            c.AnyState(swing).OnTrigger("Swing").When("AttackType", ConditionMode.Equals, k).Instant();
        }
        // The strike event sits at 0.2 of 0.4, halfway through the clip. AttackSpeed scales the
        // state, so at speed 2 the event would come after 0.1 s.
        var attack = c.State("Attack", new AnimationClip("enemy-attack", 0.4f).Event(0.2f, "OnEnemyAttack")).SpeedParameter("AttackSpeed");
        c.AnyState(attack).OnTrigger("Attack").Instant();
        c.Transition(attack, idle).WithExitTime().Instant();
        var hit = c.State("Hit", new AnimationClip("enemy-hit", 0.3f)).AddBehaviour<CountingRelay>();
        c.AnyState(hit).OnTrigger("Hit").Instant();
        c.Transition(hit, idle).WithExitTime().Instant();
        var blocked = c.State("AttackBlocked", new AnimationClip("enemy-blocked", 0.3f));
        c.AnyState(blocked).OnTrigger("AttackBlocked").Instant();
        c.Transition(blocked, idle).WithExitTime().Instant();
        c.Validate();
        return c;
    }

    /// <summary>An enemy under <paramref name="parent"/>: animator, strike relay and dissolve on one object.</summary>
    public static Enemy Enemy(GameObject parent, Vector3 localPosition)
    {
        // Being a child of the block's template, the enemy is instantiated together with its
        // block, and localPosition is measured from the block's root.
        var go = GameObject.CreateChild(parent, "Enemy");
        go.transform.localPosition = localPosition;
        var enemy = go.AddComponent<Enemy>();
        var anim = go.AddComponent<Animator>();
        anim.runtimeAnimatorController = EnemyController();
        go.AddComponent<AnimationEnemyEventsProxy>();
        AddDissolve(go);
        enemy.anim = anim;
        enemy.swingClips = new AnimationClip[EnemySwingLengths.Length];
        // As with the hero, index 0 holds the clip of Swing1, taken from the controller so that
        // both agree on length.
        for (int k = 0; k < enemy.swingClips.Length; k++) enemy.swingClips[k] = anim.runtimeAnimatorController.FindState("Swing" + (k + 1)).clip;
        var body = GameObject.CreateChild(go, "Body");
        // Two materials on one renderer, so code that handles only the first of them shows up in a
        // test.
        body.AddComponent<MeshRenderer>().sharedMaterials = new[] { new Material("enemy"), new Material("enemy-trim") };
        return enemy;
    }

    /// <summary>
    /// Adds the death effect: a clip that drives EnemyDeath.dissolveValue in a straight line from 2
    /// at 0 s to -1 at 0.5 s, so it reads 0.5 at 0.25 s. EnemyDeath must be on the same object as
    /// the ClipPlayer, since the clip's curve targets that component.
    /// </summary>
    public static void AddDissolve(GameObject go)
    {
        go.AddComponent<EnemyDeath>();
        var player = go.AddComponent<ClipPlayer>();
        // The end event is placed at 0.5, the same moment as the last key and the clip length;
        // change all three together, or the event no longer marks the end of the dissolve.
        player.clip = new AnimationClip("dissolve", 0.5f)
            .Field<EnemyDeath>("", "dissolveValue", AnimationCurve.Of(CurveMode.Linear, 0f, 2f, 0.5f, -1f))
            .Event(0.5f, "OnVfxDeathAnimEnd");
    }

    /// <summary>The parts every encounter has: a trigger volume tagged "Trigger" and an action point.</summary>
    private static GameObject BlockRoot(string name, out GameObject trigger, out GameObject actionPoint, float actionZ = 3f)
    {
        // Callers attach their block component to this returned root and must assign trigger and
        // actionPoint themselves.
        var root = GameObject.CreateTemplate(name);
        trigger = GameObject.CreateChild(root, "Trigger");
        trigger.tag = "Trigger";
        trigger.transform.localPosition = new Vector3(0, 0.5f, 0.5f);
        var box = trigger.AddComponent<BoxCollider>();
        box.isTrigger = true;
        // Centred at (0, 0.5, 0.5), the box covers x from -1.5 to 1.5, y from -0.5 to 1.5 and z
        // from 0 to 1, so it starts at the block's near edge and ends 2 units before the default
        // action point at z = 3.
        box.size = new Vector3(3, 2, 1);
        actionPoint = GameObject.CreateChild(root, "ActionPoint");
        actionPoint.transform.localPosition = new Vector3(0, 0, actionZ);
        return root;
    }

    public static BlockSimpleEnemy SimpleEnemyBlock(string name = "SimpleEnemy")
    {
        var root = BlockRoot(name, out var trigger, out var ap);
        var block = root.AddComponent<BlockSimpleEnemy>();
        block.trigger = trigger;
        block.actionPoint = ap;
        // At z = 4.5 the enemy stands 1.5 units beyond the action point, which is the gap left
        // between it and a hero stopped there.
        block.enemy = Enemy(root, new Vector3(0, 0, 4.5f));
        block.inputPresets = new[] { new InputPreset() };
        return block;
    }

    /// <summary>
    /// Like SimpleEnemyBlock, but attackNs has one entry per hit. For hits = 3 it is { 0, 0, 0 },
    /// and a test that needs particular values writes them after this call. There is still a single
    /// input preset, whatever the number of hits.
    /// </summary>
    public static BlockMultiHitEnemy MultiHitBlock(int hits, string name = "MultiHit")
    {
        var root = BlockRoot(name, out var trigger, out var ap);
        var block = root.AddComponent<BlockMultiHitEnemy>();
        block.trigger = trigger;
        block.actionPoint = ap;
        block.enemy = Enemy(root, new Vector3(0, 0, 4.5f));
        block.attackNs = new int[hits];
        block.inputPresets = new[] { new InputPreset() };
        return block;
    }

    /// <summary>
    /// Damage returns to Idle after 0.2 s, while Die has no exit and is therefore final unless
    /// another trigger fires.
    /// </summary>
    public static AnimatorController ChestController()
    {
        var c = new AnimatorController("Chest");
        c.Parameter("Take Damage", AnimatorParameterType.Trigger);
        c.Parameter("Die", AnimatorParameterType.Trigger);
        var idle = c.State("Idle", new AnimationClip("chest-idle", 1f, loop: true));
        var damage = c.State("Take Damage", new AnimationClip("chest-damage", 0.2f)).AddBehaviour<CountingRelay>();
        var die = c.State("Die", new AnimationClip("chest-die", 0.5f)).AddBehaviour<CountingRelay>();
        var t = c.AnyState(damage).OnTrigger("Take Damage").Instant();
        // Lets a hit that lands while the 0.2 s damage clip is still playing enter the state
        // again, so quick successive hits each restart it.
        t.canTransitionToSelf = true;
        c.Transition(damage, idle).WithExitTime().Instant();
        c.AnyState(die).OnTrigger("Die").Instant();
        return c;
    }

    /// <summary>
    /// Puts the chest at z = 4.5, where the enemy blocks have their enemy, so the hero's distance
    /// to the target is the same in both kinds of encounter.
    /// </summary>
    public static BlockFinish FinishBlock(string name = "Finish")
    {
        var root = BlockRoot(name, out var trigger, out var ap);
        var block = root.AddComponent<BlockFinish>();
        block.trigger = trigger;
        block.actionPoint = ap;
        var chestGo = GameObject.CreateChild(root, "Chest");
        chestGo.transform.localPosition = new Vector3(0, 0, 4.5f);
        var chest = chestGo.AddComponent<Chest>();
        chest.anim = chestGo.AddComponent<Animator>();
        chest.anim.runtimeAnimatorController = ChestController();
        block.chest = chest;
        return block;
    }

    public static BlockJump JumpBlock(string name = "Jump")
    {
        // The points lie in order along z: action point at 4, fall target at 6, landing at 8. The
        // fall target is thus midway through the leap.
        var root = BlockRoot(name, out var trigger, out var ap, actionZ: 4f);
        var block = root.AddComponent<BlockJump>();
        block.trigger = trigger;
        block.actionPoint = ap;
        block.landingTarget = GameObject.CreateChild(root, "Landing");
        block.landingTarget.transform.localPosition = new Vector3(0, 0, 8f);
        block.fallTarget = GameObject.CreateChild(root, "FallTarget");
        block.fallTarget.transform.localPosition = new Vector3(0, 0, 6f);
        var pit = GameObject.CreateChild(root, "Pit");
        block.pit = pit.AddComponent<BoxCollider>();
        block.inputPresets = new[] { new InputPreset { time = 1.5f } };
        return block;
    }

    public static GameObject Tile(string name) => GameObject.CreateTemplate(name);

    /// <summary>
    /// Names derive from the world name, so World("meadow") yields meadow-tile0, meadow-tile1,
    /// meadow-start and so on, and a spawned tile can be traced to its world. With regularTiles at
    /// 0 the array is empty, not null.
    /// </summary>
    public static WorldPreset World(string name, int regularTiles = 2, float tileLength = 4f)
    {
        var tiles = new GameObject[regularTiles];
        for (int i = 0; i < regularTiles; i++) tiles[i] = Tile($"{name}-tile{i}");
        return new WorldPreset
        {
            name = name,
            cameraColor = new Color(0.2f, 0.4f, 0.9f),
            tileSet = new TileSet
            {
                startTile = Tile(name + "-start"),
                finishTile = Tile(name + "-finish"),
                pitTile = Tile(name + "-pit"),
                tiles = tiles,
                tileLength = tileLength,
            },
        };
    }

    /// <summary>
    /// Takes the finish first because params must come last, though it is stored apart from the
    /// ordinary blocks. Those keep the order of the arguments, and with none given the level has
    /// only its finish.
    /// </summary>
    public static Level Level(BaseBlock finish, params BaseBlock[] blocks)
    {
        var level = new Level { finishBlock = new SubLevel { block = finish } };
        foreach (var b in blocks) level.blocks.Add(new SubLevel { block = b });
        return level;
    }

    public static Stage Stage(WorldPreset world, params Level[] levels) => new() { worldPreset = world, levels = levels };
}
