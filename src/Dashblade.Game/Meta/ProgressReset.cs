namespace Dashblade;

/// <summary>
/// Starts the game over at its first level: the place, the stars, the gold, the heroes and the first-tap hint
/// go; the player's settings (sound, volumes, window, input offset, assists) stay.
/// </summary>
public static class ProgressReset
{
    private static readonly string[] ProgressPrefixes = { "GAME_", "LEVEL_", "INV_", "TAP_HINT_" };

    public static bool IsProgress(string key)
    {
        foreach (var p in ProgressPrefixes)
            if (key.StartsWith(p, StringComparison.Ordinal)) return true;
        return false;
    }

    public static void Run()
    {
        foreach (var key in Runtime.Current.Prefs.Snapshot().Keys)
            if (IsProgress(key)) PlayerPrefs.DeleteKey(key);
        PlayerPrefs.Save();
        Debug.Log("Progress reset: the game starts again from its first level.");
        var meta = MetaController.Instance;
        meta.Init();
        var gc = GameController.Instance;
        gc.stage = 0;
        gc.level = 0;
        gc.SwitchPlayer(meta.currentHero.playerPrefab);
        gc.RestartGame();
        UIController.Instance.screenMenu.Show();
    }
}
