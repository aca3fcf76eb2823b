using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation;

/// <summary>
/// Moves its object over the navigation mesh: give it a destination (or a path) and it follows the
/// path's corners with its speed, acceleration and turning rate, slides along walls, keeps apart
/// from other agents, and crosses off-mesh links (by itself, or by handing them to an
/// <see cref="IOffMeshLinkTraverser"/> on its object). Paths are computed at once when asked for,
/// so the status and distances read right after <see cref="SetDestination"/> are already the new path's.
/// </summary>
public sealed class NavMeshAgent : Component
{
    [Authored, SceneName("speed")] public float Speed { get; set; } = 3.5f;
    [Authored, SceneName("acceleration")] public float Acceleration { get; set; } = 8f;
    /// <summary>Turning rate, degrees per second.</summary>
    [Authored, SceneName("angularSpeed")] public float AngularSpeed { get; set; } = 120f;
    [Authored, SceneName("stoppingDistance")] public float StoppingDistance { get; set; }
    /// <summary>Slow down so as to stop at the end of the path, rather than run through it.</summary>
    [Authored, SceneName("autoBraking")] public bool AutoBraking { get; set; } = true;
    [Authored, SceneName("radius")] public float Radius { get; set; } = 0.5f;
    [Authored, SceneName("height")] public float Height { get; set; } = 2f;
    /// <summary>Height of the object's origin above the ground it walks on.</summary>
    [Authored, SceneName("baseOffset")] public float BaseOffset { get; set; }
    [Authored, SceneName("areaMask")] public int AreaMask { get; set; } = NavAreas.AllAreas;
    [Authored, SceneName("autoTraverseOffMeshLink")] public bool AutoTraverseOffMeshLink { get; set; } = true;
    [Authored, SceneName("updatePosition")] public bool UpdatePosition { get; set; } = true;
    [Authored, SceneName("updateRotation")] public bool UpdateRotation { get; set; } = true;

    internal int SystemIndex = -1;

    private const float CornerReach = 0.1f;
    private NavigationSystem? _system;
    private int _meshVersion = -1;
    private int _node = -1;
    private Vector3 _position;           // on the ground
    private Vector3 _lastWritten;
    private bool _written;
    private readonly NavPath _path = new();
    private int _corner;                 // index of the corner being walked to
    private bool _hasPath;
    private Vector3 _destination;
    private bool _hasDestination, _replanAfterLink;
    private Vector3 _velocity, _desiredVelocity;
    private float _blockedTime;
    private bool _braking;               // this step's speed is limited by braking for the end
    private bool _arrived;               // reached the end; stays put unless pushed well away
    private bool _loggedOffMesh;
    private IOffMeshLinkTraverser? _traverser;
    private bool _traverserLooked;

    // The link being crossed.
    private bool _onLink;
    private int _linkCorner;
    private float _linkProgress;
    private Vector3 _linkFrom;

    public bool IsStopped { get; set; }

    // ---- state -----------------------------------------------------------------------------
    public bool IsOnNavMesh => EnsurePlaced();
    public bool IsOnOffMeshLink => _onLink;
    /// <summary>Paths are computed at once; a path waits only while the agent finishes a link it is on.</summary>
    public bool PathPending => _replanAfterLink;
    public bool HasPath => _hasPath;
    public NavMeshPathStatus PathStatus => _hasPath ? _path.Status : NavMeshPathStatus.PathInvalid;
    public Vector3 PathEndPosition => _hasPath ? _path.EndPosition : NextPosition;
    /// <summary>The agent's own path (read only; <see cref="SetPath"/> to change it).</summary>
    public NavPath Path => _path;
    /// <summary>Index in <see cref="Path"/> of the corner the agent is walking to.</summary>
    public int CurrentCorner => _corner;

    public Vector3 Destination
    {
        get => _hasDestination ? _destination : NextPosition;
        set => SetDestination(value);
    }

    public Vector3 Velocity
    {
        get => _velocity;
        set => _velocity = new Vector3(value.X, 0, value.Z);
    }

