using System.Numerics;
using Exclusion.Animation;
using Exclusion.Engine;
using Exclusion.Game.Ai;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Monsters.AI;
using Exclusion.Game.Player;
using Exclusion.Hosting;
using Exclusion.Navigation;
using Exclusion.Rendering.Figures;

namespace Exclusion.Content.Tests;

/// <summary>
/// The creatures of the levels strike, flinch and fall in their bones, headless: each is driven
/// through its own components (its attack's event, hits on its health, a killing hit) and a point
/// of its body is watched in the creature's own space.
/// </summary>
[Collection(RunsTheGame.Name)]
public class CreatureClipTests
{
    private const double Frame = HeadlessHost.FrameSeconds;

    /// <summary>
    /// A stray dog and the thing in the pines (their carcasses fall, the creatures themselves are
    /// removed as before), the base's creature and the anomaly field's leaper (their bodies stay
    /// where they fall). The watched point is on
    /// <paramref name="part"/> at <paramref name="x"/>, <paramref name="y"/>, <paramref name="z"/> in
    /// the part's own space: the snout, or the hand at the end of the long arm.
    /// </summary>
    [Theory]
    [InlineData("Level2", "Dog1", "Head", 0f, -0.03f, 0.2f, 0.15f, 0.05f, "Body", 0.2f)]
    [InlineData("Level3", "/Hangar/Creature", "ArmR", 0f, -1.4f, 0.07f, 0.6f, 0.25f, "Body", 0.45f)]
    [InlineData("Level5", "/Creature", "ArmR", 0f, -1.2f, 0.08f, 0.6f, 0.12f, "Body", 0.45f)]
    [InlineData("Level8", "/Watchers/Watcher1", "Skin/ShoulderR", 0.06f, -1.54f, 0.07f, 0.6f, 0.12f, "Skin/ShoulderL", 0.45f)]
    public void A_creature_strikes_flinches_and_falls_in_its_bones(string scene, string name, string part, float x, float y, float z,
        float strikeReach, float flinchReach, string lyingPart, float deadHeight)
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start(scene));
            var creature = runtime.World.Find(name, includeInactive: true)!;
            // The field's leaper comes out when the first artefact is taken; the others are woken by hand.
            runtime.Frame(Frame);
            if (creature.GetComponent<Regenerator>() != null) ArtefactCounter.mainCount = ArtefactCounter.StartCount - 1;
            else for (var t = creature.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
            runtime.Frame(Frame);
            var root = creature.Transform;
            var limb = root.Find(part)!;
            var tip = new Vector3(x, y, z);
            Vector3 Tip() => Vector3.Transform(limb.TransformPoint(tip), root.WorldToLocal);
            var animator = creature.GetComponentInChildren<Animator>()!;

            // Two seconds of going about its business: where that takes the point.
            var moving = new List<Vector3>();
            for (int i = 0; i < 120; i++) { runtime.Frame(Frame); moving.Add(Tip()); }
            float Beyond(Vector3 p) => moving.Min(m => Vector3.Distance(m, p));

            // Its attack's own event, as its attack raises it.
            var monster = creature.GetComponent<MonsterAI>();
            if (monster != null) monster.onHit.Invoke();
            else creature.GetComponent<BasicAttackCreatureBehaviour>()!.onBeforeAttack.Invoke();
            float struck = 0;
            for (int i = 0; i < 90; i++) { runtime.Frame(Frame); struck = MathF.Max(struck, Beyond(Tip())); }
            Assert.True(struck > strikeReach, $"{name}'s strike should take its {part} {strikeReach} m beyond where moving does (it went {struck:0.###})");
            for (int i = 0; i < 60 && animator.GetCurrentAnimatorStateInfo().IsName("Attack"); i++) runtime.Frame(Frame);

            // A hit that leaves it standing.
            var health = creature.GetComponent<CreatureHealth>();
            var body = creature.GetComponent<Destructable>();
            void Hit(float amount)
            {
                if (health != null) health.Damage(amount, null);
                else body!.GetDamage(amount, root.Position);
            }
            Hit(2);
            var before = Tip();
            float flinched = 0;
            for (int i = 0; i < 20; i++) { runtime.Frame(Frame); flinched = MathF.Max(flinched, Vector3.Distance(before, Tip())); }
            Assert.True(flinched > flinchReach, $"{name} should flinch at a hit ({part} moved {flinched:0.###} m)");

            // The killing hit.
            var diedAt = root.Position;
            // (A watcher turns its hide hard at the first hit of a fight and shrugs hits off: that
            // is its camouflage's business, not what is watched here, so it goes first.)
            if (creature.GetComponent<CamuflageBehaviour>() is { } hide) { runtime.World.Destroy(hide); runtime.Frame(Frame); }
            Hit(10000);
            for (int i = 0; i < 150; i++) runtime.Frame(Frame);
            var corpse = creature;
            if (health != null)
            {
                // The dog itself is removed as it always was; what stays is the carcass it leaves.
                Assert.True(creature.IsDestroyed, $"{name} should be removed when killed");
                corpse = CarcassNear(runtime.World, diedAt)!;
                Assert.NotNull(corpse);
            }
            var chest = corpse.Transform.Find(lyingPart)!;
            var lying = chest.Position;
            Assert.True(lying.Y - diedAt.Y < deadHeight, $"{name}'s body should lie low once dead ({lying.Y - diedAt.Y:0.###} m up)");
            for (int i = 0; i < 300; i++) runtime.Frame(Frame);
            Assert.True(Vector3.Distance(lying, chest.Position) < 0.01f, $"{name}'s body should stay where it fell (moved from {lying} to {chest.Position})");
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>The bestiary's ape beast answers its keys: a swipe, a flinch, a fall it stays down from.</summary>
    [Fact]
    public void The_bestiary_puppet_swipes_flinches_and_falls_at_its_keys()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Bestiary"));
            var puppet = runtime.World.Find("Puppet")!.Transform;
            var arm = puppet.Find("ArmR")!;
            var body = puppet.Find("Body")!;
            var hand = new Vector3(0, -1.06f, 0.08f);
            Vector3 Hand() => Vector3.Transform(arm.TransformPoint(hand), puppet.WorldToLocal);
            var standing = new List<Vector3>();
            for (int i = 0; i < 120; i++) { runtime.Frame(Frame); standing.Add(Hand()); }
            float Swing(Key key, int frames)
            {
                runtime.World.Input.Tap(key);
                float far = 0;
                for (int i = 0; i < frames; i++) { runtime.Frame(Frame); far = MathF.Max(far, standing.Min(p => Vector3.Distance(p, Hand()))); }
                return far;
            }
            Assert.True(Swing(Key.Mouse0, 90) > 0.5f, "the left button should swipe the right arm across");
            Assert.True(Swing(Key.U, 25) > 0.1f, "U should make it flinch");
            Swing(Key.C, 120);
            var lying = body.Position;
            Assert.True(lying.Y - puppet.Position.Y < 0.4f, $"C should drop it ({lying.Y - puppet.Position.Y:0.##} m up)");
            for (int i = 0; i < 300; i++) runtime.Frame(Frame);
            Assert.True(Vector3.Distance(lying, body.Position) < 0.01f, "it should stay down");
        }
        finally { runtime.Shutdown(); }
    }

    /// <summary>The shy thing of the pines stands still, and gallops at the pace it flees.</summary>
    [Fact]
    public void The_runner_gallops_when_it_bolts()
    {
        var runtime = ShippedContent.NewRuntime(new Log());
        try
        {
            Assert.True(runtime.Start("Level8"));
            var runner = runtime.World.Find("Runner1", includeInactive: true)!;
            for (var t = runner.Transform; t != null; t = t.Parent) t.SceneObject.SetActive(true);
            runner.Transform.Find("Body")!.SceneObject.SetActive(true);
            runner.GetComponent<NavMeshAgent>()!.Enabled = false;
            var hip = runner.Transform.Find("Body/HipFL")!;
            float Swing() => Vector3.Transform(-Vector3.UnitY, hip.LocalRotation).Z;
            float low = float.MaxValue, high = float.MinValue;
            for (int i = 0; i < 60; i++) { runtime.Frame(Frame); low = MathF.Min(low, Swing()); high = MathF.Max(high, Swing()); }
            Assert.True(high - low < 0.05f, $"standing, its legs should stay under it ({low:0.##}..{high:0.##})");
            // It flees as its agent carries it: seven metres a second.
            for (int i = 0; i < 60; i++)
            {
                runner.Transform.Position += runner.Transform.Forward * (float)(7 * Frame);
                runtime.Frame(Frame);
                if (i > 20) { low = MathF.Min(low, Swing()); high = MathF.Max(high, Swing()); }
            }
            Assert.True(high - low > 0.8f, $"bolting, its front leg should reach and drive ({low:0.##}..{high:0.##})");
        }
        finally { runtime.Shutdown(); }
    }

    private static SceneObject? CarcassNear(World world, Vector3 at)
    {
        var figures = new List<FigureRenderer>();
        world.FindObjectsOfType(figures);
        return figures.Select(f => f.SceneObject)
            .Where(o => o.GetComponent<CreatureHealth>() == null && Vector3.Distance(o.Transform.Position, at) < 0.5f)
            .FirstOrDefault();
    }
}
