using System.Globalization;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson;

/// <summary>The outcome of a scripted player action or check: whether it held, and what happened in words.</summary>
public readonly record struct ScriptResult(bool Ok, string Message)
{
    public static ScriptResult Pass(string message) => new(true, message);
    public static ScriptResult Fail(string message) => new(false, message);
}

/// <summary>
/// What playthrough scripts ask of the player: use a target as the player would (turn to it and use
/// it, within reach and in sight), walk to a place, be put somewhere, and have more or less health
/// than a number. The player is the active object tagged "Player" with a <see cref="FirstPersonController"/>.
/// </summary>
public static class PlayerScripting
{
    public static FirstPersonController? FindPlayer(World world) =>
        world.FindWithTag("Player")?.GetComponent<FirstPersonController>() ?? world.FindObjectOfType<FirstPersonController>();

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Turns the player's view to <paramref name="target"/> and uses it, failing with why when he cannot.</summary>
    public static ScriptResult Use(World world, SceneObject target)
    {
        var body = FindPlayer(world);
        if (body == null) return ScriptResult.Fail("there is no player in the scene");
        var hands = body.GetComponent<PlayerInteraction>();
        var look = body.GetComponent<TouchLook>();
        if (hands == null || look == null || hands.Eye == null) return ScriptResult.Fail($"the player '{body.SceneObject.Path}' has no hands or eyes (PlayerInteraction, TouchLook, a head)");
        if (!body.InputEnabled || !hands.InputEnabled) return ScriptResult.Fail("the player cannot act now (dead or held by a cutscene)");

        var usable = UsableIn(target);
        if (usable == null) return ScriptResult.Fail($"'{target.Path}' has nothing to use (no enabled UseTarget or Interactable)");
        var collider = EnabledColliderIn(usable.SceneObject);
        if (collider == null) return ScriptResult.Fail($"'{usable.SceneObject.Path}' cannot be used: it has no enabled collider");

        var eye = hands.Eye.Position;
        var aim = collider.Transform.TransformPoint(collider.center);
        look.LookAt(eye, aim);
        hands.Refresh();
        if (hands.CurrentTarget == usable)
        {
            var what = usable is UseTarget u ? u.Operation : usable.GetType().Name;
            return hands.UseCurrent()
                ? ScriptResult.Pass($"used '{usable.SceneObject.Path}' ({what})")
                : ScriptResult.Fail($"using '{usable.SceneObject.Path}' ({what}) did nothing");
        }
        var distance = Vector3.Distance(eye, aim);
        if (distance > hands.Reach) return ScriptResult.Fail($"'{usable.SceneObject.Path}' is {F(distance)} away; the player reaches {F(hands.Reach)}");
        var blocker = world.GetService<PhysicsWorld>() is { } physics
            && physics.Raycast(eye, aim - eye, out var hit, distance, hands.UseMask, QueryTriggerInteraction.Ignore)
            ? hit.collider.SceneObject.Path : "something";
        return ScriptResult.Fail($"'{usable.SceneObject.Path}' is out of sight behind '{blocker}'");
    }

    private static Component? UsableIn(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is UseTarget or Interactable && c.IsActiveAndEnabled) return c;
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveInHierarchy && UsableIn(child.SceneObject) is { } found) return found;
        return null;
    }

    private static Collider? EnabledColliderIn(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider { IsInPhysics: true } col) return col;
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveInHierarchy && EnabledColliderIn(child.SceneObject) is { } found) return found;
        return null;
    }

    /// <summary>Puts the player's feet at the target's position, facing its way.</summary>
    public static ScriptResult Teleport(World world, SceneObject target)
    {
        var body = FindPlayer(world);
        if (body == null) return ScriptResult.Fail("there is no player in the scene");
        body.Teleport(target.Transform.Position, target.Transform.EulerAngles.Y);
        return ScriptResult.Pass($"the player is at '{target.Path}'");
    }

    /// <summary>Whether the player's health is above (or below) <paramref name="limit"/>.</summary>
    public static ScriptResult ExpectHealth(World world, bool above, float limit)
    {
        var health = FindPlayer(world)?.GetComponent<PlayerDamageHandler>() ?? world.FindObjectOfType<PlayerDamageHandler>();
        if (health == null) return ScriptResult.Fail("there is no player with health in the scene");
        var ok = above ? health.CurrentHealth > limit : health.CurrentHealth < limit;
        var text = $"health is {F(health.CurrentHealth)}";
        return ok ? ScriptResult.Pass(text) : ScriptResult.Fail($"{text}, not {(above ? "above" : "below")} {F(limit)}");
    }

    /// <summary>Starts walking the player to <paramref name="target"/>; step the walk once per frame until it ends.</summary>
    public static PlayerWalk WalkTo(World world, SceneObject target, double within) => new(world, target, within);
}

