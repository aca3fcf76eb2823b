using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>
/// The legacy clip player: a set of named clips, one of them the default <see cref="clip"/>.
/// Play starts a clip at once (stopping the others); CrossFade blends into it. Each clip has its own
/// <see cref="AnimationState"/> with time, speed and wrap mode, reached by name: <c>player["Quake"].speed = 0</c>.
/// </summary>
public sealed class ClipPlayer : AnimationPlayer
{
    /// <summary>The default clip: what <see cref="Play()"/> plays and what plays on enable.</summary>
    public AnimationClip? clip;
    /// <summary>Further clips, each reachable by its name.</summary>
    public List<AnimationClip> clips = new();
    /// <summary>Play the default clip whenever the player is enabled.</summary>
    public bool playAutomatically = true;
    /// <summary>Wrap mode given to states as they are created (Default keeps each clip's own).</summary>
    public ClipWrapMode wrapMode = ClipWrapMode.Default;

    private bool _statesBuilt;
    // The states are walked by index: a foreach over the read-only list boxes its enumerator,
    // which a looping scene that plays clip after clip would pay for on every play.

    protected override void Awake() => BuildStates();

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playAutomatically && clip != null && !isPlaying) Play();
    }

    private void BuildStates()
    {
        if (_statesBuilt) return;
        _statesBuilt = true;
        if (clip != null) GetOrAddState(clip, clip.name);
        foreach (var c in clips) if (c != null) GetOrAddState(c, c.name);
    }

    private AnimationState GetOrAddState(AnimationClip c, string name)
    {
        var s = FindState(name);
        if (s != null && ReferenceEquals(s.clip, c)) return s;
        if (s != null) RemoveState(s); // a clip added under a name that was taken replaces the old one
        s = AddState(c, name);
        if (wrapMode != ClipWrapMode.Default) s.wrapMode = wrapMode;
        return s;
    }

    /// <summary>The state of the clip called <paramref name="name"/>, or null.</summary>
    public AnimationState? this[string name]
    {
        get { BuildStates(); return FindState(name); }
    }

    /// <summary>True while any clip plays.</summary>
    public bool isPlaying
    {
        get
        {
            var states = States;
            for (int i = 0; i < states.Count; i++) if (states[i].enabled) return true;
            return false;
        }
    }

    public bool IsPlaying(string name) => this[name]?.enabled ?? false;

    public int GetClipCount() { BuildStates(); return States.Count; }
    public AnimationClip? GetClip(string name) => this[name]?.clip;

    public void AddClip(AnimationClip newClip, string name)
    {
        BuildStates();
        GetOrAddState(newClip, name);
    }

    public void RemoveClip(string name)
    {
        var s = this[name];
        if (s != null) RemoveState(s);
    }

    /// <summary>Plays the default clip. Returns false when there is none.</summary>
    public bool Play()
    {
        BuildStates();
        if (clip == null) return false;
        return PlayState(GetOrAddState(clip, clip.name));
    }

    /// <summary>Plays the named clip at once and stops the others. A clip already playing is not rewound.</summary>
    public bool Play(string name)
    {
        var s = this[name];
        if (s == null)
        {
            World?.Log.Warning($"ClipPlayer on '{SceneObject.Path}' has no clip named '{name}'.");
            return false;
        }
        return PlayState(s);
    }

    private bool PlayState(AnimationState s)
    {
        var states = States;
        for (int i = 0; i < states.Count; i++)
            if (states[i] is var other && other != s && other.enabled) StopState(other);
        if (!s.enabled) StartState(s, s.time);
        s.weight = 1;
        s.FadeRate = 0;
        return true;
    }

    /// <summary>Fades the named clip in over <paramref name="fadeLength"/> seconds and the others out.</summary>
    public void CrossFade(string name, float fadeLength = 0.3f)
    {
        var s = this[name];
        if (s == null)
        {
            World?.Log.Warning($"ClipPlayer on '{SceneObject.Path}' has no clip named '{name}'.");
            return;
        }
        if (fadeLength <= 0) { PlayState(s); return; }
        var states = States;
        for (int i = 0; i < states.Count; i++)
        {
            var other = states[i];
            if (other == s || !other.enabled) continue;
            other.FadeTarget = 0;
            other.FadeRate = 1 / fadeLength;
        }
        if (!s.enabled) { StartState(s, 0); s.weight = 0; }
        s.FadeTarget = 1;
        s.FadeRate = 1 / fadeLength;
    }

    /// <summary>Stops every clip and rewinds it.</summary>
    public void Stop()
    {
        var states = States;
        for (int i = 0; i < states.Count; i++) StopState(states[i]);
    }

    public void Stop(string name)
    {
        var s = this[name];
        if (s != null) StopState(s);
    }

    public void Rewind()
    {
        var states = States;
        for (int i = 0; i < states.Count; i++) states[i].time = 0;
    }

    public void Rewind(string name)
    {
        var s = this[name];
        if (s != null) s.time = 0;
    }

    /// <summary>Applies the playing clips' pose at their current times now, without moving time.</summary>
    public void Sample()
    {
        BeginPose();
        var states = States;
        for (int i = 0; i < states.Count; i++) if (states[i] is { enabled: true } s) Accumulate(s, s.weight);
        ApplyPose();
    }

    internal override void Tick(float deltaTime, double now)
    {
        var states = States;
        // Index loops: an event may add clips or play others.
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (!s.enabled) continue;
            if (s.FadeRate > 0)
            {
                s.weight = EulerMath.MoveTowards(s.weight, s.FadeTarget, s.FadeRate * deltaTime);
                if (s.weight == s.FadeTarget) s.FadeRate = 0;
                if (s.weight <= 0 && s.FadeTarget <= 0) { StopState(s); continue; }
            }
            Advance(s, now);
        }
        BeginPose();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled) Accumulate(s, s.weight);
        }
        ApplyPose();
        for (int i = 0; i < states.Count; i++)
        {
            var s = states[i];
            if (s.enabled && s.Finished) StopState(s);
        }
    }
}
