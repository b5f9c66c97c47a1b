namespace Dashblade;

/// <summary>
/// Tells code when an animation state carrying this relay is entered or left. Callbacks are kept per state
/// (by the state's name hash); a notification for a state without one is ignored.
/// </summary>
public class EventStateMachineBehaviour : StateMachineBehaviour
{
    public readonly Dictionary<int, Action> onStateEnterCallbacks = new();
    public readonly Dictionary<int, Action> onStateExitCallbacks = new();

    public void Clear()
    {
        onStateEnterCallbacks.Clear();
        onStateExitCallbacks.Clear();
    }

    public void SetEnterCallback(string state, Action callback) => SetEnterCallback(Animator.StringToHash(state), callback);
    public void SetEnterCallback(int hash, Action callback) => onStateEnterCallbacks[hash] = callback;
    public void SetExitCallback(string state, Action callback) => SetExitCallback(Animator.StringToHash(state), callback);
    public void SetExitCallback(int hash, Action callback) => onStateExitCallbacks[hash] = callback;

    public override void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (onStateEnterCallbacks.TryGetValue(stateInfo.shortNameHash, out var cb)) cb?.Invoke();
    }

    public override void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex)
    {
        if (onStateExitCallbacks.TryGetValue(stateInfo.shortNameHash, out var cb)) cb?.Invoke();
    }
}
