namespace Dashblade;

/// <summary>The base of the full screens. Screens are never created at run time, only activated and deactivated.</summary>
public class UIScreen : MonoBehaviour
{
    public virtual void Show() { }

    public virtual void Hide() { }
}
