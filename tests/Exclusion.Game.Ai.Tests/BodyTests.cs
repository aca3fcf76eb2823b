/*
 * Checks how damage travels through a creature's body and through breakable objects: health and
 * its modifiers, body parts that scale hits, the flinch, weapon hits on colliders, items dropped
 * at death, and regeneration. Damage enters either directly through a Damage or GetDamage call or
 * as a WeaponHit delivered to a collider, and the tests read the outcome from health values, fired
 * events and a SignalRecorder on the creature. Creature tests run a frame after building the scene
 * and before the first hit. Destructable tests that need no passing time work on a bare component
 * without a world.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Packages.FirstPerson;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Tests;

public sealed class HealthTests
{
    /// <summary>
    /// The extra components, such as damage modifiers or a flinch, go on the same object as the
    /// health. One frame runs before returning, so currentHealth is already filled from the health
    /// setting.
    /// </summary>
    private static (AiFixture f, CreatureHealth health, SignalRecorder ears) Creature(float health = 100, params Component[] extra)
    {
        var f = new AiFixture();
        var ears = new SignalRecorder();
        var hp = new CreatureHealth { health = health };
        f.Creature(null, new Component[] { new CreatureBrain(), ears, hp }.Concat(extra).ToArray());
        f.Frames(1);
        return (f, hp, ears);
    }

    [Fact]
    public void A_killing_hit_fires_damage_with_the_overshoot_then_death_and_later_hits_do_nothing()
    {
        var (_, health, ears) = Creature(100);
        var seen = new List<string>();
        health.onDamage.AddListener(() => seen.Add($"damage {health.currentHealth}"));
        health.onDeath.AddListener(() => seen.Add($"death {health.currentHealth}"));

        Assert.Equal(100, health.currentHealth);
        Assert.False(health.IsDead);
        health.Damage(150, null);

        // The damage event still sees the raw result, 100 - 150 = -50. The value is then set to -1
        // before the death event, so the overshoot does not remain.
        Assert.Equal(new[] { "damage -50", "death -1" }, seen);
        Assert.True(health.IsDead);
        Assert.Equal(-1, health.currentHealth);

        health.Damage(10, null);
        Assert.Equal(2, seen.Count);
        Assert.Single(ears.Damage); // a dead creature raises no more signals
    }

    [Fact]
    public void Behaviours_hear_the_amount_as_received_while_modifiers_change_what_is_taken()
    {
        var halve = new ScalingModifier { Factor = 0.5f };
        var nullify = new ScalingModifier { Factor = 0f };
        var (f, health, ears) = Creature(100, halve);

        var shooter = f.World.Create("Player").AddComponent<CreatureTarget>();
        health.Damage(40, shooter.Transform);
        // The modifier halves the hit, so 40 takes 20 and leaves 80, while the signal still
        // carries the full 40 together with the target found on the shooter's transform.
        Assert.Equal(80, health.currentHealth);
        Assert.Equal((40f, (CreatureTarget?)shooter), ears.Damage[0]);

        health.SceneObject.AttachComponent(nullify); // camouflage: invincible, but still reacts
        var fired = 0;
        health.onDamage.AddListener(() => fired++);
        health.Damage(30, f.World.Create("Rock").Transform);
        // The two factors combine to 0.5 x 0 = 0, so no health is lost although onDamage fires.
        Assert.Equal(80, health.currentHealth);
        Assert.Equal(1, fired);
        // The rock has no CreatureTarget, so the behaviours hear the amount with no enemy
        // attached.
        Assert.Equal((30f, (CreatureTarget?)null), ears.Damage[1]);
    }

    [Fact]
    public void Health_without_a_brain_still_takes_damage_and_fires_its_events()
    {
        var f = new AiFixture();
        var health = f.Game.Build<CreatureHealth>(h => h.health = 10);
        var deaths = 0;
        health.onDeath.AddListener(() => deaths++);
        f.Frames(1);

        health.Damage(4, null);
        Assert.Equal(6, health.currentHealth);
        // Takes the health from 6 to exactly 0, which already counts as death.
        health.Damage(6, null);
        Assert.Equal(1, deaths);
    }

    [Fact]
    public void A_body_part_passes_hits_on_multiplied_and_the_behaviours_hear_the_multiplied_amount()
    {
        var (f, health, ears) = Creature(100);
        var head = new SceneObject("Head");
        var part = new CreatureDamageTransferer { damageMultiplier = 2 };
        head.AttachComponent(part);
        // The part is placed under the creature because it finds the health it reports to above
        // itself in the hierarchy.
        f.World.Add(head, health.Transform);
        f.Frames(1);

        part.Damage(10, null);
        // The multiplier applies before the health receives the hit: 10 x 2 = 20 is taken, and the
        // behaviours hear 20 as well, unlike a modifier's change, which they do not hear.
        Assert.Equal(80, health.currentHealth);
        Assert.Equal(20, ears.Damage[0].amount);
        Assert.False(part.IsDead);

        part.Damage(50, null);
        // The second hit counts as 100 against the 80 left. The part has no health of its own and
        // reports the creature's death as its own state.
        Assert.True(part.IsDead);

        var loose = f.World.Create("Loose").AddComponent<CreatureDamageTransferer>();
        f.Frames(1);
        loose.Damage(10, null); // no health above it: nothing happens
        Assert.False(loose.IsDead);
    }

    /// <summary>A creature of 100 health whose body part flinches 0.1 m at a hit, a collider to shoot and a shooter.</summary>
    private static (AiFixture F, CreatureHealth Health, SceneObject Body, BoxCollider Collider, SceneObject Shooter) FlinchingCreature()
    {
        var flinch = new HitFlinch { distance = 0.1f, recovery = 0.3f };
        var (f, health, _) = Creature(100, flinch);
        var body = new SceneObject("Body");
        // The resting position is off the origin, so a flinch that settled at zero instead of
        // where the part started would show up.
        body.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        f.World.Add(body, health.Transform);
        flinch.parts.Add(body);
        var collider = new BoxCollider();
        // The collider sits on the creature itself and not on a scaling body part, so a hit of 10
        // costs exactly 10.
        health.SceneObject.AttachComponent(collider);
        var shooter = f.World.Create("Player");
        f.Frames(1);
        return (f, health, body, collider, shooter);
    }

    [Fact]
    public void A_hit_throws_the_body_back_along_the_bullet_and_it_settles_where_it_was()
    {
        var (f, health, body, collider, shooter) = FlinchingCreature();

        // Shot from in front (the creature faces +Z): the bullet travels -Z, so the body jerks to -Z.
        WeaponHits.Deliver(new WeaponHit(10, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitZ, shooter.Transform, null, collider));
        Assert.Equal(90, health.currentHealth);
        f.Frames(3);
        var thrown = body.Transform.LocalPosition;
        // Three frames in, the body is part-way through the jerk: it has moved visibly backwards,
        // but by no more than the flinch distance of 0.1.
        Assert.InRange(thrown.Z, -0.1f, -0.03f);
        Assert.Equal(0.5f, thrown.Y, 3);
        f.Run(0.5);
        // The 0.5 s run outlasts the recovery of 0.3 s. The comparison is exact, so repeated hits
        // cannot leave a part creeping away from its place.
        Assert.Equal(new Vector3(0, 0.5f, 0), body.Transform.LocalPosition);
    }

    [Fact]
    public void A_flinch_under_way_when_the_creature_dies_leaves_its_parts_to_the_fall()
    {
        var (f, health, body, collider, shooter) = FlinchingCreature();

        WeaponHits.Deliver(new WeaponHit(10, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitZ, shooter.Transform, null, collider));
        f.Frames(3);
        // The creature dies while the flinch from three frames ago is still under way, which is
        // the state this test needs.
        health.Damage(1000, null);
        // The death clip lays the body down; the flinch must not stand it up again when it would have settled.
        var fallen = new Vector3(0.2f, 0.1f, 0);
        body.Transform.LocalPosition = fallen;
        // Longer than the flinch's recovery time, so a flinch still running would have moved the
        // body by now.
        f.Run(0.5);
        Assert.Equal(fallen, body.Transform.LocalPosition);
        // Nor does a shot at the dead body throw it.
        WeaponHits.Deliver(new WeaponHit(10, Vector3.Zero, Vector3.UnitZ, -Vector3.UnitZ, shooter.Transform, null, collider));
        f.Frames(3);
        Assert.Equal(fallen, body.Transform.LocalPosition);
    }

    [Fact]
    public void Bullets_hurt_the_part_they_hit_through_the_weapon_target_contract()
    {
        var (f, health, _) = Creature(100);
        var leg = new SceneObject("Leg");
        var legCollider = new BoxCollider();
        leg.AttachComponent(legCollider);
        leg.AttachComponent(new CreatureDamageTransferer { damageMultiplier = 0.5f });
        f.World.Add(leg, health.Transform);
        var torso = new SceneObject("Torso");
        var torsoCollider = new BoxCollider();
        torso.AttachComponent(torsoCollider);
        f.World.Add(torso, health.Transform);
        var shooter = f.World.Create("Player");
        f.Frames(1);

        WeaponHits.Deliver(new WeaponHit(10, Vector3.Zero, Vector3.UnitY, -Vector3.UnitY, shooter.Transform, null, legCollider));
        // The leg's own target halves the hit, so 10 costs 5; the torso hit below costs the full
        // 10 and brings 95 down to 85.
        Assert.Equal(95, health.currentHealth);
        // A collider with no target of its own passes the hit to the creature it belongs to.
        WeaponHits.Deliver(new WeaponHit(10, Vector3.Zero, Vector3.UnitY, -Vector3.UnitY, shooter.Transform, null, torsoCollider));
        Assert.Equal(85, health.currentHealth);

        var crate = new SceneObject("Crate");
        var crateCollider = new BoxCollider();
        crate.AttachComponent(crateCollider);
        var body = new Destructable { maxHealth = 50 };
        crate.AttachComponent(body);
        f.World.Add(crate);
        var hitAt = Vector3.Zero;
        // Keeps the position passed to the event, to show that the point of impact travels from
        // the weapon hit to the listeners.
        body.OnDamage.AddListener((_, p) => hitAt = p);
        WeaponHits.Deliver(new WeaponHit(10, new Vector3(1, 2, 3), Vector3.UnitY, -Vector3.UnitY, shooter.Transform, null, crateCollider));
        // 10 out of a maximum of 50 is 20 percent, which leaves 80.
        Assert.Equal(80, body.currentHealthPercent, 3);
        Assert.Equal(new Vector3(1, 2, 3), hitAt);
    }

    [Fact]
    public void Death_removes_the_creature_at_the_end_of_the_frame_and_leaves_its_items_where_it_fell()
    {
        var f = new AiFixture();
        var medkit = new SceneObject("Medkit");
        var ammo = new SceneObject("Ammo");
        var handler = new DeathHandler { itemsToInstantiate = { medkit, ammo } };
        var obj = new SceneObject("Creature");
        obj.Transform.LocalPosition = new Vector3(3, 0, 4);
        obj.AttachComponent(handler);
        f.World.Add(obj);

        handler.Die();
        // Die only marks the creature for removal, so code running later in the same frame can
        // still use the object.
        Assert.False(obj.IsDestroyed);
        f.Frames(1);

        Assert.True(obj.IsDestroyed);
        // Searching the roots shows that the items stand on their own in the world and do not
        // disappear with the creature.
        var dropped = f.World.Roots.Where(r => r.Name is "Medkit" or "Ammo").ToList();
        Assert.Equal(new[] { "Medkit", "Ammo" }, dropped.Select(d => d.Name));
        Assert.All(dropped, d => Assert.Equal(new Vector3(3, 0, 4), d.Transform.Position));
    }
}

public sealed class DestructableTests
{
    [Theory]
    [InlineData(100, 50, 50)]
    [InlineData(200, 50, 25)]
    [InlineData(100, 150, 100)] // healing stops at full
    [InlineData(100, -5, 0)]
    [InlineData(0, 5, 100)]     // no maximum: any health is full ...
    [InlineData(0, 0, 0)]       // ... and none is none, never NaN
    public void Writing_the_health_amount_sets_a_clamped_percentage(float max, float amount, float percent)
    {
        // The maximum is set first because writing HealthAmount converts it to a percentage at
        // that moment: 50 out of 200 is stored as 25.
        var body = new Destructable { maxHealth = max };
        body.HealthAmount = amount;
        Assert.Equal(percent, body.currentHealthPercent, 3);
    }

    [Fact]
    public void A_hit_larger_than_what_is_left_destroys_at_exactly_zero_and_fires_both_events_once()
    {
        var body = new Destructable { maxHealth = 20 };
        var events = new List<string>();
        body.onDamage.AddListener((d, _) => events.Add($"damage {d}"));
        body.onDestroyed.AddListener((d, _) => events.Add($"destroyed {d}"));

        body.GetDamage(5, Vector3.Zero);
        // 20 - 5 = 15, which is 75 percent of the maximum.
        Assert.Equal(75, body.currentHealthPercent, 3);
        Assert.False(body.IsDestroyed);

        body.GetDamage(100, Vector3.One);
        Assert.Equal(0f, body.currentHealthPercent);
        Assert.True(body.IsDestroyed);
        // The events report the size of the hit, 100, and not the 15 that was left to take. Damage
        // comes before destroyed, and a hit after destruction adds neither.
        Assert.Equal(new[] { "damage 5", "damage 100", "destroyed 100" }, events);

        body.GetDamage(1, Vector3.Zero);
        Assert.Equal(3, events.Count);
    }

    [Fact]
    public void A_sliver_of_health_counts_as_destroyed_and_ignores_hits_until_restored()
    {
        var body = new Destructable { currentHealthPercent = 0.005f };
        var hits = 0;
        var respawns = 0;
        body.onDamage.AddListener((_, _) => hits++);
        body.onRespawn.AddListener(() => respawns++);

        // The body counts as destroyed just above zero too, so the hit below is ignored and the
        // 0.005 stays as it was.
        Assert.True(body.IsDestroyed);
        body.GetDamage(1, Vector3.Zero);
        Assert.Equal(0, hits);
        Assert.Equal(0.005f, body.currentHealthPercent);

        body.Restore();
        Assert.Equal(100, body.currentHealthPercent);
        // Restore brings the percentage back to 100, and with the default maximum that equals an
        // amount of 100.
        Assert.Equal(100, body.HealthAmount);
        Assert.Equal(1, respawns);
        Assert.False(body.IsDestroyed);
    }
}

public sealed class RegeneratorTests
{
    /// <summary>
    /// With a maximum of 10, a percentage of 50 stands for 5 health. No frame has run yet when the
    /// body is returned.
    /// </summary>
    private static (AiFixture f, Destructable body) Body(float percent)
    {
        var f = new AiFixture();
        var obj = new SceneObject("Crate");
        var body = new Destructable { maxHealth = 10, currentHealthPercent = percent };
        obj.AttachComponent(body);
        obj.AttachComponent(new Regenerator { amount = 2 });
        f.World.Add(obj);
        return (f, body);
    }

    [Fact]
    public void Heals_at_its_rate_and_stops_at_full_health()
    {
        var (f, body) = Body(50);
        f.Run(1);
        // The amount is health per second and not percent: 5 + 2 x 1 = 7. Three more seconds would
        // give 13, which is held at the maximum of 10.
        Assert.Equal(7f, body.HealthAmount, 2);
        f.Run(3);
        Assert.Equal(10f, body.HealthAmount, 3);
        Assert.Equal(100f, body.currentHealthPercent);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(0.005f)] // destroyed, though not quite at zero
    public void Never_revives_a_destroyed_body(float percent)
    {
        var (f, body) = Body(percent);
        f.Run(2);
        // Exact equality shows that not even a small step of healing was added during the two
        // seconds.
        Assert.Equal(percent, body.currentHealthPercent);
        Assert.True(body.IsDestroyed);
    }
}
