using System.Diagnostics;
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation;

/// <summary>
/// The navigation subsystem of a world: builds the scene's navigation mesh from its static geometry
/// (when a scene loads, on first use), keeps off-mesh links registered on it, and moves every
/// enabled agent once per frame at <see cref="FrameStage.Navigation"/>.
/// </summary>
public sealed class NavigationSystem
{
    private readonly World _world;
    private readonly List<NavMeshAgent> _agents = new();
    private readonly List<OffMeshLink> _links = new();
    private readonly NavGeometry _geometry = new();
    private NavMesh? _mesh;
    private bool _dirty = true;
    private string? _builtForScene;
    private readonly NavMeshCache _cache = new(capacity: 3);
    private NavMesh? _empty;
    private (string? Scene, NavGeometryKey Key) _ahead;
    private (Task<NavMesh> Task, NavGeometryKey Key, string Scene)? _pending;
    private Vector3[] _crowdPositions = new Vector3[64];
    private float[] _crowdRadii = new float[64];

    private NavigationSystem(World world, NavBuildSettings? settings)
    {
        _world = world;
        Settings = settings ?? new NavBuildSettings();
        Sources.Add(new AuthoredAreaSource());
        Sources.Add(new PhysicsColliderSource());
        Debug = new NavDebug(this);
    }

    /// <summary>Installs navigation into a world and its frame; returns the system (also a world service).</summary>
    public static NavigationSystem Install(World world, GameLoop loop, NavBuildSettings? settings = null)
    {
        if (world.GetService<NavigationSystem>() is { } existing) return existing;
        var nav = new NavigationSystem(world, settings);
        world.SetService(nav);
        loop.AddHook(FrameStage.Navigation, nav.Tick);
        // A background load's level gets its mesh built on a worker while the old scene still runs.
        world.GetService<SceneManager>()?.AddPreparer(scene => nav.PrepareAhead(scene.Roots, scene.Name));
        try { world.Scenes.SceneLoaded += _ => nav.MarkDirty(); }
        catch (InvalidOperationException) { /* no scene manager yet: the scene name check below covers loads */ }
        return nav;
    }

    public World World => _world;
    /// <summary>How the mesh is built; changes apply at the next build (<see cref="MarkDirty"/>).</summary>
    public NavBuildSettings Settings { get; }
    /// <summary>Where the mesh's geometry comes from: authored walkable areas and obstacles, and the static physics colliders.</summary>
    public List<INavGeometrySource> Sources { get; } = new();
    public NavDebug Debug { get; }
    /// <summary>Bumped on every build; agents re-place themselves on a new mesh.</summary>
    public int MeshVersion { get; private set; }
    public double LastBuildMilliseconds { get; private set; }
    public IReadOnlyList<NavMeshAgent> Agents => _agents;

    /// <summary>The current scene's mesh, built now if the scene or its geometry changed.</summary>
    public NavMesh Mesh
    {
        get
        {
            if (_dirty || _mesh == null || _builtForScene != _world.ActiveSceneName)
            {
                // Half a scene would give half a mesh (and a second build once the rest is on):
                // objects asking while their scene is switched on get an empty one, and are placed
                // again on the real mesh, built once the whole scene is there.
                if (_world.GetService<SceneManager>() is { IsAddingScene: true }) return _empty ??= NavMeshBuilder.Build(new NavGeometry(), Settings);
                Rebuild();
            }
            return _mesh!;
        }
    }

    /// <summary>Asks for a rebuild before the next query or frame (geometry was added, moved or removed).</summary>
    public void MarkDirty() => _dirty = true;

