/*
 * Lays one world's tiles end to end under a camera set from the options, and stands a hero, an
 * enemy and a chest on them. The three figures are first made as templates and then instantiated,
 * and the animators are looked up on the instances, since those are what moves in the scene. The
 * references end up on one GalleryDirector, together with two effects that start switched off and
 * the states to hold.
 */
namespace Dashblade.Content;

/// <summary>
/// A scene for looking at the models: a strip of every tile of a world, the hero, an enemy and the chest side
/// by side under the world's light and dressing, their animators running through their moves.
/// </summary>
public static class ModelGallery
{
    public sealed class Options
    {
        public HeroLook hero = HeroLook.Knight;
        public EnemyLook enemy = EnemyLook.Brute;
        public WorldPalette world = WorldPalette.Meadow;
        /// <summary>When set, the hero holds this state at <see cref="at"/> (normalised time) instead of cycling.</summary>
        public string heroState;
        /// <summary>The same for the enemy.</summary>
        public string enemyState;
        /// <summary>
        /// Serves hero and enemy alike: 0 is the start of the held state and 1 its end, so the
        /// default shows the middle.
        /// </summary>
        public float at = 0.5f;
        /// <summary>Camera offset from the models and its pitch; the default frames all three in portrait.</summary>
        public Vector3 camera = new(0f, 2.6f, -6.2f);
        public float pitch = 12f;
        public float yaw;
        public bool fog = true;
    }

    public static void Build(Runtime runtime) => Build(runtime, new Options());

    public static void Build(Runtime runtime, Options o)
    {
        var cam = new GameObject("Main Camera") { tag = "MainCamera" };
        cam.transform.position = o.camera;
        cam.transform.rotation = MathEx.Euler(o.pitch, o.yaw, 0f);
        var camera = cam.AddComponent<Camera>();
        camera.fieldOfView = 50f;
        camera.farClipPlane = 160f;
        camera.clearFlags = CameraClearFlags.Skybox;
        camera.backgroundColor = o.world.sky;
        runtime.Render.skyTop = Color.Lerp(o.world.sky, Color.black, 0.15f);
        runtime.Render.skyBottom = Color.Lerp(o.world.sky, Color.white, 0.55f);
        runtime.Render.fog = o.fog;
        runtime.Render.fogColor = o.world.fog;
        runtime.Render.fogMode = FogMode.Linear;
        // Linear fog grows from none at 20 units to full at 70, so a point 45 units away is half
        // fog colour.
        runtime.Render.fogStartDistance = 20f;
        runtime.Render.fogEndDistance = 70f;
        // As a child of the camera the dressing turns with its yaw. Pitch and height are fixed
        // into it here, so a camera tilted or raised later would no longer match its horizon.
        var dressing = EngineObject.Instantiate(TileModels.Dressing(o.world, o.pitch, o.camera.Y), cam.transform);
        dressing.transform.localPosition = Vector3.Zero;
        EngineObject.Instantiate(TileModels.Light(o.world).gameObject);

        var tiles = TileModels.Build(o.world);
        // The strip begins behind the default camera at z -6.2 and advances one tile length per
        // tile; the finish tile takes the z left after the pit.
        float z = -10f;
        foreach (var t in new[] { tiles.startTile }.Concat(tiles.tiles).Append(tiles.pitTile))
        {
            EngineObject.Instantiate(t, new Vector3(0, 0, z), Quaternion.Identity);
            z += tiles.tileLength;
        }
        EngineObject.Instantiate(tiles.finishTile, new Vector3(0, 0, z), Quaternion.Identity);

        var director = new GameObject("Gallery").AddComponent<GalleryDirector>();

        var heroT = GameObject.CreateTemplate("Hero");
        var hero = HeroModel.Build(heroT, o.hero);
        hero.root.AddComponent<GalleryEvents>();
        var heroGo = EngineObject.Instantiate(heroT, new Vector3(-0.9f, 0, 0), MathEx.Euler(0, 20f, 0));
        director.hero = heroGo.GetComponentInChildren<Animator>();
        // Needs at least one swing clip, as an empty set would throw here.
        director.heroSwingLength = hero.swingClips[0].length;
        director.heroFx = heroGo.transform.Find(HeroModel.RootName + "/FxBlock").gameObject;

        var enemyT = GameObject.CreateTemplate("Enemy");
        EnemyModel.Build(enemyT, o.enemy).root.AddComponent<GalleryEvents>();
        var enemyGo = EngineObject.Instantiate(enemyT, new Vector3(1.2f, 0, 1.4f), MathEx.Euler(0, 200f, 0));
        director.enemy = enemyGo.GetComponentInChildren<Animator>();

        var chestT = GameObject.CreateTemplate("Chest");
        ChestModel.Build(chestT);
        var chestGo = EngineObject.Instantiate(chestT, new Vector3(0.1f, 0, 4.2f), MathEx.Euler(0, 160f, 0));
        director.chest = chestGo.GetComponentInChildren<Animator>();

        director.revive = EngineObject.Instantiate(Effects.Revive(), heroGo.transform.position, Quaternion.Identity);
        director.revive.SetActive(false);
        // With the chest at (0.1, 0, 4.2) this lands at (0.1, 0.6, 3.7), on the camera's side of
        // it.
        director.spark = EngineObject.Instantiate(Effects.HitSpark(), chestGo.transform.position + new Vector3(0, 0.6f, -0.5f), Quaternion.Identity);
        director.spark.SetActive(false);

        director.heroState = o.heroState;
        director.enemyState = o.enemyState;
        director.at = o.at;
    }
}
