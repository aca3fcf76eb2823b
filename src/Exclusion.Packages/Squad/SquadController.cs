using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.Squad;

/// <summary>A noise the squad AI can hear: where, how far it carries, and when it was made.</summary>
public readonly record struct SoundEvent(Vector3 Position, float Radius, double Time);

/// <summary>
/// The squad AI's controller: takes sound events (a world position and a radius) and offers each to
/// the listeners within its radius. Its debug view marks recent sounds on screen.
/// </summary>
public sealed class SquadController : Component
{
    public bool showDebug;
    /// <summary>How long the debug view keeps a sound on screen.</summary>
    public float debugSeconds = 2f;

    private readonly List<SquadSoundListener> _listeners = new();
    private readonly SoundEvent[] _recent = new SoundEvent[32];
    private int _recentNext, _recentCount;

    public IReadOnlyList<SquadSoundListener> Listeners => _listeners;

    /// <summary>The scene's controller, created when the scene has none.</summary>
    public static SquadController For(World world)
    {
        var s = world.GetService<SquadController>();
        if (s is { IsDestroyed: false }) return s;
        // A controller of the scene being loaded may not have woken yet; it is still the one.
        s = world.FindObjectOfType<SquadController>(includeInactive: true);
        if (s == null)
        {
            var obj = new SceneObject("Squad Controller");
            s = obj.AddComponent<SquadController>();
            world.Add(obj);
        }
        world.SetService(s);
        return s;
    }

    protected override void Awake() => W.SetService(this);

    protected override void OnDestroy()
    {
        if (World?.GetService<SquadController>() == this) World.SetService<SquadController>(null!);
    }

    internal void Add(SquadSoundListener l) { if (!_listeners.Contains(l)) _listeners.Add(l); }
    internal void Remove(SquadSoundListener l) => _listeners.Remove(l);

    /// <summary>Makes a sound at <paramref name="position"/> heard by every listener no farther than <paramref name="radius"/>.</summary>
    public void CreateSoundEvent(Vector3 position, float radius)
    {
        if (!(radius >= 0) || !float.IsFinite(position.X + position.Y + position.Z)) return;
        var e = new SoundEvent(position, radius, Time.Time);
        _recent[_recentNext] = e;
        _recentNext = (_recentNext + 1) % _recent.Length;
        _recentCount = Math.Min(_recentCount + 1, _recent.Length);
        var r2 = radius * radius;
        // Index loop: a listener may react by removing itself or another listener.
        for (int i = _listeners.Count - 1; i >= 0; i--)
        {
            if (i >= _listeners.Count) continue;
            var l = _listeners[i];
            if (!l.IsActiveAndEnabled) continue;
            if (Vector3.DistanceSquared(l.Transform.Position, position) <= r2) l.Hear(e);
        }
    }

    protected override void OnOverlay()
    {
        if (!showDebug || _recentCount == 0) return;
        var overlay = W.Overlay;
        if (overlay.Pass != OverlayPass.Draw) return;
        var cam = Camera.Main(W);
        if (cam == null) return;
        var screen = W.Screen;
        for (int i = 0; i < _recentCount; i++)
        {
            var e = _recent[i];
            var age = Time.Time - e.Time;
            if (age > debugSeconds) continue;
            var p = cam.WorldToScreenPoint(e.Position, screen.Width, screen.Height);
            if (p.Z <= 0) continue;
            var fade = 1f - (float)(age / debugSeconds);
            overlay.FillRect(new Rect(p.X - 4, p.Y - 4, 8, 8), new Color(1f, 0.6f, 0.1f, fade));
        }
    }
}

/// <summary>A squad member's ears: hears sound events that reach its position.</summary>
public sealed class SquadSoundListener : Component
{
    /// <summary>Raised with the sound's position.</summary>
    public SceneEvent<Vector3> onSoundHeard = new();

    public SoundEvent? LastHeard { get; private set; }
    public int HeardCount { get; private set; }
    /// <summary>Code on the same squad member that reacts to what is heard.</summary>
    public event Action<SoundEvent>? Heard;

    protected override void OnEnable() => SquadController.For(W).Add(this);
    protected override void OnDisable() => World?.GetService<SquadController>()?.Remove(this);

    internal void Hear(SoundEvent e)
    {
        LastHeard = e;
        HeardCount++;
        Heard?.Invoke(e);
        onSoundHeard.Invoke(e.Position);
    }
}
