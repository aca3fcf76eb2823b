using System.Globalization;
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Hosting;

/// <summary>
/// The script steps of a player's hands: turn the view (look, aim), pull the trigger (fire) and hold
/// a key (hold). They act only through the view and the input the desktop feeds, so what they do a
/// player at the keyboard can do too.
/// </summary>
internal static class HandSteps
{
    /// <summary>What "fire at any" stands for: every creature that comes within <see cref="ThreatRange"/>.</summary>
    public const string AnyThreat = "any";
    /// <summary>How near a creature must be before a player keeping watch shoots at it, metres.</summary>
    public const float ThreatRange = 20f;

    /// <summary>The most trigger pulls one step may ask for.</summary>
    public const int MaxRounds = 200;

    public static void AddTo(PlaythroughSteps t)
    {
        t.Add("look", "look YAW PITCH", a => { a.ExpectCount(2, 2); return new LookStep(a.Degrees(0), a.Degrees(1)); });
        t.Add("aim", "aim PATH", a => { a.ExpectCount(1, 1); return new AimStep(a[0]); });
        t.Add("fire", "fire [N] | fire at PATH within S | fire at any within S", a =>
        {
            if (a.Count > 0 && a[0] == "at")
            {
                a.ExpectCount(4, 4);
                a.Keyword(2, "within");
                return new FireStep(int.MaxValue, a[1], a.Seconds(3));
            }
            a.ExpectCount(0, 1);
            return new FireStep(a.Count == 0 ? 1 : a.Times(0, MaxRounds), null, 0);
        });
        t.Add("hold", "hold KEY S", a => { a.ExpectCount(2, 2); return new HoldStep(StandardSteps.ParseKey(a, 0), a.Seconds(1)); });
    }