    public void Rebuild()
    {
        _dirty = false;
        _builtForScene = _world.ActiveSceneName;
        var watch = Stopwatch.StartNew();
        _geometry.Clear();
        foreach (var source in Sources)
        {
            try { source.Collect(_world, _geometry); }
            catch (Exception e) { _world.Log.Error($"Navigation geometry from {source.GetType().Name} failed: {e.GetType().Name}: {e.Message}"); }
        }
        var key = NavGeometryKey.Of(_geometry, Settings);
        var cached = _cache.Take(key);
        _pending = null;
        bool stopGap = false;
        if (cached == null && InWindow && _ahead.Scene == _builtForScene && _cache.Take(_ahead.Key) is { } ahead)
        {
            // The scene changed its own geometry as it started (a prop turned, a wall moved): in the
            // window the mesh built ahead serves while the changed one builds on a worker, rather
            // than holding a frame; headless runs build it here, so every run is the same.
            cached = ahead;
            stopGap = true;
            var geometry = _geometry.Copy();
            var settings = Settings.Clone();
            _pending = (Task.Run(() => NavMeshBuilder.Build(geometry, settings)), key, _builtForScene);
        }
        if (cached != null)
        {
            cached.ResetForReuse();
            _mesh = cached;
        }
        else
        {
            try { _mesh = NavMeshBuilder.Build(_geometry, Settings); }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                _world.Log.Error($"The navigation mesh of scene '{_builtForScene}' could not be built: {e.Message}");
                _mesh = NavMeshBuilder.Build(new NavGeometry(), new NavBuildSettings());
            }
            _cache.Add(key, Task.FromResult(_mesh));
        }
        MeshVersion++;
        foreach (var link in _links) { link.LinkId = -1; SyncLink(link, force: true); }
        LastBuildMilliseconds = watch.Elapsed.TotalMilliseconds;
        if (!_geometry.IsEmpty)
            _world.Log.Info($"Navigation mesh for '{_builtForScene}': {_mesh.CellCount} cells in {_mesh.RegionCount} regions, " +
                            (stopGap ? "built ahead; its changed geometry is building meanwhile." :
                             cached != null ? $"ready in {LastBuildMilliseconds:0} ms (built before)." : $"{LastBuildMilliseconds:0} ms."));
    }

    /// <summary>The window's loads let frames pass while work is done elsewhere; headless runs keep every step on its frame.</summary>
    private bool InWindow => _world.GetService<SceneManager>() is { DeterministicLoads: false };

    /// <summary>Takes a mesh built on a worker for the current scene's changed geometry once it is done.</summary>
    private void TakePendingMesh()
    {
        if (_pending is not var (task, key, scene) || !task.IsCompleted) return;
        _pending = null;
        if (scene != _world.ActiveSceneName || _dirty) return;
        if (!task.IsCompletedSuccessfully) { MarkDirty(); return; } // built here, where its error is reported
        _mesh = task.Result;
        _cache.Add(key, task);
        MeshVersion++;
        foreach (var link in _links) { link.LinkId = -1; SyncLink(link, force: true); }
    }

    /// <summary>
    /// Starts building, on a worker thread, the mesh that a scene's trees will need once they join the
    /// world, so a background load swaps in a level whose mesh is waiting. Null when there is nothing to
    /// build (already built, or a source cannot tell ahead); otherwise the build to wait for.
    /// </summary>
    public Task? PrepareAhead(IReadOnlyList<SceneObject> roots, string? scene = null)
    {
        var geometry = new NavGeometry();
        foreach (var source in Sources)
        {
            try { if (!source.CollectAhead(roots, geometry, _world.Log)) return null; }
            catch (Exception) { return null; } // reported when the scene arrives and is collected for real
        }
        if (geometry.IsEmpty) return null;
        var settings = Settings.Clone();
        var key = NavGeometryKey.Of(geometry, settings);
        if (scene != null) _ahead = (scene, key);
        if (_cache.Contains(key)) return null;
        var build = Task.Run(() => NavMeshBuilder.Build(geometry, settings));
        _cache.Add(key, build);
        return build;
    }

    // ---- queries (the mesh's, on the current scene) -----------------------------------------
    public bool SamplePosition(Vector3 source, out NavMeshHit hit, float maxDistance, int areaMask) => Mesh.SamplePosition(source, out hit, maxDistance, areaMask);
    public bool Raycast(Vector3 source, Vector3 target, out NavMeshHit hit, int areaMask) => Mesh.Raycast(source, target, out hit, areaMask);
    public bool CalculatePath(Vector3 source, Vector3 target, int areaMask, NavPath path) => Mesh.CalculatePath(source, target, areaMask, path);

    // ---- agents ----------------------------------------------------------------------------
    internal void Register(NavMeshAgent agent)
    {
        if (agent.SystemIndex >= 0) return;
        agent.SystemIndex = _agents.Count;
        _agents.Add(agent);
    }

    internal void Unregister(NavMeshAgent agent)
    {
        int i = agent.SystemIndex;
        if (i < 0 || i >= _agents.Count || _agents[i] != agent) return;
        int last = _agents.Count - 1;
        _agents[i] = _agents[last];
        _agents[i].SystemIndex = i;
        _agents.RemoveAt(last);
        agent.SystemIndex = -1;
    }

    // ---- links -----------------------------------------------------------------------------
    internal void RegisterLink(OffMeshLink link)
    {
        if (_links.Contains(link)) return;
        _links.Add(link);
        link.LinkId = -1;
        // A link of a scene being loaded waits for that scene's mesh: the old one lies elsewhere.
        if (_mesh != null && !_dirty && _builtForScene == _world.ActiveSceneName) SyncLink(link, force: true);
    }

    internal void UnregisterLink(OffMeshLink link)
    {
        if (!_links.Remove(link)) return;
        if (link.LinkId >= 0 && link.MeshVersion == MeshVersion) _mesh?.RemoveLink(link.LinkId);
        link.LinkId = -1;
    }

    internal bool IsLinkConnected(OffMeshLink link)
    {
        var mesh = Mesh;
        return link.LinkId >= 0 && link.MeshVersion == MeshVersion && mesh.IsLinkConnected(link.LinkId);
    }

    /// <summary>Re-maps a link when its ends, direction, area, cost or activation changed.</summary>
    private void SyncLink(OffMeshLink link, bool force)
    {
        var mesh = _mesh!;
        var s = link.StartTransform; var e = link.EndTransform;
        bool changed = force || link.MeshVersion != MeshVersion || link.LastStart != s || link.LastEnd != e
            || (s != null && s.Version != link.StartVersion) || (e != null && e.Version != link.EndVersion)
            || link.LastBidirectional != link.Bidirectional || link.LastActivated != link.Activated
            || link.LastArea != link.Area || link.LastCost != link.CostOverride;
        if (!changed) return;
        link.LastStart = s; link.LastEnd = e;
        link.StartVersion = s?.Version ?? -1; link.EndVersion = e?.Version ?? -1;
        link.LastBidirectional = link.Bidirectional; link.LastActivated = link.Activated;
        link.LastArea = link.Area; link.LastCost = link.CostOverride;
        if ((uint)link.Area >= NavAreas.Count)
        {
            _world.Log.Warning($"OffMeshLink on '{link.SceneObject.Path}' has area {link.Area}; areas are 0..31, so the link is not used.");
            if (link.LinkId >= 0 && link.MeshVersion == MeshVersion) mesh.RemoveLink(link.LinkId);
            link.LinkId = -1;
            link.MeshVersion = MeshVersion;
            return;
        }
        bool usable = s != null && e != null;
        if (link.LinkId >= 0 && link.MeshVersion == MeshVersion)
            mesh.UpdateLink(link.LinkId, link.StartPosition, link.EndPosition, link.Bidirectional, link.Area, link.CostOverride, link.Activated && usable);
        else
        {
            link.LinkId = mesh.AddLink(link.StartPosition, link.EndPosition, link.Bidirectional, link.Area, link.CostOverride, link);
            if (!(link.Activated && usable)) mesh.UpdateLink(link.LinkId, link.StartPosition, link.EndPosition, link.Bidirectional, link.Area, link.CostOverride, false);
        }
        link.MeshVersion = MeshVersion;
        if (usable && !mesh.IsLinkConnected(link.LinkId))
            _world.Log.Warning($"OffMeshLink on '{link.SceneObject.Path}': an end is not near the navigation mesh, so the link is not used.");
    }

    // ---- the frame -------------------------------------------------------------------------
    private void Tick()
    {
        TakePendingMesh();
        var mesh = Mesh;
        for (int i = 0; i < _links.Count; i++) SyncLink(_links[i], force: false);
        float dt = _world.Time.DeltaTime;
        if (dt <= 0 || _agents.Count == 0) return;

        // Where everyone stood at the start of the step, for separation.
        int n = _agents.Count;
        if (_crowdPositions.Length < n)
        {
            _crowdPositions = new Vector3[n * 2];
            _crowdRadii = new float[n * 2];
        }
        for (int i = 0; i < n; i++)
        {
            var a = _agents[i];
            _crowdPositions[i] = a.SimulatedPosition;
            _crowdRadii[i] = a.IsOnNavMesh ? MathF.Max(0, a.Radius) : -1f;
        }
        var crowd = new CrowdView(_crowdPositions, _crowdRadii, n);
        // Index loop: an agent's step may disable agents (events of the creature), which swaps the list.
        for (int i = 0; i < _agents.Count; i++)
        {
            var agent = _agents[i];
            try { agent.Step(mesh, dt, crowd, i < n ? i : -1); }
            catch (Exception e) { _world.Log.Error($"NavMeshAgent on '{agent.SceneObject.Path}' failed to move: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}

/// <summary>The agents' positions and radii at the start of a navigation step (radius below 0: not on the mesh).</summary>
internal readonly struct CrowdView(Vector3[] positions, float[] radii, int count)
{
    public readonly Vector3[] Positions = positions;
    public readonly float[] Radii = radii;
    public readonly int Count = count;
}
