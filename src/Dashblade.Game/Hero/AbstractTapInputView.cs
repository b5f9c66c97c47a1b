namespace Dashblade;

/// <summary>Draws the timing bar: its good sections and the cursor. Positions are fractions of the bar, 0 left, 1 right.</summary>
public abstract class AbstractTapInputView : MonoBehaviour
{
    public abstract void Init(List<(float start, float end)> sections);

    /// <summary><paramref name="result"/> is what a tap would give now.</summary>
    public abstract void UpdateVisual(float value, InputResult result);
}