    private static string F(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>The player's view: who turns it and the eye the weapon fires from.</summary>
    private static bool FindView(PlaythroughContext ctx, out TouchLook look, out Transform eye, out FirstPersonController body)
    {
        look = null!;
        eye = null!;
        body = PlayerScripting.FindPlayer(ctx.World)!;
        if (body == null) { ctx.Fail("there is no player in the scene"); return false; }
        var l = body.GetComponent<TouchLook>();
        var e = body.GetComponent<WeaponHandler>()?.Eye ?? body.GetComponent<PlayerInteraction>()?.Eye ?? body.Head;
        if (l == null || e == null) { ctx.Fail($"the player '{body.SceneObject.Path}' has no view to turn (TouchLook, a head)"); return false; }
        if (!l.InputEnabled || !body.InputEnabled) { ctx.Fail("the player cannot look about now (dead or held by a cutscene)"); return false; }
        look = l;
        eye = e;
        return true;
    }

    private sealed class LookStep(float yaw, float pitch) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            if (FindView(ctx, out var look, out _, out _)) look.SetView(yaw, pitch);
            return true;
        }
    }

    /// <summary>Turns the view to the centre of what the target is hit by (its first solid collider), failing when a wall is in the way.</summary>
    private sealed class AimStep(string target) : IPlaythroughStep
    {
        private readonly PlayerRays _rays = new();

        public bool Run(PlaythroughContext ctx)
        {
            var obj = ctx.Find(target, out var why);
            if (obj == null) { ctx.Fail(why!); return true; }
            if (!FindView(ctx, out var look, out var eye, out var body)) return true;
            if (!TryAim(ctx.World, _rays, obj, look, eye, body, out why)) ctx.Fail(why!);
            return true;
        }
    }

    /// <summary>Turns <paramref name="look"/> to the target's centre when nothing stands between; otherwise says what does.</summary>
    private static bool TryAim(World world, PlayerRays rays, SceneObject obj, TouchLook look, Transform eye, FirstPersonController body, out string? why)
    {
        why = null;
        var collider = SolidColliderIn(obj);
        var centre = collider != null ? collider.Transform.TransformPoint(collider.center) : obj.Transform.Position;
        var from = eye.Position;
        var toCentre = centre - from;
        var distance = toCentre.Length();
        if (distance < 1e-4f) { why = $"the eye is inside '{obj.Path}'"; return false; }
        if (rays.Cast(world, body.Transform, from, toCentre / distance, distance, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var hit)
            && !hit.collider.Transform.IsChildOf(obj.Transform))
        {
            why = $"'{obj.Path}' is out of sight ({F(distance)} away) behind '{hit.collider.SceneObject.Path}'";
            return false;
        }
        look.LookAt(from, centre);
        return true;
    }

    private static Collider? SolidColliderIn(SceneObject obj)
    {
        foreach (var c in obj.Components)
            if (c is Collider { IsInPhysics: true, isTrigger: false } col) return col;
        foreach (var child in obj.Transform.Children)
            if (child.SceneObject.ActiveInHierarchy && SolidColliderIn(child.SceneObject) is { } found) return found;
        return null;
    }

    /// <summary>
    /// Killed or driven off: gone from the world, switched off, dead, stunned, or a monster hurt
    /// below the health at which it flees.
    /// </summary>
    internal static bool IsDown(SceneObject? obj)
    {
        if (obj == null || obj.IsDestroyed || !obj.ActiveInHierarchy || obj.GetComponent<Exclusion.Game.Ai.IDamagable>() is { IsDead: true }) return true;
        if (obj.GetComponent<Exclusion.Game.Ai.CreatureBrain>() is { currentBehaviour: Exclusion.Game.Ai.StunBehaviour }) return true;
        if (obj.GetComponent<Exclusion.Game.Ai.Decorations.Destructable>() is not { } body) return false;
        return body.IsDestroyed || obj.GetComponent<Exclusion.Game.Monsters.AI.MonsterAI>() is { } m && body.HealthAmount < m.panicHealth;
    }

    /// <summary>
    /// Pulls the trigger as a player clicks: one press a frame long, the next once the weapon is ready
    /// again, until <paramref name="wanted"/> rounds have left the magazine; an empty magazine's pull
    /// starts the reload and the step waits it out, as a player clicking on would. Fired at a target,
    /// it aims before every pull (holding fire while the target is out of sight) and goes on until
    /// the target is down, or fails when <paramref name="within"/> seconds pass first.
    /// </summary>
    private sealed class FireStep(int wanted, string? target, double within) : IPlaythroughStep
    {
        private readonly PlayerRays _rays = new();
        private readonly List<Exclusion.Game.Ai.CreatureBrain> _brains = new();
        private readonly List<Exclusion.Game.Monsters.AI.MonsterAI> _monsters = new();

        /// <summary>The nearest creature up and within <see cref="ThreatRange"/> of the player (sight is checked when aiming).</summary>
        private SceneObject? NearestThreat(World world)
        {
            var player = PlayerScripting.FindPlayer(world);
            if (player == null) return null;
            var at = player.Transform.Position;
            SceneObject? best = null;
            var bestDistance = ThreatRange;
            world.FindObjectsOfType(_brains);
            foreach (var b in _brains) Consider(b.SceneObject);
            world.FindObjectsOfType(_monsters);
            foreach (var m in _monsters) Consider(m.SceneObject);
            _brains.Clear();
            _monsters.Clear();
            return best;

            void Consider(SceneObject o)
            {
                if (IsDown(o)) return;
                var d = Vector3.Distance(o.Transform.Position, at);
                if (d < bestDistance) { bestDistance = d; best = o; }
            }
        }
        /// <summary>How long after a pull the next is tried when the weapon was not ready (reloading, wielding).</summary>
        private const double RetrySeconds = 0.05;
        /// <summary>Two presses need a frame up between them, or the weapon sees one long press.</summary>
        private const double MinGap = 1.5 / 60;
        private int _fired, _roundsBefore;
        private bool _pulled;
        private double _nextPullAt, _lastPullAt = double.NegativeInfinity;

        public bool Run(PlaythroughContext ctx)
        {
            SceneObject? aimAt = null;
            if (target == AnyThreat)
            {
                // Keeping watch: the whole while, whatever comes at him is shot at; nothing coming is fine too.
                if (ctx.StepElapsed >= within - StandardSteps.Epsilon) { ctx.Pass(); return true; }
                aimAt = NearestThreat(ctx.World);
                if (aimAt == null) return false;
            }
            else if (target != null)
            {
                aimAt = ScriptTargets.Find(ctx.World, target, includeInactive: true, out _);
                if (IsDown(aimAt)) { ctx.Pass(); return true; }
                if (ctx.StepElapsed >= within - StandardSteps.Epsilon)
                {
                    var h = aimAt!.GetComponent<Exclusion.Game.Ai.CreatureHealth>();
                    ctx.Fail($"'{aimAt.Path}' is still up after {within.ToString(CultureInfo.InvariantCulture)} s and {_fired} rounds{(h != null ? $" ({h.currentHealth.ToString("0.#", CultureInfo.InvariantCulture)} health)" : "")}");
                    return true;
                }
            }
            var hands = PlayerScripting.FindPlayer(ctx.World)?.GetComponent<WeaponHandler>();
            if (hands == null) { ctx.Fail("the player has no weapons"); return true; }
            var weapon = hands.CurrentWeapon;
            if (weapon == null) { ctx.Fail("the player holds no weapon (switch to one with its number key)"); return true; }
            var loaded = hands.CurrentWeaponAmmoCount;
            // A shot spends a round and a reload only moves rounds into the magazine, so the total tells shots.
            var rounds = loaded + hands.CurrentWeaponReserve;
            if (_pulled)
            {
                _pulled = false;
                if (rounds < _roundsBefore)
                {
                    _fired++;
                    if (_fired >= wanted) { ctx.Pass(); return true; }
                    _nextPullAt = ctx.Now + weapon.TimeBetweenShots;
                }
                else _nextPullAt = ctx.Now + RetrySeconds;
            }
            if (rounds == 0)
            {
                ctx.Fail($"out of ammunition for the {weapon.WeaponName} after {_fired} of {wanted} rounds");
                return true;
            }
            if (target == null && ctx.StepElapsed > wanted * (weapon.TimeBetweenShots + 0.1) + (wanted / Math.Max(1, weapon.MagazineCapacity) + 1) * (weapon.ReloadTime + 2) + 5)
            {
                ctx.Fail($"the {weapon.WeaponName} fired {_fired} of {wanted} rounds (the player cannot fire now?)");
                return true;
            }
            if (ctx.Now + StandardSteps.Epsilon < _nextPullAt || ctx.Now - _lastPullAt < MinGap) return false;
            if (aimAt != null)
            {
                // Out of sight, round a corner or behind a wall: hold fire and wait for it.
                if (!FindView(ctx, out var look, out var eye, out var body)) return true;
                if (!TryAim(ctx.World, _rays, aimAt, look, eye, body, out _)) { _nextPullAt = ctx.Now + RetrySeconds; return false; }
            }
            _roundsBefore = rounds;
            _pulled = true;
            _lastPullAt = ctx.Now;
            ctx.World.Input.Tap(Key.Mouse0);
            return false;
        }
    }

    /// <summary>Holds a key down for a while, as a finger on it would, then lets it go.</summary>
    private sealed class HoldStep(Key key, double seconds) : IPlaythroughStep
    {
        public bool Run(PlaythroughContext ctx)
        {
            var done = ctx.StepElapsed >= seconds - StandardSteps.Epsilon;
            ctx.World.Input.SetKey(key, !done);
            return done;
        }
    }
}
