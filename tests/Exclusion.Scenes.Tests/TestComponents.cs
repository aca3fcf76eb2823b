using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

public enum Mood { Calm, Angry }

[Flags]
public enum Sides { None = 0, Left = 1, Right = 2 }

/// <summary>A keyframe-like record: bound from { time:, value: } or the [time, value] shorthand.</summary>
public struct Key
{
    public float time;
    public float value;
}

/// <summary>A curve-like class: a list of keys and nothing special in the binder.</summary>
public sealed class Curve
{
    public List<Key> keys = new();
    public Mood preWrap;
}

/// <summary>Plain data holding a reference, as a waypoint list would.</summary>
public sealed class Waypoint
{
    public Transform? point;
    public float wait;
}

public struct Aim
{
    public SceneObject? target;
    public float weight;
}

public interface IMarker { }

public sealed class Marker : Component, IMarker
{
    public int id;
}

/// <summary>A second class behind the same interface, to be picked by name.</summary>
public sealed class OtherMarker : Component, IMarker;

/// <summary>A field of every kind scene files can write.</summary>
public sealed class Everything : Component
{
    public int i;
    public long l;
    public float f;
    public double d;
    public bool b;
    public string s = "default";
    public string empty = "default";
    public int? maybe = 5;
    public Mood mood;
    public Sides sides;
    public Vector2 v2;
    public Vector3 v3;
    public Vector4 v4;
    public Quaternion q;
    public Color c3;
    public Color c4;
    public Color hex;
    public Rect r;
    public List<int> ints = new();
    public float[] floats = Array.Empty<float>();
    public List<Vector3> points = new();
    public List<string> names = new();
    public Dictionary<string, int> counts = new();
    public Curve? curve;
    public Key key;
    public List<Key> shortKeys = new();
    public List<Waypoint> waypoints = new();
    public Aim aim;
    public SceneObject? self;
    public SceneObject? child;
    public SceneObject? sibling;
    public SceneObject? absolute;
    public SceneObject? tagged;
    public SceneObject? nothing;
    public Transform? childTransform;
    public Marker? marker;
    public IMarker? markerByInterface;
    public List<SceneObject> list = new();
    public SceneObject? prefab;
    public Marker? prefabMarker;
    public TestClip? clip;
    public SceneEvent onFire = new();
    public SceneEvent<float> onValue = new();
#pragma warning disable CS0649 // written only by the scene reader, through reflection: that is what the test checks
    [Authored] private int hidden;
#pragma warning restore CS0649
    [Authored] public int Prop { get; set; }
    [SceneName("Everything")] public string everythingName = "";

    public int Hidden => hidden;
}

/// <summary>An asset class a test registers as kind "clip".</summary>
public sealed class TestClip(string name)
{
    public string Name { get; } = name;
}

/// <summary>An event target.</summary>
public sealed class Receiver : Component
{
    public int fired;
    public float last;
    public void Fire() => fired++;
    public void Take(float v) => last = v;
}

[SceneName("Win-Lost")]
public sealed class WinLost : Component
{
    public float delay = 2;
}

/// <summary>A door whose clip field has the class's own name in scene files.</summary>
public sealed class DoorOpen : Component
{
    [SceneName("DoorOpen")] public TestClip? DoorOpenClip;
    public float speed = 1;
}

public sealed class Health : Component
{
    public float max = 100;
    public Transform? head;
    private float regen = 1; // state, not authored: scene files cannot reach it
    public float Regen => regen;
}

/// <summary>Writes its lifecycle into the world's log, and counts frames.</summary>
public sealed class Probe : Component
{
    public string label = "";
    public int updates;

    protected override void Awake() => Log.Info($"awake {label}");
    protected override void OnEnable() => Log.Info($"enable {label}");
    protected override void Start() => Log.Info($"start {label}");
    protected override void Update() => updates++;
    protected override void OnDestroy() => Log.Info($"destroy {label}");
}

/// <summary>Loads a scene from a routine on its first frame, as the game's loaders do, and notes what happened after.</summary>
public sealed class Loader : Component
{
    public string target = "";
    public bool async;
    public bool stepAfterLoadRan;
    public IAsyncOperation? operation;
    public readonly List<float> progress = new();

    protected override void Start() => StartRoutine(Run());

    private System.Collections.IEnumerator Run()
    {
        if (async)
        {
            operation = World!.Scenes.LoadSceneAsync(target);
            while (!operation.IsDone)
            {
                progress.Add(operation.Progress);
                yield return null;
            }
        }
        else
        {
            World!.Scenes.LoadScene(target);
            yield return new WaitSeconds(0.05f);
        }
        stepAfterLoadRan = true;
    }
}

/// <summary>Looks an object up by name from its creation callback.</summary>
public sealed class Finder : Component
{
    public string look = "";
    public bool found;
    protected override void Awake() => found = World!.Find(look, includeInactive: true) != null;
}

/// <summary>A component whose construction fails: a fault the scene reader does not foresee.</summary>
public sealed class Fragile : Component
{
    public Fragile() => throw new InvalidOperationException("a fragile component broke as it was built");
}