    public Vector3 DesiredVelocity => _desiredVelocity;

    /// <summary>Where the simulation has the agent (its object follows when <see cref="UpdatePosition"/> is set).</summary>
    public Vector3 NextPosition
    {
        get => EnsurePlaced() ? _position + new Vector3(0, BaseOffset, 0) : Transform.Position;
        set
        {
            if (!EnsurePlaced()) return;
            var target = value - new Vector3(0, BaseOffset, 0);
            _position = _system!.Mesh.MoveAlongSurface(ref _node, _position, target, AreaMask);
            WriteTransform();
        }
    }

    internal Vector3 SimulatedPosition => _node >= 0 ? _position : Transform.Position;

    /// <summary>Distance left along the path; infinite while there is no path to measure.</summary>
    public float RemainingDistance
    {
        get
        {
            if (!_hasPath || _replanAfterLink) return float.PositiveInfinity;
            int count = _path.CornerCount;
            if (_corner >= count) return 0f;
            var corners = _path.Corners;
            float sum = HorizontalDistance(SimulatedPosition, corners[_corner]);
            for (int i = _corner + 1; i < count; i++) sum += Vector3.Distance(corners[i - 1], corners[i]);
            return sum;
        }
    }

    public OffMeshLinkData CurrentOffMeshLinkData => _onLink ? LinkDataAt(_linkCorner) : default;

    /// <summary>The next link on the remaining path, if any.</summary>
    public OffMeshLinkData NextOffMeshLinkData
    {
        get
        {
            if (!_hasPath) return default;
            for (int i = _onLink ? _linkCorner + 1 : Math.Max(0, _corner - 1); i < _path.CornerCount - 1; i++)
                if (_path.GetLink(i, out _, out _)) return LinkDataAt(i);
            return default;
        }
    }

    private OffMeshLinkData LinkDataAt(int corner)
    {
        _path.GetLink(corner, out var owner, out var id);
        bool activated = owner?.Activated ?? true;
        _ = id;
        return new OffMeshLinkData(owner, _path.GetCorner(corner), _path.GetCorner(corner + 1), activated);
    }

    // ---- commands --------------------------------------------------------------------------
    /// <summary>Plans a path to <paramref name="target"/> and starts along it. False when the agent is not on the mesh.</summary>
    public bool SetDestination(Vector3 target)
    {
        if (!EnsurePlaced()) { WarnOffMesh(nameof(SetDestination)); return false; }
        _destination = target;
        _hasDestination = true;
        if (_onLink) { _replanAfterLink = true; return true; }
        return Replan();
    }

    /// <summary>Follows a path computed elsewhere (for example by <see cref="CalculatePath"/>). False for an invalid or empty path.</summary>
    public bool SetPath(NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (path.Status == NavMeshPathStatus.PathInvalid || path.CornerCount == 0 || !EnsurePlaced()) { ResetPath(); return false; }
        if (_onLink) ClearLink();
        _path.CopyFrom(path);
        _hasPath = true;
        _corner = Math.Min(1, _path.CornerCount - 1);
        _destination = _path.EndPosition;
        _hasDestination = true;
        _replanAfterLink = false;
        _blockedTime = 0;
        _arrived = false;
        return true;
    }

    /// <summary>Computes a path from the agent to <paramref name="target"/> into <paramref name="path"/> without following it.</summary>
    public bool CalculatePath(Vector3 target, NavPath path)
    {
        ArgumentNullException.ThrowIfNull(path);
        if (!EnsurePlaced()) { path.ClearCorners(); return false; }
        return _system!.Mesh.CalculatePathFromNode(_node, _position, target, AreaMask, path) && path.Status != NavMeshPathStatus.PathInvalid;
    }

    public void ResetPath()
    {
        _path.ClearCorners();
        _hasPath = false;
        _hasDestination = false;
        _replanAfterLink = false;
        _corner = 0;
    }

