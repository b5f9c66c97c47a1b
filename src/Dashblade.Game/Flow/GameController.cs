using System.Globalization;
using Dashblade.UI;

namespace Dashblade;

/// <summary>
/// The game's flow: start-up, the player's place (stage and level, both from 0), preparing and starting a
/// level, defeat, win and revive. It owns the hero: every restart, revive and hero change destroys the hero
/// in the scene and copies a fresh one from <see cref="playerPrefab"/>.
/// </summary>
public class GameController : Singleton<GameController>
{
    public const string KeyStage = "GAME_STAGE";
    public const string KeyLevel = "GAME_LEVEL";
    public const string KeyLastStageDone = "LEVEL_LAST_STAGE_DONE";

    public Player playerPrefab;
    public Player player;
    public TapInput tapInput;
    public LevelGenerator levelGenerator;
    public CameraFollower cameraFollower;
    public AudioClip sfxWin;
    public AudioClip sfxLoose;
    public float reviveDelay;
    public ParticleSystem reviveFx;
    public bool tutorialMode;

    public BaseBlock currentBlock { get; set; }

    /// <summary>This run of the level so far: every taken input perfect, and whether the hero was revived.</summary>
    public bool runAllPerfect { get; private set; } = true;
    public bool runRevived { get; private set; }
    /// <summary>An assist (slower sweep, wider sections) helped some input of this run of the level.</summary>
    public bool runAssisted { get; private set; }
    /// <summary>The grade of the last level won (<see cref="LevelGrades"/>), and whether it beat that level's best.</summary>
    public int lastStars { get; private set; }
    public bool lastStarsBest { get; private set; }
    private Action<TapGrade, bool> onTapGradedCall;
    public int stage { get; set; }
    public int level { get; set; }

    /// <summary>The last completed stage is the final one.</summary>
    public bool allLevelsDone => PlayerPrefs.GetInt(KeyLastStageDone, -1) + 1 == levelGenerator.stages.Length;

    protected override void Start()
    {
        // The frame rate is the player's frame cap (60 unless chosen), with the volumes and the window's wishes.
        GameSettings.Apply();
        Physics2D.autoSimulation = false;
        Physics2D.autoSyncTransforms = false;
        MetaController.Instance.Init();
        onTapGradedCall ??= OnTapGraded;
        if (tapInput != null) tapInput.onGraded += onTapGradedCall;
        UIController.Instance.Init();
        var leftInScene = FindObjectOfType<Player>();
        if (leftInScene != null) Destroy(leftInScene.gameObject);
        playerPrefab = MetaController.Instance.currentHero.playerPrefab;
        ObjectsPool.CleanUpPools();
        ObjectsPool.Prespawn();
        LoadGame();
        RestartGame();
        // The menu was first shown before the saved place was loaded; it must not greet the player with level 1.
        var ui = UIController.Instance;
        if (ui.currentScreen == ui.screenMenu) ui.screenMenu.Show();
        // The very first level after launch never runs the tutorial; restarts decide it from then on.
        tutorialMode = false;
    }

    public void RestartGame()
    {
        Debug.LogWarning(string.Create(CultureInfo.InvariantCulture, $"RestartGame {stage} {level}"));
        reviveFx.gameObject.SetActive(false);
        tapInput.Reset();
        SpawnPlayer();
        TimeScaleController.Instance.Reset();
        cameraFollower.enabled = true;
        tutorialMode = stage == 0 && level == 0 && levelGenerator.devForceStage == null;
        levelGenerator.PrepareLevel(stage, level);
        MetaController.Instance.OnLevelStart();
        Resources.UnloadUnusedAssets();
        var ui = UIController.Instance;
        ui.ChangeScreen(ui.screenMenu);
        cameraFollower.ShowMenuView(true);
    }

    private void SpawnPlayer()
    {
        ReplacePlayer();
        player.transform.position = playerPrefab.transform.position;
        player.Init();
    }

    private void ReplacePlayer()
    {
        if (player != null)
        {
            Destroy(player.gameObject);
            player = null;
        }
        player = Instantiate(playerPrefab);
        player.gameObject.SetActive(true);
    }

    public void SwitchPlayer(Player heroTemplate)
    {
        playerPrefab = heroTemplate;
        SpawnPlayer();
    }

    public void StartGame()
    {
        cameraFollower.ShowPlayView(false);
        var ui = UIController.Instance;
        ui.ChangeScreen(ui.screenInGame);
        player.StartLevel();
        runAllPerfect = true;
        runRevived = false;
        runAssisted = GameSettings.AssistOn;
        AnalyticsController.LogLevelStart(stage + 1, level + 1);
    }

    /// <summary>An assist turned on mid-level (from the pause menu's settings) marks the run too.</summary>
    public void MarkAssisted() => runAssisted = true;

