namespace Exclusion.Animation;

public enum AnimatorParameterType { Float, Int, Bool, Trigger }

public enum AnimatorConditionMode { Greater, Less, Equals, NotEqual, If, IfNot }

/// <summary>A parameter and its starting value.</summary>
public sealed class AnimatorParameterDef
{
    public string name = "";
    public AnimatorParameterType type = AnimatorParameterType.Float;
    public float defaultFloat;
    public int defaultInt;
    public bool defaultBool;
}

/// <summary>A named state of an animator: the clip it plays and how fast.</summary>
public sealed class AnimatorStateDef
{
    public string name = "";
    public AnimationClip? clip;
    public float speed = 1;
    /// <summary>Default keeps the clip's own wrap mode (walk cycles loop, poses play once and hold).</summary>
    public ClipWrapMode wrapMode = ClipWrapMode.Default;
}

/// <summary>One test of a parameter: "Speed" Greater 0.1, "dead" If.</summary>
public sealed class AnimatorCondition
{
    public string parameter = "";
    public AnimatorConditionMode mode = AnimatorConditionMode.Greater;
    public float threshold;
}

/// <summary>
/// A move from one state (or from any state, when <see cref="from"/> is empty or "Any") to another,
/// taken when every condition holds (and, with an exit time, once the source state has played that far).
/// </summary>
public sealed class AnimatorTransitionDef
{
    public string from = "";
    public string to = "";
    public List<AnimatorCondition> conditions = new();
    /// <summary>Cross-fade length as a fraction of the source state's length.</summary>
    public float duration = 0.25f;
    public bool hasExitTime;
    /// <summary>Normalised time of the source state after which the transition may be taken.</summary>
    public float exitTime = 1;
    /// <summary>An any-state transition may restart the state it leads to only when this is set.</summary>
    public bool canTransitionToSelf;

    public bool FromAny => from.Length == 0 || from == "Any";
}

/// <summary>The states, parameters and transitions an <see cref="Animator"/> runs; a shared asset.</summary>
public sealed class AnimatorController
{
    public string name = "";
    /// <summary>The state entered when the animator starts (the first state when empty).</summary>
    public string defaultState = "";
    public List<AnimatorParameterDef> parameters = new();
    public List<AnimatorStateDef> states = new();
    public List<AnimatorTransitionDef> transitions = new();
    public string source = "";
}