    /// <summary>Moves by an offset at once, kept on the mesh (sliding along edges); the path is kept.</summary>
    public void Move(Vector3 offset)
    {
        if (!EnsurePlaced() || _onLink) return;
        _position = _system!.Mesh.MoveAlongSurface(ref _node, _position, _position + offset, AreaMask);
        WriteTransform();
    }

    /// <summary>Puts the agent at the mesh point nearest <paramref name="position"/>. A destination it had is planned again from there.</summary>
    public bool Warp(Vector3 position)
    {
        var system = System;
        if (system == null) return false;
        var mesh = system.Mesh;
        if (!mesh.MapPoint(position - new Vector3(0, BaseOffset, 0), AreaMask, out var node, out var onMesh)) return false;
        _meshVersion = system.MeshVersion;
        _node = node;
        _position = onMesh;
        _velocity = Vector3.Zero;
        if (_onLink) ClearLink();
        WriteTransform();
        if (_hasPath && _hasDestination) Replan();
        return true;
    }

    /// <summary>Ends the link the agent is on: it stands at the link's far end and goes on along its path.</summary>
    public void CompleteOffMeshLink()
    {
        if (!_onLink) return;
        var system = System;
        var end = _path.GetCorner(_linkCorner + 1);
        _corner = _linkCorner + 2;
        ClearLink();
        if (system != null)
        {
            var mesh = system.Mesh;
            if (mesh.MapPoint(end, NavAreas.AllAreas, out var node, out var onMesh)) { _node = node; _position = onMesh; }
            else _position = end;
        }
        _velocity = Vector3.Zero;
        if (_corner >= _path.CornerCount) _corner = _path.CornerCount - 1;
        WriteTransform();
        if (_replanAfterLink) { _replanAfterLink = false; Replan(); }
    }

    // ---- lifecycle -------------------------------------------------------------------------
    private NavigationSystem? System => _system ??= World?.GetService<NavigationSystem>();

    protected override void OnEnable()
    {
        if (System is { } s) s.Register(this);
        else World?.Log.Error($"NavMeshAgent on '{SceneObject.Path}': navigation is not installed in this world, so the agent cannot move.");
    }

    protected override void OnDisable()
    {
        _system?.Unregister(this);
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
    }

    /// <summary>Places the agent on the current mesh (again after a rebuild). False while it is not on it.</summary>
    private bool EnsurePlaced()
    {
        var system = System;
        if (system == null || !IsActiveAndEnabled && !_onLink && _node < 0) return false;
        var mesh = system.Mesh;
        if (_meshVersion == system.MeshVersion && _node >= 0) { SyncFromTransform(mesh); return true; }
        _meshVersion = system.MeshVersion;
        var from = _node >= 0 ? _position : Transform.Position - new Vector3(0, BaseOffset, 0);
        if (!mesh.MapPoint(from, AreaMask, out _node, out var onMesh)) { _node = -1; return false; }
        if (!_onLink) _position = onMesh;
        return true;
    }

    private void WarnOffMesh(string operation)
    {
        if (_loggedOffMesh) return;
        _loggedOffMesh = true;
        World?.Log.Warning($"NavMeshAgent.{operation} on '{SceneObject.Path}': the agent is not on the navigation mesh (at {Transform.Position}).");
    }

    private bool Replan()
    {
        _blockedTime = 0;
        if (!_system!.Mesh.CalculatePathFromNode(_node, _position, _destination, AreaMask, _path) || _path.Status == NavMeshPathStatus.PathInvalid)
        {
            _hasPath = false;
            return false;
        }
        _hasPath = true;
        _arrived = false;
        _corner = Math.Min(1, _path.CornerCount - 1);
        return true;
    }

    private void ClearLink()
    {
        _onLink = false;
        _linkProgress = 0;
    }

    private void WriteTransform()
    {
        if (!UpdatePosition) return;
        var p = _position + new Vector3(0, BaseOffset, 0);
        Transform.Position = p;
        _lastWritten = Transform.Position;
        _written = true;
    }

