namespace Dashblade.Content;

/// <summary>
/// Removes an object whose dissolve has ended. A hidden object's routines stop, so a deflected arrow's own
/// three-second removal would never come: without this it would stay in the scene, hidden, for good.
/// </summary>
public sealed class HideThenRemove : MonoBehaviour
{
    private void OnVfxDeathAnimEnd() => Destroy(gameObject);
}
