using Dashblade.UI;

namespace Dashblade;

/// <summary>The attack step the defence encounters share once their defence is over.</summary>
internal static class EncounterSteps
{
    /// <summary>
    /// Slow motion, the bar for <see cref="BaseBlock.currentInputSetting"/>, and both wind-ups for the length of
    /// its sweep (the preset's time in game seconds at the scale just set).
    /// </summary>
    public static void AskAttack(BaseBlock block, Enemy enemy, Player player, int attackNo, Action<InputResult> onInput)
    {
        TimeScaleController.Instance.SetTimeScale(block.timeScale);
        GameController.Instance.tapInput.RequestInput(block.currentInputSetting, onInput);
        float t = block.currentInputSetting.time * Time.timeScale;
        enemy.Swing(t);
        player.Swing(t, attackNo, null);
    }
}