    /// <summary>Takes over a position someone else gave the object (a script, a link crossing) since the last step.</summary>
    private void SyncFromTransform(NavMesh mesh)
    {
        if (!UpdatePosition || !_written) return;
        var p = Transform.Position;
        if (Vector3.DistanceSquared(p, _lastWritten) < 1e-8f) return;
        _lastWritten = p;
        var ground = p - new Vector3(0, BaseOffset, 0);
        if (_onLink) { _position = ground; return; }
        if (mesh.MapPoint(ground, AreaMask, out var node, out var onMesh)) { _node = node; _position = onMesh; }
    }

    // ---- the step --------------------------------------------------------------------------
    internal void Step(NavMesh mesh, float dt, CrowdView crowd, int selfIndex)
    {
        if (!EnsurePlaced()) return;
        if (!_written) { _lastWritten = Transform.Position; _written = true; }
        if (_onLink) { StepLink(dt); return; }

        AdvanceCorners();
        if (_onLink) { StepLink(dt); return; }
        _desiredVelocity = DesiredFromPath();

        // Speed changes at the agent's acceleration; the heading follows the path at once.
        float current = _velocity.Length(), wanted = _desiredVelocity.Length();
        float speed = EulerMath.MoveTowards(current, wanted, MathF.Max(0, Acceleration) * dt);
        // Braking for the end follows its curve exactly, so the frame steps never carry the agent past it.
        if (_braking) speed = MathF.Min(speed, wanted);
        var heading = wanted > 1e-5f ? _desiredVelocity / wanted : current > 1e-5f ? _velocity / current : Vector3.Zero;
        _velocity = heading * speed;

        // A step that reaches (or runs through) the end of the path finishes the walk.
        if (!_arrived && _hasPath && !IsStopped && _corner == _path.CornerCount - 1
            && speed * dt >= RemainingDistance - MathF.Max(0, StoppingDistance) - 1e-4f && speed > 0)
            _arrived = true;
        var move = _velocity * dt + Separation(crowd, selfIndex, dt);
        if (move.X * move.X + move.Z * move.Z > 1e-12f)
        {
            var before = _position;
            _position = mesh.MoveAlongSurface(ref _node, _position, _position + move, AreaMask);
            TrackBlocked(before, move, dt);
        }
        AdvanceCorners();
        if (UpdateRotation) Turn(dt);
        WriteTransform();
    }

    private Vector3 DesiredFromPath()
    {
        _braking = false;
        if (!_hasPath || IsStopped || _corner >= _path.CornerCount) return Vector3.Zero;
        float remaining = RemainingDistance;
        float stop = MathF.Max(0, StoppingDistance);
        if (remaining <= MathF.Max(stop, 1e-3f)) { _arrived = true; return Vector3.Zero; }
        // Run past the end (no braking) or nudged by a neighbour: the walk is over unless it is far off.
        if (_arrived && remaining <= stop + 1f + MathF.Max(0, Radius)) return Vector3.Zero;
        _arrived = false;
        var to = _path.GetCorner(_corner) - _position;
        to.Y = 0;
        float dist = to.Length();
        if (dist < 1e-6f) return Vector3.Zero;
        float speed = MathF.Max(0, Speed);
        if (AutoBraking)
        {
            // The speed from which the acceleration brings the agent to rest exactly at the stopping distance.
            // Aim a centimetre inside the stopping distance, so that arriving means being within it.
            float room = remaining - MathF.Max(0, stop - 0.01f);
            float dt = MathF.Max(1e-4f, Time.DeltaTime);
            float limited = MathF.Min(speed, MathF.Sqrt(2 * MathF.Max(0.01f, Acceleration) * room));
            // Never step past the end within one frame, nor creep towards it for ever.
            limited = MathF.Min(limited, room / dt);
            limited = MathF.Max(limited, MathF.Min(0.05f, room / dt));
            if (limited < speed) { speed = limited; _braking = true; }
        }
        return to / dist * speed;
    }

