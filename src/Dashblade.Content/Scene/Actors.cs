namespace Dashblade.Content;

/// <summary>The templates of what fights on the track: heroes, enemies and the chest, with their game components.</summary>
public static class Actors
{
    public static Player Hero(HeroLook look, SoundBank sounds)
    {
        var root = GameObject.CreateTemplate("Hero-" + look.name);
        root.tag = "Player";
        root.transform.position = new Vector3(0f, 0f, SceneLayout.HeroStartZ);
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.center = new Vector3(0f, SceneLayout.HeroHeight * 0.5f, 0f);
        volume.size = new Vector3(0.7f, SceneLayout.HeroHeight, 0.5f);

        var model = HeroModel.Build(root, look);
        model.root.AddComponent<AnimationPlayerEventsProxy>();

        var p = root.AddComponent<Player>();
        p.anim = model.animator;
        p.swingClips = model.swingClips;
        p.jumpStartClip = model.jumpStartClip;
        p.jumpClip = model.jumpClip;
        p.fxBlock = model.fxBlock;
        p.arrowTarget = model.arrowTarget.transform;
        p.speed = SceneLayout.HeroSpeed;
        // A salute with the sword before the run: the level begins with the hero, not with the track.
        p.hasStartAnimation = true;
        sounds.ForHero(look.name).Apply(p);
        return p;
    }

    /// <summary>A melee enemy facing the hero (towards −z), with its dissolve.</summary>
    public static Enemy MeleeEnemy(GameObject parent, EnemyLook look, SoundBank sounds)
    {
        var enemy = Figure<Enemy>(parent, "Enemy", look, SceneLayout.EnemyZ, out _);
        enemy.sfxAttack = sounds.EnemySwing;
        enemy.sfxDeath = sounds.EnemyDeath;
        enemy.sfxHit = sounds.EnemyHit;
        enemy.sfxBlocked = sounds.EnemyBlocked;
        return enemy;
    }

    /// <summary>An archer facing the hero, with its dissolve; it looses copies of <paramref name="arrow"/>.</summary>
    public static EnemyArcher Archer(GameObject parent, EnemyLook look, SoundBank sounds, Arrow arrow, float z)
    {
        var archer = Figure<EnemyArcher>(parent, "Archer", look, z, out var model);
        archer.arrowPrefab = arrow;
        archer.arrowSpawnPos = model.arrowSpawn;
        archer.sfxSwing = sounds.BowDraw;
        archer.sfxAttack = sounds.ArrowLoose;
        archer.sfxDeath = sounds.EnemyDeath;
        archer.sfxHit = sounds.EnemyHit;
        return archer;
    }

    /// <summary>An enemy's figure facing the hero at <paramref name="z"/>, with its animator, events relay and dissolving death.</summary>
    private static T Figure<T>(GameObject parent, string name, EnemyLook look, float z, out EnemyModelRefs model) where T : Enemy, new()
    {
        var holder = GameObject.CreateChild(parent, name);
        holder.transform.localPosition = new Vector3(0f, 0f, z);
        holder.transform.localRotation = MathEx.Euler(0f, 180f, 0f);
        model = EnemyModel.Build(holder, look);

        var death = holder.AddComponent<EnemyDeath>();
        var dissolve = holder.AddComponent<ClipPlayer>();
        dissolve.clip = EnemyModel.DissolveClip(typeof(EnemyDeath));
        death.anim = dissolve;

        model.root.AddComponent<AnimationEnemyEventsProxy>();
        var enemy = holder.AddComponent<T>();
        enemy.anim = model.animator;
        enemy.swingClips = model.swingClips;
        enemy.death = death;
        return enemy;
    }

    /// <summary>
    /// The arrow: a trigger volume on a rigid body without gravity, its tip along its local backward axis (the
    /// game aims it by its forward axis and turns it half round), and a quick dissolve for a deflection.
    /// </summary>
    public static Arrow Arrow(SoundBank sounds)
    {
        var root = GameObject.CreateTemplate("Arrow");
        var rb = root.AddComponent<Rigidbody>();
        rb.useGravity = false;
        var volume = root.AddComponent<BoxCollider>();
        volume.isTrigger = true;
        volume.size = new Vector3(0.2f, 0.2f, ArrowModel.Length);
        ArrowModel.Build(root);
        EnemyModel.AddDissolve(root, typeof(EnemyDeath), ArrowModel.DissolveLength);
        root.AddComponent<HideThenRemove>();
        var arrow = root.AddComponent<Arrow>();
        arrow.speed = ArrowModel.Speed;
        arrow.rg = rb;
        arrow.sfxFlight = sounds.ArrowFlight;
        arrow.sfxDeflect = sounds.ArrowDeflect;
        return arrow;
    }

    public static Chest Chest(GameObject parent, SoundBank sounds)
    {
        var holder = GameObject.CreateChild(parent, "Chest");
        holder.transform.localPosition = new Vector3(SceneLayout.ChestX, 0f, SceneLayout.ChestZ);
        holder.transform.localRotation = MathEx.Euler(0f, 168f, 0f);
        var model = ChestModel.Build(holder, new ChestLook());
        var chest = model.root.AddComponent<Chest>();
        chest.anim = model.animator;
        chest.sfxHit = sounds.ChestHit;
        chest.sfxDeath = sounds.ChestBreak;
        return chest;
    }
}
