namespace Dashblade.Content;

/// <summary>
/// The game's one scene: the controllers with their references, camera and light containers, the level and
/// environment generators with the authored stages, and the screens. Templates are built here once.
/// </summary>
public static class GameScene
{
    public static void Build(Runtime runtime) => Build(runtime, GameData.LoadBuiltIn(EncounterTemplates.Inputs));

    public static void Build(Runtime runtime, GameData data)
    {
        // A scene that is never drawn needs its pictures' sizes, not their pixels; the workers below inherit this.
        using var pictures = Pictures.LeaveBlank(runtime.Headless);
        var sounds = SoundBank.Shared;
        // Templates live outside the scene and need nothing of it: the encounters, the worlds and the heroes
        // are built on workers, then prepared for copying, while this thread makes the scene's own objects.
        var blocksSoon = Task.Run(() => EncounterTemplates.Build(sounds, data.Presets));
        var worldsSoon = Task.Run(() => data.Worlds.ToDictionary(w => w.Key, w => Worlds.Build(w.Value)));
        var roster = HeroRosterData.LoadBuiltIn(HeroRoster.Looks.Keys.ToArray(), sounds.All.Select(c => c.name).ToArray());
        var heroesSoon = Task.Run(() => HeroRoster.Build(roster, sounds));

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
        sfx.audioSrcPrefab = SoundTemplate();
        var preparedSoon = Task.Run(async () =>
        {
            await Task.WhenAll(blocksSoon, worldsSoon, heroesSoon);
            DressEnemies(blocksSoon.Result.Values, worldsSoon.Result.Values);
            GameObject.PrepareForCopies(blocksSoon.Result.Values.Select(b => b.gameObject)
                .Concat(worldsSoon.Result.Values.SelectMany(TemplatesOf))
                .Concat(heroesSoon.Result.SelectMany(h => new[] { h.playerPrefab.gameObject, h.prefabUnlockHero, h.prefabUnlockHeroFx }))
                .Append(sfx.audioSrcPrefab.gameObject));
            // What the timing bar logs for each authored preset is written out once, here, rather than in the
            // preparation of the first level that uses it (formatting the first numbers costs a millisecond).
            foreach (var preset in data.Stages.SelectMany(s => s.Levels).SelectMany(l => l.Blocks.Append(l.Finish)).SelectMany(p => p.Inputs ?? []))
                preset?.Describe();
        });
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
        var revive = EngineObject.Instantiate(Effects.Revive(), Vector3.Zero, Quaternion.Identity);
        revive.SetActive(false);
        gc.reviveFx = revive.GetComponent<ParticleSystem>();

        var screens = Screens.Build(gc, meta.heroes, roster.Select(h => h.Name).ToArray());
        ControlSounds.Attach(screens.canvas.gameObject, sounds.UiClick, new Dictionary<string, AudioClip> { [ContentNames.ReviveButton] = sounds.Revive });
        SoundToggles.Build(screens.menu.gameObject, sounds);
        foreach (var slot in screens.menu.uiHeroes.heroSlots) slot.sfxRefused = sounds.Refused;
        screens.win.sfxStar = sounds.ToggleOn;
        gc.tapInput = screens.tapInput;
        var reveal = EngineObject.Instantiate(Effects.HeroReveal(), Vector3.Zero, Quaternion.Identity);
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
        ControlSounds.Attach(settings.gameObject, sounds.UiClick, new Dictionary<string, AudioClip>());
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