    private void AdvanceCorners()
    {
        if (!_hasPath) return;
        int last = _path.CornerCount - 1;
        while (_corner <= last)
        {
            var c = _path.GetCorner(_corner);
            float reach = _corner == last ? 1e-3f : CornerReach + _velocity.Length() * 0.02f;
            if (HorizontalDistance(_position, c) > reach) break;
            if (_corner < last && _path.GetLink(_corner, out _, out _))
            {
                EnterLink(_corner);
                return;
            }
            if (_corner == last) break;
            _corner++;
        }
    }

    private void EnterLink(int corner)
    {
        _onLink = true;
        _linkCorner = corner;
        _linkProgress = 0;
        _linkFrom = _position;
        _velocity = Vector3.Zero;
        _desiredVelocity = Vector3.Zero;
    }

    private void StepLink(float dt)
    {
        if (!_traverserLooked) { _traverser = GetComponent<IOffMeshLinkTraverser>(); _traverserLooked = true; }
        _desiredVelocity = Vector3.Zero;
        if (!AutoTraverseOffMeshLink || _traverser != null || IsStopped) { _velocity = Vector3.Zero; return; }

        // Crossing by itself: a hop along an arc at the agent's speed.
        var end = _path.GetCorner(_linkCorner + 1);
        float length = Vector3.Distance(_linkFrom, end);
        _linkProgress += dt * MathF.Max(0.1f, Speed) / MathF.Max(0.05f, length);
        if (_linkProgress >= 1f) { CompleteOffMeshLink(); return; }
        float t = _linkProgress;
        float arc = Math.Clamp(0.3f * length, 0.2f, 1.5f) * 4 * t * (1 - t);
        var before = _position;
        _position = Vector3.Lerp(_linkFrom, end, t) + new Vector3(0, arc, 0);
        _velocity = (_position - before) / dt;
        WriteTransform();
    }

    private Vector3 Separation(CrowdView crowd, int self, float dt)
    {
        if (self < 0 || Radius <= 0) return Vector3.Zero;
        Vector3 push = Vector3.Zero;
        var p = crowd.Positions[self];
        float r = crowd.Radii[self];
        for (int j = 0; j < crowd.Count; j++)
        {
            if (j == self || crowd.Radii[j] < 0) continue;
            var q = crowd.Positions[j];
            float reach = r + crowd.Radii[j];
            float dx = p.X - q.X, dz = p.Z - q.Z;
            if (MathF.Abs(dx) >= reach || MathF.Abs(dz) >= reach || MathF.Abs(p.Y - q.Y) > Height) continue;
            float d2 = dx * dx + dz * dz;
            if (d2 >= reach * reach) continue;
            float d = MathF.Sqrt(d2);
            Vector3 away = d > 1e-4f ? new Vector3(dx / d, 0, dz / d)
                : (j < self ? new Vector3(1, 0, 0) : new Vector3(-1, 0, 0)); // stacked agents part along X, in a fixed order
            // Each of the two moves half of the overlap.
            push += away * ((reach - d) * 0.5f);
        }
        float max = MathF.Max(1f, Speed) * dt;
        float len = push.Length();
        return len > max ? push / len * max : push;
    }

    private void TrackBlocked(Vector3 before, Vector3 intended, float dt)
    {
        if (!_hasPath || !_hasDestination || IsStopped) { _blockedTime = 0; return; }
        float want = MathF.Sqrt(intended.X * intended.X + intended.Z * intended.Z);
        float got = HorizontalDistance(before, _position);
        _blockedTime = want > 1e-4f && got < want * 0.3f ? _blockedTime + dt : 0;
        // Pushed off the corridor and stuck against an edge: plan again from here.
        if (_blockedTime > 0.25f) Replan();
    }

    private void Turn(float dt)
    {
        var v = new Vector3(_velocity.X, 0, _velocity.Z);
        if (v.LengthSquared() < 1e-4f) return;
        var target = EulerMath.LookRotation(v, Vector3.UnitY);
        Transform.Rotation = EulerMath.RotateTowards(Transform.Rotation, target, MathF.Max(0, AngularSpeed) * dt);
    }

    private static float HorizontalDistance(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}
