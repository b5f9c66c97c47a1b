using System.Globalization;

namespace Dashblade;

/// <summary>
/// A panel for developers and testers: jump to any stage and level, set the gold, lock or unlock every hero.
/// Closing it saves and prepares the level at the new place.
/// </summary>
public class UIDevPanel : MonoBehaviour
{
    public InputField edStage;
    public InputField edLevel;
    public InputField edGold;

    public void Show()
    {
        gameObject.SetActive(true);
        var gc = GameController.Instance;
        edStage.text = (gc.stage + 1).ToString(CultureInfo.InvariantCulture);
        edLevel.text = (gc.level + 1).ToString(CultureInfo.InvariantCulture);
        edGold.text = MetaController.Instance.gold.ToString(CultureInfo.InvariantCulture);
    }

    public void SetLevel()
    {
        var gc = GameController.Instance;
        var stages = gc.levelGenerator.stages;
        int stage = Math.Clamp(GetIntValue(edStage, gc.stage + 1) - 1, 0, stages.Length - 1);
        gc.stage = stage;
        int level = Math.Clamp(GetIntValue(edLevel, gc.level + 1) - 1, 0, stages[stage].levels.Length - 1);
        gc.level = level;
        // The game no longer counts every level as done.
        PlayerPrefs.SetInt(GameController.KeyLastStageDone, -1);
        PlayerPrefs.Save();
    }

    public void SetGold()
    {
        var meta = MetaController.Instance;
        meta.gold = GetIntValue(edGold, meta.gold);
    }

    public void UnlockAll() => MetaController.Instance.DevUnlockAll();

    public void LockAll() => MetaController.Instance.DevLockAll();

    public void Hide()
    {
        gameObject.SetActive(false);
        UIController.Instance.screenMenu.Show();
        var gc = GameController.Instance;
        gc.SaveGame();
        MetaController.Instance.Save();
        gc.RestartGame();
    }

    /// <summary>The field as a whole decimal number (sign and surrounding spaces allowed), else the default.</summary>
    private static int GetIntValue(InputField ed, int defaultValue)
        => int.TryParse(ed.text, NumberStyles.Integer, CultureInfo.InvariantCulture, out int v) ? v : defaultValue;
}
