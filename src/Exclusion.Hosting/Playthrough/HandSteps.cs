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
    /// <summary>The most trigger pulls one step may ask for.</summary>
    public const int MaxRounds = 200;

    public static void AddTo(PlaythroughSteps t)
    {
        t.Add("look", "look YAW PITCH", a => { a.ExpectCount(2, 2); return new LookStep(a.Degrees(0), a.Degrees(1)); });
        t.Add("aim", "aim PATH", a => { a.ExpectCount(1, 1); return new AimStep(a[0]); });
        t.Add("fire", "fire [N]", a => { a.ExpectCount(0, 1); return new FireStep(a.Count == 0 ? 1 : a.Times(0, MaxRounds)); });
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
            var collider = SolidColliderIn(obj);
            var centre = collider != null ? collider.Transform.TransformPoint(collider.center) : obj.Transform.Position;
            var from = eye.Position;
            var toCentre = centre - from;
            var distance = toCentre.Length();
            if (distance < 1e-4f) { ctx.Fail($"the eye is inside '{obj.Path}'"); return true; }
            if (_rays.Cast(ctx.World, body.Transform, from, toCentre / distance, distance, Layers.DefaultRaycastLayers, QueryTriggerInteraction.Ignore, out var hit)
                && !hit.collider.Transform.IsChildOf(obj.Transform))
            {
                ctx.Fail($"'{obj.Path}' is out of sight ({F(distance)} away) behind '{hit.collider.SceneObject.Path}'");
                return true;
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
    }

    /// <summary>
    /// Pulls the trigger as a player clicks: one press a frame long, the next once the weapon is ready
    /// again, until <paramref name="wanted"/> rounds have left the magazine; an empty magazine's pull
    /// starts the reload and the step waits it out, as a player clicking on would.
    /// </summary>
    private sealed class FireStep(int wanted) : IPlaythroughStep
    {
        /// <summary>How long after a pull the next is tried when the weapon was not ready (reloading, wielding).</summary>
        private const double RetrySeconds = 0.05;
        /// <summary>Two presses need a frame up between them, or the weapon sees one long press.</summary>
        private const double MinGap = 1.5 / 60;
        private int _fired, _roundsBefore;
        private bool _pulled;
        private double _nextPullAt, _lastPullAt = double.NegativeInfinity;

        public bool Run(PlaythroughContext ctx)
        {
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
            if (ctx.StepElapsed > wanted * (weapon.TimeBetweenShots + 0.1) + (wanted / Math.Max(1, weapon.MagazineCapacity) + 1) * (weapon.ReloadTime + 2) + 5)
            {
                ctx.Fail($"the {weapon.WeaponName} fired {_fired} of {wanted} rounds (the player cannot fire now?)");
                return true;
            }
            if (ctx.Now + StandardSteps.Epsilon < _nextPullAt || ctx.Now - _lastPullAt < MinGap) return false;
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
