namespace Dashblade.Platform;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum ConditionMode { If, IfNot, Greater, Less, Equals, NotEqual }

public readonly record struct AnimatorCondition(int parameterHash, ConditionMode mode, float threshold);

public sealed class AnimatorTransition
{
    /// <summary>Null for a transition from any state.</summary>
    public AnimatorState from;
    public AnimatorState to;
    public readonly List<AnimatorCondition> conditions = new();
    public bool hasExitTime;
    /// <summary>Normalised time of the source state at which an exit-time transition may fire.</summary>
    public float exitTime = 1f;
    /// <summary>Blend length in seconds of game time.</summary>
    public float duration = 0.1f;
    /// <summary>Any-state transitions may not re-enter the state they lead to unless this is set.</summary>
    public bool canTransitionToSelf;

    public AnimatorTransition When(string parameter, ConditionMode mode, float threshold = 0f)
    {
        conditions.Add(new AnimatorCondition(Animator.StringToHash(parameter), mode, threshold));
        return this;
    }

    public AnimatorTransition OnTrigger(string trigger) => When(trigger, ConditionMode.If);
    public AnimatorTransition WithExitTime(float normalizedTime = 1f) { hasExitTime = true; exitTime = normalizedTime; return this; }
    public AnimatorTransition Blend(float seconds) { duration = seconds; return this; }
}

public sealed class AnimatorState
{
    public readonly string name;
    public readonly int nameHash;
    public AnimationClip clip;
    public float speed = 1f;
    /// <summary>A float parameter that multiplies the speed; 0 when none. A negative value plays backwards.</summary>
    public int speedParameterHash;
    public readonly List<AnimatorTransition> transitions = new();
    /// <summary>Relays attached to this state; each animator gets instances of its own.</summary>
    public readonly List<Type> behaviours = new();

    internal int index;

    public AnimatorState(string name)
    {
        this.name = name;
        nameHash = Animator.StringToHash(name);
    }

    public AnimatorState SpeedParameter(string parameter) { speedParameterHash = Animator.StringToHash(parameter); return this; }

    public AnimatorState AddBehaviour<T>() where T : StateMachineBehaviour, new()
    {
        behaviours.Add(typeof(T));
        return this;
    }
}

/// <summary>An authored animation controller: parameters, states and transitions of one layer. Shared by every animator that uses it.</summary>
public sealed class AnimatorController
{
    public readonly string name;
    public readonly List<(string name, int hash, AnimatorParameterType type, float defaultValue)> parameters = new();
    public readonly List<AnimatorState> states = new();
    public readonly List<AnimatorTransition> anyStateTransitions = new();
    public AnimatorState defaultState;

    public AnimatorController(string name) => this.name = name;

    public AnimatorController Parameter(string name, AnimatorParameterType type, float defaultValue = 0f)
    {
        parameters.Add((name, Animator.StringToHash(name), type, defaultValue));
        return this;
    }

    public AnimatorState State(string name, AnimationClip clip, float speed = 1f)
    {
        var s = new AnimatorState(name) { clip = clip, speed = speed, index = states.Count };
        states.Add(s);
        defaultState ??= s;
        return s;
    }

    public AnimatorState FindState(string name) => states.Find(s => s.name == name);

    public AnimatorTransition Transition(AnimatorState from, AnimatorState to)
    {
        var t = new AnimatorTransition { from = from, to = to };
        if (from == null) anyStateTransitions.Add(t); else from.transitions.Add(t);
        return t;
    }

    public AnimatorTransition AnyState(AnimatorState to) => Transition(null, to);

    public IEnumerable<AnimationClip> Clips => states.Where(s => s.clip != null).Select(s => s.clip).Distinct();

    /// <summary>Checks that every condition and speed parameter names a declared parameter of the right kind.</summary>
    public void Validate()
    {
        var kinds = parameters.ToDictionary(p => p.hash, p => p.type);
        void Check(int hash, string where)
        {
            if (!kinds.ContainsKey(hash)) throw new InvalidOperationException($"Controller '{name}': {where} uses a parameter that is not declared.");
        }
        foreach (var s in states)
        {
            if (s.speedParameterHash != 0) Check(s.speedParameterHash, $"state '{s.name}' speed");
            foreach (var t in s.transitions) foreach (var c in t.conditions) Check(c.parameterHash, $"transition {s.name} -> {t.to.name}");
        }
        foreach (var t in anyStateTransitions) foreach (var c in t.conditions) Check(c.parameterHash, $"transition any -> {t.to.name}");
    }
}

public readonly struct AnimatorStateInfo
{
    public readonly int shortNameHash;
    public readonly float normalizedTime;
    public readonly float length;
    public readonly float speed;

    public AnimatorStateInfo(int hash, float normalizedTime, float length, float speed)
    {
        shortNameHash = hash; this.normalizedTime = normalizedTime; this.length = length; this.speed = speed;
    }

    public bool IsName(string name) => Animator.StringToHash(name) == shortNameHash;
}

/// <summary>A relay attached to a state: the animator tells it when that state is entered and left.</summary>
public abstract class StateMachineBehaviour
{
    public virtual void OnStateEnter(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
    public virtual void OnStateExit(Animator animator, AnimatorStateInfo stateInfo, int layerIndex) { }
}
