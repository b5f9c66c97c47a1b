namespace Dashblade.Content;

/// <summary>
/// The game's one scene: the controllers with their references, camera and light containers, the level and
/// environment generators with the authored stages, and the screens. Templates are built here once.
/// </summary>
public static class GameScene
{
    /// <summary>
    /// Starts on a worker what the scene of the built-in data needs first, its data and templates, before
    /// anything asks for them: the window does as it starts, so that they are made while the game's folder,
    /// log and window open. The next <see cref="Build(Runtime)"/> takes them.
    /// </summary>
    public static void BeginBuiltIn(bool headless)
    {
        if (early != null) return;
        earlyBlank = headless;
        early = Task.Run(() => Begin(GameData.LoadBuiltIn(EncounterTemplates.Inputs), SoundBank.Shared, headless));
    }

    private static Task<Templates> early;
    private static bool earlyBlank;

    /// <summary>The scene of the built-in data, from the templates begun for it if there are any.</summary>
    public static void Build(Runtime runtime)
    {
        var begun = Interlocked.Exchange(ref early, null);
        // Templates begun on a guess about the run that proved wrong are made again, painted or blank as it needs.
        Build(runtime, begun != null && earlyBlank == runtime.Headless
            ? Result(begun)
            : Begin(GameData.LoadBuiltIn(EncounterTemplates.Inputs), SoundBank.Shared, runtime.Headless));
    }

    public static void Build(Runtime runtime, GameData data) => Build(runtime, Begin(data, SoundBank.Shared, runtime.Headless));

    /// <summary>The templates on their way: each part on a worker, then all of them prepared for copying.</summary>
    private sealed class Templates
    {
        public GameData data;
        public SoundBank sounds;
        public IReadOnlyList<HeroData> roster;
        public Task<Dictionary<string, BaseBlock>> blocks;
        public Task<Dictionary<string, WorldPreset>> worlds;
        public Task<List<Hero>> heroes;
        public Sound sound;
        public GameObject revive, reveal;
        public Task prepared;
    }