    private void OnTapGraded(TapGrade grade, bool tapped)
    {
        if (grade != TapGrade.Perfect) runAllPerfect = false;
    }

    public void Gameover()
    {
        var ui = UIController.Instance;
        ui.ChangeScreen(ui.screenLoose);
        SfxController.PlaySound(sfxLoose);
        AnalyticsController.LogLevelFail(stage + 1, level + 1);
    }

    public void Win()
    {
        AnalyticsController.LogLevelComplete(stage + 1, level + 1);
        if (stage == 0 && level == 0) AnalyticsController.LogEvent("tutorial_level", null);
        lastStars = LevelGrades.Stars(runAllPerfect, runRevived);
        lastStarsBest = LevelGrades.Record(stage, level, lastStars);
        AnalyticsController.LogLevelGrade(stage + 1, level + 1, lastStars);
        // Saturating: a place set far out (by hand or the developer panel) must end the stage, not wrap negative.
        if (level < int.MaxValue) level++;
        var stages = levelGenerator.stages;
        if (level >= stages[stage].levels.Length)
        {
            PlayerPrefs.SetInt(KeyLastStageDone, stage);
            PlayerPrefs.Save();
            level = 0;
            if (stage < stages.Length - 1)
            {
                stage++;
                AnalyticsController.LogEvent("stage_passed", new Dictionary<string, string>
                {
                    ["stage"] = stage.ToString(CultureInfo.InvariantCulture),
                });
            }
            // After the final stage the place stays on it and its first level is played again.
        }
        MetaController.Instance.OnLevelComplete();
        var ui = UIController.Instance;
        ui.ChangeScreen(ui.screenWin);
        SfxController.PlaySound(sfxWin);
        SaveGame();
    }

    /// <summary>Brings the hero back 4 units before the encounter that killed it; it runs on after <see cref="reviveDelay"/>.</summary>
    public void Revive()
    {
        tapInput.Reset();
        ReplacePlayer();
        player.transform.position = new Vector3(0f, playerPrefab.transform.position.Y, currentBlock.transform.position.Z - 4f);
        player.Init();
        TimeScaleController.Instance.Reset();
        cameraFollower.enabled = true;
        currentBlock.Init(null);
        runRevived = true;
        var ui = UIController.Instance;
        ui.ChangeScreen(ui.screenInGame);
        // The effect made with the scene is moved to the hero and switched on again, not copied: its burst
        // was made with it, and its last motes live out their lives as the hero runs on.
        var fx = reviveFx.gameObject;
        fx.SetActive(false);
        fx.transform.position = player.transform.position;
        fx.SetActive(true);
        StartCoroutine(Timer.Start(reviveDelay, runOnAfterRevive ??= RunOnAfterRevive));
        AnalyticsController.LogEvent("revive", new Dictionary<string, string>
        {
            ["stage"] = (stage + 1).ToString(CultureInfo.InvariantCulture),
            ["level"] = (level + 1).ToString(CultureInfo.InvariantCulture),
        });
    }

    private Action runOnAfterRevive;

    private void RunOnAfterRevive()
    {
        if (player != null) player.StartMoving();
    }

    public void SaveGame()
    {
        PlayerPrefs.SetInt(KeyStage, stage);
        PlayerPrefs.SetInt(KeyLevel, level);
        PlayerPrefs.Save();
    }

    private void LoadGame()
    {
        stage = PlayerPrefs.GetInt(KeyStage, 0);
        level = PlayerPrefs.GetInt(KeyLevel, 0);
        // A save from richer content (or a hand-edited one) must not index past the stages we have: the win
        // and the level count read the stage array directly.
        int lastStage = levelGenerator.stages.Length - 1;
        if (stage > lastStage) stage = lastStage;
        if (stage < 0) stage = 0;
        int lastLevel = levelGenerator.stages[stage].levels.Length - 1;
        if (level > lastLevel) level = lastLevel;
        if (level < 0) level = 0;
    }

    /// <summary>The current level's index counted over all stages, from 0.</summary>
    public int GetGlobalLevelIndex()
    {
        var stages = levelGenerator.stages;
        int index = allLevelsDone ? stages[stage].levels.Length : level;
        for (int i = 0; i < stage && i < stages.Length; i++) index += stages[i].levels.Length;
        return index;
    }

    /// <summary>The number, from 1 and counted over all stages, of the first level of <paramref name="targetStage"/>.</summary>
    public int GetStageFirstLevelIndex(int targetStage)
    {
        if (targetStage <= 0) return 1;
        var stages = levelGenerator.stages;
        int n = 1;
        for (int i = 0; i < targetStage && i < stages.Length; i++) n += stages[i].levels.Length;
        return n;
    }

    public void TestWin()
    {
        StartGame();
        StartCoroutine(Timer.Start(0.1f, Win));
    }
}