public enum WalkStatus { Walking, Arrived, Failed }

/// <summary>
/// A scripted walk: steers the player's body along the navigation mesh (straight where there is
/// none) towards a target until he is there or the time is up. Call <see cref="Step"/> before each frame.
/// </summary>
public sealed class PlayerWalk
{
    private readonly World _world;
    private readonly SceneObject _target;
    private readonly double _within;
    private readonly NavPath _path = new();
    private int _corner;
    private double _plannedAt = double.NegativeInfinity;
    private FirstPersonController? _body;

    /// <summary>How close (horizontally) counts as there.</summary>
    public float ArriveRadius { get; init; } = 0.75f;
    public string Message { get; private set; } = "";

    internal PlayerWalk(World world, SceneObject target, double within)
    {
        _world = world;
        _target = target;
        _within = within;
    }

    /// <summary>Steers for the coming frame; <paramref name="elapsed"/> is the seconds since the walk began.</summary>
    public WalkStatus Step(double elapsed)
    {
        _body ??= PlayerScripting.FindPlayer(_world);
        if (_body == null) return End(WalkStatus.Failed, "there is no player in the scene");
        if (_target.IsDestroyed) return End(WalkStatus.Failed, $"'{_target.Name}' is gone");
        var feet = _body.Transform.Position;
        var goal = _target.Transform.Position;
        var flat = new Vector2(goal.X - feet.X, goal.Z - feet.Z).Length();
        if (flat <= ArriveRadius && MathF.Abs(goal.Y - feet.Y) < 1.5f)
            return End(WalkStatus.Arrived, $"reached '{_target.Path}' in {elapsed.ToString("0.##", CultureInfo.InvariantCulture)} s");
        if (elapsed >= _within)
            return End(WalkStatus.Failed, $"did not reach '{_target.Path}' within {_within.ToString("0.##", CultureInfo.InvariantCulture)} s: still {flat.ToString("0.##", CultureInfo.InvariantCulture)} away");
        if (!_body.InputEnabled) return End(WalkStatus.Failed, "the player cannot move now (dead or held by a cutscene)");

        if (elapsed - _plannedAt >= 1.0) Plan(feet, goal, elapsed);
        var next = NextPoint(feet, goal);
        var dir = new Vector3(next.X - feet.X, 0, next.Z - feet.Z);
        if (dir.LengthSquared() < 1e-6f) dir = new Vector3(goal.X - feet.X, 0, goal.Z - feet.Z);
        _body.ScriptedDirection = dir;
        _body.GetComponent<TouchLook>()?.SetView(MathF.Atan2(dir.X, dir.Z) * EulerMath.Rad2Deg, null);
        return WalkStatus.Walking;
    }

    private void Plan(Vector3 feet, Vector3 goal, double now)
    {
        _plannedAt = now;
        _corner = 0;
        _path.ClearCorners();
        var nav = _world.GetService<NavigationSystem>();
        if (nav == null || !nav.CalculatePath(feet, goal, -1, _path) || _path.Status == NavMeshPathStatus.PathInvalid) _path.ClearCorners();
    }

    private Vector3 NextPoint(Vector3 feet, Vector3 goal)
    {
        var corners = _path.Corners;
        while (_corner < corners.Length)
        {
            var c = corners[_corner];
            if (new Vector2(c.X - feet.X, c.Z - feet.Z).Length() > 0.3f) return c;
            _corner++;
        }
        return goal;
    }

    /// <summary>Stops steering (a script that gives up mid-walk calls it).</summary>
    public void Cancel()
    {
        if (_body != null) _body.ScriptedDirection = null;
    }

    private WalkStatus End(WalkStatus status, string message)
    {
        Cancel();
        Message = message;
        return status;
    }
}