    /// <summary>
    /// Templates live outside the scene and need nothing of it: the encounters, the worlds and the heroes are
    /// built on workers, then prepared for copying, while the scene's own objects are made.
    /// </summary>
    private static Templates Begin(GameData data, SoundBank sounds, bool blank)
    {
        // A scene that is never drawn needs its pictures' sizes, not their pixels; the workers below inherit this.
        using var pictures = Pictures.LeaveBlank(blank);
        var t = new Templates { data = data, sounds = sounds };
        t.blocks = Task.Run(() => EncounterTemplates.Build(sounds, data.Presets));
        t.worlds = Task.Run(() => data.Worlds.ToDictionary(w => w.Key, w => Worlds.Build(w.Value)));
        t.roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), sounds.All.Select(c => c.name).ToArray());
        t.heroes = Task.Run(() => HeroRoster.Build(t.roster, sounds));
        t.sound = SoundTemplate();
        // The effects the scene copies once are templates too, prepared at once while the others are built:
        // the scene copies them first, and the copier's first compiling, its slowest, is over by then.
        t.revive = Effects.Revive();
        t.reveal = Effects.HeroReveal();
        var effects = Task.Run(() => GameObject.PrepareForCopies([t.sound.gameObject, t.revive, t.reveal]));
        t.prepared = Task.Run(async () =>
        {
            await Task.WhenAll(t.blocks, t.worlds, effects);
            DressEnemies(t.blocks.Result.Values, t.worlds.Result.Values);
            // The encounters and worlds are ready first and hold most of the types to compile: they are
            // prepared while the heroes are still being made.
            GameObject.PrepareForCopies(t.blocks.Result.Values.Select(b => b.gameObject).Concat(t.worlds.Result.Values.SelectMany(TemplatesOf)));
            GameObject.PrepareForCopies((await t.heroes).SelectMany(h => new[] { h.playerPrefab.gameObject, h.prefabUnlockHero, h.prefabUnlockHeroFx }));
            // What the timing bar logs for each authored preset is written out once, here, rather than in the
            // preparation of the first level that uses it (formatting the first numbers costs a millisecond).
            foreach (var preset in data.Stages.SelectMany(s => s.Levels).SelectMany(l => l.Blocks.Append(l.Finish)).SelectMany(p => p.Inputs ?? []))
                preset?.Describe();
        });
        return t;
    }

    private static void Build(Runtime runtime, Templates templates)
    {
        var data = templates.data;
        var sounds = templates.sounds;
        var roster = templates.roster;
        var blocksSoon = templates.blocks;
        var worldsSoon = templates.worlds;
        var heroesSoon = templates.heroes;
        using var pictures = Pictures.LeaveBlank(runtime.Headless);

        // Camera, with the container for world dressing that travels with it.
        var camGo = new GameObject("Main Camera") { tag = "MainCamera" };
        camGo.transform.rotation = MathEx.Euler(SceneLayout.CameraPitch, 0f, 0f);
        var cam = camGo.AddComponent<Camera>();
        cam.fieldOfView = SceneLayout.CameraFieldOfView;
        cam.farClipPlane = 160f;
        var follower = camGo.AddComponent<CameraFollower>();
        follower.startOffset = SceneLayout.CameraMenuOffset;
        follower.ingameOffset = SceneLayout.CameraPlayOffset;
        follower.startAngles = new Vector3(SceneLayout.CameraPitch, 0f, 0f);
        follower.ingameAngles = SceneLayout.CameraPlayAngles;
        follower.turns = true;
        follower.changeTime = 1f;
        var dressing = GameObject.CreateChild(camGo, "Dressing");
        follower.levelled = dressing.transform;
        follower.levelledPitch = SceneLayout.CameraPitch;
        var lights = new GameObject("Lights");

        // Level and environment generators.
        var levelGo = new GameObject("Level");
        var env = levelGo.AddComponent<EnvironmentGenerator>();
        env.tilesContainer = GameObject.CreateChild(levelGo, "Tiles");
        env.cameraChildrenContainer = dressing;
        env.lightContainer = lights;
        var gen = levelGo.AddComponent<LevelGenerator>();
        gen.envGenerator = env;
        gen.container = GameObject.CreateChild(levelGo, "Blocks");
        gen.startPos = GameObject.CreateChild(levelGo, "StartPos");
        gen.startPos.transform.localPosition = new Vector3(0f, 0f, SceneLayout.TrackStartZ);

        // The controllers.
        var game = new GameObject("Game");
        var fog = game.AddComponent<FogPreset>();
        fog.fogColor = data.Fog.Color;
        fog.fogMode = data.Fog.Mode;
        fog.fogStartDistance = data.Fog.Start;
        fog.fogEndDistance = data.Fog.End;
        fog.fogDensity = data.Fog.Density;
        runtime.Render.fog = true;
        env.fog = fog;
        game.AddComponent<TimeScaleController>();
        game.AddComponent<AnalyticsController>();
        var sfx = game.AddComponent<SfxController>();
        sfx.musicPlayer = GameObject.CreateChild(game, "Music").AddComponent<AudioSource>();
        sfx.musicPlayer.loop = true;
        sfx.musicPlayer.music = true;
        sfx.musicPlayer.clip = sounds.Music;
        // The music sits under the effects: every action must be heard over it.
        sfx.musicPlayer.volume = 0.6f;
        sfx.audioSrcPrefab = templates.sound;
        Sound.PrepareNames(sounds.All);
        // More than the game ever has waiting at once (passed encounters hiding, arrows, the hero's own timers).
        runtime.Routines.ReserveDelayedCalls(32);
        var preparedSoon = templates.prepared;
        var music = game.AddComponent<WorldMusic>();
        music.environment = env;
        var worlds = Result(worldsSoon);
        var blocks = Result(blocksSoon);
        gen.stages = data.Stages.Select(s => ToStage(s, worlds, blocks)).ToArray();
        music.worlds = worlds.Values.ToArray();
        music.tracks = music.worlds.Select((w, i) => TrackOf(w, i, sounds.MusicTracks)).ToArray();
        var pool = game.AddComponent<ObjectsPool>();
        pool.prespawnObjects = new[] { sfx.audioSrcPrefab.gameObject };

        var meta = game.AddComponent<MetaController>();
        meta.heroes.AddRange(Result(heroesSoon));
        meta.sfxBuy = sounds.Buy;
        meta.sfxUnlock = sounds.Unlock;

        var gc = game.AddComponent<GameController>();
        gc.levelGenerator = gen;
        gc.cameraFollower = follower;
        gc.sfxWin = sounds.Win;
        gc.sfxLoose = sounds.Lose;
        gc.reviveDelay = 1f;
        var revive = EngineObject.Instantiate(templates.revive, Vector3.Zero, Quaternion.Identity);
        revive.SetActive(false);
        gc.reviveFx = revive.GetComponent<ParticleSystem>();

        var screens = Screens.Build(gc, meta.heroes, roster.Select(h => h.Name).ToArray());
        ControlSounds.Attach(screens.canvas.gameObject, sounds.UiClick, new Dictionary<string, AudioClip> { [ContentNames.ReviveButton] = sounds.Revive });
        SoundToggles.Build(screens.menu.gameObject, sounds);
        foreach (var slot in screens.menu.uiHeroes.heroSlots) slot.sfxRefused = sounds.Refused;
        screens.win.sfxStar = sounds.ToggleOn;
        gc.tapInput = screens.tapInput;
        var reveal = EngineObject.Instantiate(templates.reveal, Vector3.Zero, Quaternion.Identity);
        reveal.SetActive(false);
        var revealBurst = game.AddComponent<HeroRevealBurst>();
        revealBurst.screen = screens.win;
        revealBurst.fx = reveal;
        var ui = game.AddComponent<UIController>();
        ui.cutoutFixer = screens.cutoutFixer;
        ui.screenMenu = screens.menu;
        ui.screenInGame = screens.inGame;
        ui.screenLoose = screens.loose;
        ui.screenWin = screens.win;
        ui.screens = new UIScreen[] { screens.menu, screens.inGame, screens.loose, screens.win };
        ui.startScreen = screens.menu;
        var devPanel = DevPanelScreen.Build(screens.menu);
        screens.devButton.onClick.AddListener(devPanel.Show);
        // The panel's own controls click; the catcher under its card stays silent.
        ControlSounds.Attach(devPanel.transform.parent.gameObject, sounds.UiClick, new Dictionary<string, AudioClip> { [ContentNames.DevPanel] = null });
        var calibration = CalibrationScreen.Build(sounds.UiClick);
        ControlSounds.Attach(calibration.transform.parent.gameObject, sounds.UiClick, new Dictionary<string, AudioClip> { [CalibrationScreen.Panel] = null });
        var settings = SettingsScreen.Build(screens.menu.gameObject, calibration);
        ControlSounds.Attach(settings.gameObject, sounds.UiClick, new Dictionary<string, AudioClip> { [SettingsScreen.Panel] = null });
        DesktopScreens.Install(runtime, screens, settings);
        preparedSoon.GetAwaiter().GetResult();
    }

    /// <summary>The loop named after the world ("music_" and its key); a world with none takes one in turn.</summary>
    private static AudioClip TrackOf(WorldPreset world, int index, IReadOnlyList<AudioClip> tracks)
    {
        string name = "music_" + world.name;
        for (int i = 0; i < tracks.Count; i++)
            if (tracks[i].name == name) return tracks[i];
        return tracks[index % tracks.Count];
    }

    /// <summary>Hands every world's enemy tint the encounters' hood and mantle materials, as they were made.</summary>
    private static void DressEnemies(IEnumerable<BaseBlock> blocks, IEnumerable<WorldPreset> worlds)
    {
        var trims = new List<Material>();
        foreach (var block in blocks)
            foreach (var r in block.GetComponentsInChildren<MeshRenderer>(true))
                if (r.gameObject.name is "Hood" or "Mantle")
                    foreach (var m in r.sharedMaterials)
                        if (m != null && !trims.Contains(m)) trims.Add(m);
        var materials = trims.ToArray();
        var made = Array.ConvertAll(materials, m => m.color);
        foreach (var w in worlds)
        {
            var tint = w.cameraChild != null ? w.cameraChild.GetComponent<EnemyTint>() : null;
            if (tint == null) continue;
            tint.materials = materials;
            tint.made = made;
        }
    }

    private static IEnumerable<GameObject> TemplatesOf(WorldPreset w)
    {
        var tiles = w.tileSet;
        return new[] { tiles.startTile, tiles.finishTile, tiles.pitTile, w.cameraChild, w.light?.gameObject }
            .Concat(tiles.tiles ?? Array.Empty<GameObject>());
    }

    /// <summary>A worker's result; a content fault it met comes out as itself, not wrapped.</summary>
    private static T Result<T>(Task<T> soon) => soon.GetAwaiter().GetResult();

    private static Stage ToStage(StageData authored, Dictionary<string, WorldPreset> worlds, Dictionary<string, BaseBlock> blocks)
    {
        SubLevel Sub(PlacementData s) => new() { block = blocks[s.Block], inputs = s.Inputs, overrideDistance = s.OverrideDistance };
        return new Stage
        {
            name = authored.Name,
            worldPreset = worlds[authored.World],
            levels = authored.Levels.Select(l => new Level { blocks = l.Blocks.Select(Sub).ToList(), finishBlock = Sub(l.Finish) }).ToArray(),
        };
    }

    private static Sound SoundTemplate()
    {
        var go = GameObject.CreateTemplate("Sound");
        var src = go.AddComponent<AudioSource>();
        var snd = go.AddComponent<Sound>();
        snd.source = src;
        var pooled = go.AddComponent<PooledObject>();
        pooled._poolInitialCount = 8;
        return snd;
    }
}
