/*
 * Runs an AnimatorController as a state machine on top of the clip playback of AnimationPlayer.
 * Each Tick rebuilds if the controller was swapped, enters the default state if none is current,
 * may take one transition, advances the playing states, blends them into a pose and then lets the
 * IK listeners adjust it. At most two states take part: the current one and, during a fade, the
 * next one. Parameters set by game code are kept by name hash and tested when transitions are
 * chosen; Play and the cross-fade calls change the same two states directly.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>What an animator reports about the state it is in.</summary>
public readonly record struct AnimatorStateInfo(string Name, int NameHash, float normalizedTime, float length, float speed, bool loop)
{
    public bool IsName(string name) => Name == name;
}

/// <summary>
/// A state machine of clips: named states, parameters (float, int, bool, trigger), transitions
/// driven by them, cross-fades, a speed, and an inverse-kinematics pass that lets components on the
/// same object aim the head and reach with the hands after the clips have posed the figure.
/// Figures are primitive-built: the IK pass looks for children named by <see cref="headPath"/>
/// and the limb paths.
/// </summary>
public sealed class Animator : AnimationPlayer
{
    /// <summary>
    /// A swap is noticed by reference at the next Build, which Tick and the state lookups call. The
    /// transitions list must keep its length and order while in use, because the index arrays made
    /// by Build run parallel to it.
    /// </summary>
    public AnimatorController? controller;
    /// <summary>Multiplies the time of every state.</summary>
    public float speed = 1;
    /// <summary>
    /// The five paths are read in OnEnable only, so a change takes effect the next time the
    /// animator is enabled. An empty path leaves that part out of the IK pass.
    /// </summary>
    public string headPath = "Head";
    public string leftHandPath = "ArmL";
    public string rightHandPath = "ArmR";
    public string leftFootPath = "LegL";
    public string rightFootPath = "LegR";

    /// <summary>
    /// One float holds every parameter type, with bools and triggers as 0 or 1. Type is fixed by
    /// whichever call creates the entry first and decides whether a taken transition resets it.
    /// </summary>
    private sealed class Param
    {
        public string Name = "";
        public AnimatorParameterType Type;
        public float Value;
        public float Velocity; // for damped floats
    }

    /// <summary>
    /// Keyed by StringToHash, so the name and id overloads reach the same entry.
    /// </summary>
    private readonly Dictionary<int, Param> _params = new();
    /// <summary>
    /// In the order of controller.states; the transition arrays store positions in this list.
    /// </summary>
    private readonly List<AnimationState> _stateByIndex = new();
    /// <summary>
    /// Parallel to controller.transitions, with names already resolved to state indexes.
    /// TakeTransition reads -1 in _transFrom as any state and skips an entry with -1 in _transTo.
    /// </summary>
    private int[] _transFrom = Array.Empty<int>(), _transTo = Array.Empty<int>();
    private AnimatorController? _builtFrom;
    /// <summary>
    /// _next is set only while a fade runs, and _current is then set too.
    /// </summary>
    private AnimationState? _current, _next;
    /// <summary>
    /// Both in seconds, though the elapsed part grows by frame time multiplied by speed, so a
    /// faster animator also fades faster.
    /// </summary>
    private float _fadeElapsed, _fadeDuration;
    /// <summary>
    /// Collected in OnEnable, so a listener attached later is not called until the animator is
    /// enabled again.
    /// </summary>
    private readonly List<IAnimatorIK> _ikListeners = new();
    private HashSet<string>? _missingStates;
    private Transform? _head;
    /// <summary>
    /// Indexed by AvatarIKGoal, in step with the goal arrays of IK.
    /// </summary>
    private readonly Transform?[] _limbs = new Transform?[4];

    public AnimatorIKState IK { get; } = new();

    /// <summary>A stable id for a parameter or state name, for callers that keep it in a field.</summary>
    public static int StringToHash(string name)
    {
        // FNV-1a over the UTF-16 characters. It relies on the multiplication wrapping, hence
        // unchecked, and the result may be negative: "a" gives 0xE40C292C, which is -468965076 as
        // an int.
        unchecked
        {
            uint h = 2166136261;
            foreach (var ch in name) { h ^= ch; h *= 16777619; }
            return (int)h;
        }
    }

    protected override void Awake() => Build();

    protected override void OnEnable()
    {
        base.OnEnable();
        _ikListeners.Clear();
        SceneObject.GetComponents(_ikListeners);
        _head = headPath.Length > 0 ? Transform.Find(headPath) : null;
        _limbs[(int)AvatarIKGoal.LeftHand] = Find(leftHandPath);
        _limbs[(int)AvatarIKGoal.RightHand] = Find(rightHandPath);
        _limbs[(int)AvatarIKGoal.LeftFoot] = Find(leftFootPath);
        _limbs[(int)AvatarIKGoal.RightFoot] = Find(rightFootPath);
    }

    private Transform? Find(string path) => path.Length > 0 ? Transform.Find(path) : null;

    /// <summary>Builds the states and parameters from <see cref="controller"/> (again, if it was replaced).</summary>
    private void Build()
    {
        // Nothing to do when the controller is unchanged and either is null or has produced
        // states. A controller without states is therefore built again on every call.
        if (ReferenceEquals(_builtFrom, controller) && (_builtFrom == null || _stateByIndex.Count > 0)) return;
        foreach (var s in _stateByIndex) RemoveState(s);
        _stateByIndex.Clear();
        // Both would otherwise point at states just removed from the player; Tick enters the new
        // default state when _current is null.
        _current = _next = null;
        _builtFrom = controller;
        if (controller == null) return;

        foreach (var p in controller.parameters)
        {
            // An entry that already exists keeps its type but has its value overwritten by the
            // default, so values set before a controller is built are lost. Parameters left by an
            // earlier controller stay in the dictionary.
            var param = GetOrAdd(p.name, p.type);
            param.Value = p.type switch
            {
                AnimatorParameterType.Float => p.defaultFloat,
                AnimatorParameterType.Int => p.defaultInt,
                _ => p.defaultBool ? 1 : 0,
            };
        }
        foreach (var def in controller.states)
        {
            // A state without a clip gets an empty one, so it still exists and transitions can
            // lead to and from it.
            var clip = def.clip ?? new AnimationClip { name = def.name };
            var s = AddState(clip, def.name);
            s.speed = def.speed;
            s.wrapMode = def.wrapMode == ClipWrapMode.Default ? clip.EffectiveWrapMode : def.wrapMode;
            // A state that plays once holds its last pose until something moves the animator on.
            if (s.wrapMode == ClipWrapMode.Once) s.wrapMode = ClipWrapMode.ClampForever;
            _stateByIndex.Add(s);
        }
        var n = controller.transitions.Count;
        _transFrom = new int[n];
        _transTo = new int[n];
        for (int i = 0; i < n; i++)
        {
            var t = controller.transitions[i];
            _transFrom[i] = t.FromAny ? -1 : IndexOf(t.from);
            _transTo[i] = IndexOf(t.to);
            // Creates parameters that conditions mention but the controller does not declare,
            // starting at 0. Declared ones were added above and keep their type, which is why this
            // loop must come second.
            foreach (var c in t.conditions)
                GetOrAdd(c.parameter, c.mode is AnimatorConditionMode.If or AnimatorConditionMode.IfNot ? AnimatorParameterType.Bool : AnimatorParameterType.Float);
            if (_transTo[i] < 0 || (!t.FromAny && _transFrom[i] < 0))
                World?.Log.Warning($"Animator on '{SceneObject.Path}': the transition {t.from} -> {t.to} names a state that {controller.name} does not have.");
        }
    }

    private int IndexOf(string stateName)
    {
        // The comparison is exact and the first match wins, so a second state of the same name
        // cannot be reached by name.
        for (int i = 0; i < _stateByIndex.Count; i++) if (_stateByIndex[i].name == stateName) return i;
        return -1;
    }

    private AnimationState? StateNamed(string stateName)
    {
        // Lets Play and CrossFade work before the first Tick or straight after a controller swap.
        Build();
        var i = IndexOf(stateName);
        if (i >= 0) return _stateByIndex[i];
        _missingStates ??= new HashSet<string>();
        // Add returns true only for a name not seen before, so a call repeated every frame logs
        // one warning.
        if (_missingStates.Add(stateName))
            World?.Log.Warning($"Animator on '{SceneObject.Path}' has no state named '{stateName}'.");
        return null;
    }

    // ---- parameters ----------------------------------------------------------------------
    private Param GetOrAdd(string name, AnimatorParameterType type)
    {
        var hash = StringToHash(name);
        if (!_params.TryGetValue(hash, out var p)) _params[hash] = p = new Param { Name = name, Type = type };
        return p;
    }

    private Param GetOrAdd(int hash, AnimatorParameterType type)
    {
        // The name cannot be recovered from its hash, so the entry is labelled with the number.
        if (!_params.TryGetValue(hash, out var p)) _params[hash] = p = new Param { Name = "#" + hash, Type = type };
        return p;
    }

    public bool HasParameter(string name) => _params.ContainsKey(StringToHash(name));

    public void SetFloat(string name, float value) => SetFloat(StringToHash(name), value);
    public void SetFloat(int id, float value)
    {
        var p = GetOrAdd(id, AnimatorParameterType.Float);
        p.Value = value;
        // A damped call that follows starts from rest instead of carrying on with the old motion.
        p.Velocity = 0;
    }

    /// <summary>
    /// Moves the float towards <paramref name="value"/> like a critically damped spring that takes
    /// about <paramref name="dampTime"/> seconds; call it every frame with the frame's time.
    /// </summary>
    public void SetFloat(string name, float value, float dampTime, float deltaTime) => SetFloat(StringToHash(name), value, dampTime, deltaTime);
    public void SetFloat(int id, float value, float dampTime, float deltaTime)
    {
        var p = GetOrAdd(id, AnimatorParameterType.Float);
        // The velocity lives in the parameter between calls, which is what makes the motion smooth
        // from frame to frame.
        p.Value = SmoothDamp(p.Value, value, ref p.Velocity, dampTime, deltaTime);
    }

    public float GetFloat(string name) => GetFloat(StringToHash(name));
    public float GetFloat(int id) => _params.TryGetValue(id, out var p) ? p.Value : 0;

    public void SetInteger(string name, int value) => SetInteger(StringToHash(name), value);
    public void SetInteger(int id, int value) => GetOrAdd(id, AnimatorParameterType.Int).Value = value;
    public int GetInteger(string name) => GetInteger(StringToHash(name));
    /// <summary>
    /// Reading never creates an entry. Rounding matters only if the value was set as a float;
    /// halves go to the even number, so 2.5 reads as 2.
    /// </summary>
    public int GetInteger(int id) => _params.TryGetValue(id, out var p) ? (int)MathF.Round(p.Value) : 0;

    public void SetBool(string name, bool value) => SetBool(StringToHash(name), value);
    public void SetBool(int id, bool value) => GetOrAdd(id, AnimatorParameterType.Bool).Value = value ? 1 : 0;
    public bool GetBool(string name) => GetBool(StringToHash(name));
    public bool GetBool(int id) => _params.TryGetValue(id, out var p) && p.Value != 0;

    /// <summary>A trigger stays set until a transition that tests it is taken (or it is reset).</summary>
    public void SetTrigger(string name) => SetTrigger(StringToHash(name));
    public void SetTrigger(int id) => GetOrAdd(id, AnimatorParameterType.Trigger).Value = 1;
    public void ResetTrigger(string name) => ResetTrigger(StringToHash(name));
    public void ResetTrigger(int id) { if (_params.TryGetValue(id, out var p)) p.Value = 0; }

    /// <summary>Unity-style SmoothDamp: a critically damped approach that never overshoots the target.</summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        if (deltaTime <= 0) return current;
        // Keeps the division below finite when the damp time is zero or negative.
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime;
        float x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float output = target + (change + temp) * exp;
        // Both sides true means a rising value went past the target; both false means a value at
        // or above the target came down to it or below. Either way it snaps to the target and
        // stops.
        if (target - current > 0 == output > target)
        {
            output = target;
            velocity = 0;
        }
        return output;
    }

    // ---- states --------------------------------------------------------------------------
    /// <summary>
    /// Switches to a state at once. Without a normalised time a state already playing goes on where
    /// it is; otherwise it starts at that fraction of its length.
    /// </summary>
    public void Play(string stateName, int layer = -1, float normalizedTime = float.NegativeInfinity)
    {
        var s = StateNamed(stateName);
        if (s == null) return;
        // Ends any running fade. The incoming state is spared when it is the one being asked for.
        if (_next != null) { if (_next != s) StopState(_next); _next = null; }
        if (s == _current && s.enabled && float.IsNegativeInfinity(normalizedTime)) { s.weight = 1; return; }
        if (_current != null && _current != s) StopState(_current);
        _current = s;
        // Turns the fraction into seconds: 0.5 of a 2 second state starts it at 1 second.
        StartState(s, float.IsNegativeInfinity(normalizedTime) ? 0 : normalizedTime * s.length);
        s.weight = 1;
    }

    /// <summary>Blends into a state over <paramref name="normalizedDuration"/> of the current state's length.</summary>
    public void CrossFade(string stateName, float normalizedDuration, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var s = StateNamed(stateName);
        if (s == null) return;
        // With nothing playing, or a current state of zero length, the target's own length is
        // used. A duration of 0.25 from a 2 second state gives a 0.5 second fade.
        var basis = _current is { enabled: true } && _current.length > 0 ? _current.length : s.length;
        FadeTo(s, normalizedDuration * basis, normalizedTimeOffset);
    }

    /// <summary>Blends into a state over <paramref name="seconds"/>.</summary>
    public void CrossFadeInFixedTime(string stateName, float seconds, int layer = -1, float normalizedTimeOffset = float.NegativeInfinity)
    {
        var s = StateNamed(stateName);
        if (s != null) FadeTo(s, seconds, normalizedTimeOffset);
    }

    private void FadeTo(AnimationState s, float seconds, float offset)
    {
        if (_current == null || !_current.enabled || seconds <= 0)
        {
            // Nothing to blend from, or no time to do it. Passing 0 rather than negative infinity
            // makes Play restart the state even if it is already current.
            Play(s.name, -1, float.IsNegativeInfinity(offset) ? 0 : offset);
            return;
        }
        if (s == _next) return;             // already on its way there
        if (_next != null)
        {
            // A new fade during a fade: settle on whichever state shows more, then fade from it.
            var dominant = _fadeElapsed >= _fadeDuration * 0.5f ? _next : _current;
            // The loser is stopped unless it is the requested state, which is started again below.
            // For example, 0.3 seconds into a 0.5 second fade the incoming state dominates, and
            // asking for the old one fades back to it from there.
            var other = dominant == _next ? _current : _next;
            if (other != s) StopState(other);
            _current = dominant;
            _current.weight = 1;
            _next = null;
        }
        // The requested state is already current, possibly because the interrupted fade has just
        // settled on it.
        if (s == _current) return;
        StartState(s, float.IsNegativeInfinity(offset) ? 0 : offset * s.length);
        // Starts invisible; Tick raises the weight as the fade clock runs.
        s.weight = 0;
        _next = s;
        _fadeElapsed = 0;
        _fadeDuration = seconds;
    }

    public bool IsInTransition(int layer = 0) => _next != null;

    public AnimatorStateInfo GetCurrentAnimatorStateInfo(int layer = 0) => Info(_current);
    public AnimatorStateInfo GetNextAnimatorStateInfo(int layer = 0) => Info(_next);

    /// <summary>
    /// With no state the result is the default struct, whose Name is null and whose numbers are 0.
    /// </summary>
    private static AnimatorStateInfo Info(AnimationState? s) => s == null
        ? default
        : new AnimatorStateInfo(s.name, StringToHash(s.name), s.normalizedTime, s.length, s.speed,
            s.EffectiveWrapMode is ClipWrapMode.Loop or ClipWrapMode.PingPong);

    /// <summary>The blend weight of a state this frame (0 when it is not playing).</summary>
    public float GetStateWeight(string stateName)
    {
        // Uses IndexOf rather than StateNamed, so an unknown name gives 0 without a warning or a
        // build.
        var i = IndexOf(stateName);
        return i >= 0 && _stateByIndex[i].enabled ? _stateByIndex[i].weight : 0;
    }

    // ---- IK ------------------------------------------------------------------------------
    public void SetLookAtWeight(float weight, float bodyWeight = 0, float headWeight = 1, float eyesWeight = 0, float clampWeight = 0.5f) =>
        IK.LookAtWeight = Math.Clamp(weight * headWeight, 0, 1);
    /// <summary>
    /// Goals and weights belong in OnAnimatorIK: RunIK clears IK before calling the listeners and
    /// reads it afterwards.
    /// </summary>
    public void SetLookAtPosition(Vector3 position) => IK.LookAtPosition = position;
    public void SetIKPosition(AvatarIKGoal goal, Vector3 position) => IK.GoalPositions[(int)goal] = position;
    public void SetIKPositionWeight(AvatarIKGoal goal, float weight) => IK.GoalPositionWeights[(int)goal] = Math.Clamp(weight, 0, 1);
    public void SetIKRotation(AvatarIKGoal goal, Quaternion rotation) => IK.GoalRotations[(int)goal] = rotation;
    public void SetIKRotationWeight(AvatarIKGoal goal, float weight) => IK.GoalRotationWeights[(int)goal] = Math.Clamp(weight, 0, 1);
    public Vector3 GetIKPosition(AvatarIKGoal goal) => IK.GoalPositions[(int)goal];

    // ---- the frame -----------------------------------------------------------------------
    internal override void Tick(float deltaTime, double now)
    {
        // Must come first, since the code below uses the controller and the index arrays together.
        Build();
        if (_stateByIndex.Count == 0) return;
        if (_current == null)
        {
            var first = controller!.defaultState.Length > 0 ? controller.defaultState : _stateByIndex[0].name;
            Play(first);
            // The default state's name was not found; no pose is applied until something plays a
            // valid state.
            if (_current == null) return;
        }
        var dt = deltaTime * speed;
        // Transitions are not looked at during a fade, so only Play or a cross-fade call can
        // interrupt one. A fade begun here already advances by this frame's dt.
        if (_next == null) TakeTransition();

        float f = 1;
        if (_next != null)
        {
            _fadeElapsed += dt;
            f = _fadeDuration > 0 ? MathF.Min(1, _fadeElapsed / _fadeDuration) : 1;
        }
        // Advancing can raise events that call Play or CrossFade; these copies let the check below
        // detect that.
        var cur = _current!;
        var next = _next;
        Advance(cur, now, speed);
        if (next != null) Advance(next, now, speed);
        if (_current != cur || _next != next) return; // an event switched states; the new ones pose next frame

        BeginPose();
        if (next != null)
        {
            // The two weights always sum to 1: a quarter of the way through they are 0.75 and
            // 0.25.
            cur.weight = 1 - f;
            next.weight = f;
            Accumulate(cur, cur.weight);
            Accumulate(next, next.weight);
        }
        else
        {
            cur.weight = 1;
            Accumulate(cur, 1);
        }
        ApplyPose();

        // Done after the pose is applied, when the old state's weight has reached 0, so dropping
        // it causes no jump.
        if (next != null && f >= 1)
        {
            StopState(cur);
            _current = next;
            _current.weight = 1;
            _next = null;
        }
        // Runs after ApplyPose because it turns the parts from where the clips have put them.
        if (_ikListeners.Count > 0) RunIK();
    }

    private void TakeTransition()
    {
        var transitions = controller!.transitions;
        var curIndex = _stateByIndex.IndexOf(_current!);
        // List order is priority: the first transition that passes every test is taken and the
        // rest are not examined.
        for (int i = 0; i < transitions.Count; i++)
        {
            var t = transitions[i];
            int to = _transTo[i];
            if (to < 0) continue;
            if (_transFrom[i] == -1) { if (to == curIndex && !t.canTransitionToSelf) continue; }
            else if (_transFrom[i] != curIndex) continue;
            // With neither a condition nor an exit time it would fire immediately, so it is
            // ignored.
            if (t.conditions.Count == 0 && !t.hasExitTime) continue;
            if (t.hasExitTime && _current!.normalizedTime < t.exitTime) continue;
            if (!ConditionsHold(t.conditions)) continue;
            // Triggers are consumed only here, once the transition is certain; one that fails on
            // another condition leaves them set. Only parameters whose stored type is Trigger are
            // reset.
            foreach (var c in t.conditions)
                if (_params.TryGetValue(StringToHash(c.parameter), out var p) && p.Type == AnimatorParameterType.Trigger) p.Value = 0;
            var target = _stateByIndex[to];
            // FadeTo ignores a fade into the current state, so a self-transition restarts it
            // through Play with an explicit time of 0.
            if (target == _current) { Play(target.name, -1, 0); return; }
            CrossFade(target.name, t.duration);
            return;
        }
    }

    private bool ConditionsHold(List<AnimatorCondition> conditions)
    {
        for (int i = 0; i < conditions.Count; i++)
        {
            var c = conditions[i];
            // A missing parameter counts as 0, so IfNot holds and If does not.
            var v = _params.TryGetValue(StringToHash(c.parameter), out var p) ? p.Value : 0;
            var ok = c.mode switch
            {
                AnimatorConditionMode.Greater => v > c.threshold,
                AnimatorConditionMode.Less => v < c.threshold,
                AnimatorConditionMode.Equals => v == c.threshold,
                AnimatorConditionMode.NotEqual => v != c.threshold,
                AnimatorConditionMode.If => v != 0,
                _ => v == 0,
            };
            if (!ok) return false;
        }
        // An empty list passes, which is what lets a transition depend on exit time alone.
        return true;
    }

    private void RunIK()
    {
        IK.Clear();
        for (int i = 0; i < _ikListeners.Count; i++)
        {
            var l = _ikListeners[i];
            // The list is not refreshed when a component is disabled, so that is checked each
            // frame.
            if (l is Component { IsActiveAndEnabled: false }) continue;
            // A listener that throws is logged and the others still run.
            try { l.OnAnimatorIK(this, 0); }
            catch (Exception e) { World?.Log.Error($"OnAnimatorIK of {l.GetType().Name} on '{SceneObject.Path}' failed: {e.GetType().Name}: {e.Message}"); }
        }
        if (IK.LookAtWeight > 0 && _head != null)
        {
            var dir = IK.LookAtPosition - _head.Position;
            // Skips a target within about 0.0001 of the head, where there is no usable direction.
            // The weight blends from the clip's rotation towards facing the target.
            if (dir.LengthSquared() > 1e-8f)
                _head.Rotation = Quaternion.Slerp(_head.Rotation, EulerMath.LookRotation(dir, Vector3.UnitY), IK.LookAtWeight);
        }
        for (int g = 0; g < 4; g++)
        {
            var w = IK.GoalPositionWeights[g];
            var limb = _limbs[g];
            if (w <= 0 || limb == null) continue;
            // Limbs of the figures hang along their local -Y: swing that axis towards the goal.
            var want = IK.GoalPositions[g] - limb.Position;
            if (want.LengthSquared() < 1e-8f) continue;
            var down = limb.TransformDirection(-Vector3.UnitY);
            var swing = FromTo(down, Vector3.Normalize(want));
            // The swing is in world space, so it multiplies from the left, after the limb's own
            // rotation. A weight of 0.5 on a 90 degree swing turns the limb 45 degrees. The limb
            // only points at the goal; it does not move or stretch to reach it.
            limb.Rotation = Quaternion.Slerp(Quaternion.Identity, swing, w) * limb.Rotation;
        }
    }

    /// <summary>
    /// Shortest rotation taking a to b; both must be unit length for the dot product and the
    /// formula to hold.
    /// </summary>
    private static Quaternion FromTo(Vector3 a, Vector3 b)
    {
        var d = Vector3.Dot(a, b);
        // For nearly opposite vectors the general formula approaches a zero quaternion, so this
        // makes a half turn about an axis perpendicular to a. The Y axis replaces X in the cross
        // product when a lies along X.
        if (d < -0.9999f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, a);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, a);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(a, b);
        // Normalising (a x b, 1 + a.b) gives the half-angle form without trigonometry. From X to Y
        // it is (0, 0, 1, 1), which becomes (0, 0, 0.707, 0.707), 90 degrees about Z.
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}
