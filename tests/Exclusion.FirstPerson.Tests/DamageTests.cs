/*
 * Checks how the first-person player takes harm, by a "Damage" message carrying a number or by a
 * DamageInfo record, both of which lower the same health. Each test builds its own PlayerFixture,
 * acts on its player and reads the outcome from f.Health; the death test also runs frames, so that
 * spawned objects can start.
 */
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

public class DamageTests
{
    [Fact]
    public void The_Damage_message_and_a_damage_record_both_take_health()
    {
        var f = new PlayerFixture();
        Assert.Equal(10f, f.Health.CurrentHealth);
        Assert.True(f.Player.SendMessage("Damage", 3f));
        Assert.Equal(7f, f.Health.CurrentHealth, 4);

        var monster = f.World.Create("Monster").Transform;
        f.Health.Damage(new DamageInfo(2f, monster, monster, DamageType.Generic));
        Assert.Equal(5f, f.Health.CurrentHealth, 4);
        Assert.Same(monster, f.Health.LastDamage!.Source);

        // A script's whole number reaches the same operation.
        Assert.True(f.Player.SendMessageBoxed("Damage", 1));
        Assert.Equal(4f, f.Health.CurrentHealth, 4);

        // Negative amounts must not heal, and NaN must not get into the health, where it would
        // spoil every later sum; both are ignored and health stays at 4.
        f.Player.SendMessage("Damage", -5f);
        f.Player.SendMessage("Damage", float.NaN);
        Assert.Equal(4f, f.Health.CurrentHealth, 4);
        // Healing stops at the maximum: 4 + 100 gives 10.
        f.Health.Heal(100);
        Assert.Equal(10f, f.Health.CurrentHealth);
        Assert.True(f.Health.HurtFlash > 0);
    }

    [Fact]
    public void A_hazard_sending_Damage_every_step_allocates_nothing_and_hurts_from_nowhere()
    {
        var f = new PlayerFixture();
        var monster = f.World.Create("Monster").Transform;
        // Leaves a record with a source and the type Melee, so that the null source and Generic
        // type at the end prove the messages replaced it.
        f.Health.Damage(new DamageInfo(0.001f, monster, monster, DamageType.Melee));
        // Warm-up: one-time allocations of the first calls must not fall into the measured
        // stretch.
        for (int i = 0; i < 50; i++) f.Player.SendMessage("Damage", 1e-5f, requireReceiver: false);

        // Counts this thread only, so tests running in parallel do not disturb the zero.
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 2000; i++) f.Player.SendMessage("Damage", 1e-5f, requireReceiver: false);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.InRange(f.Health.CurrentHealth, 9.975f, 9.982f); // 10 - 0.001 - 2050 x 0.00001, give or take the float sums
        // The record of a message names no source: the HUD shows no direction for gas or cold.
        Assert.Null(f.Health.LastDamage!.Source);
        Assert.Equal(DamageType.Generic, f.Health.LastDamage.Type);
    }

    [Fact]
    public void Death_happens_once_at_zero_stops_control_and_spawns_the_listed_objects_once()
    {
        var f = new PlayerFixture();
        var handOff = new SceneObject("DeadLevel");
        handOff.AttachComponent(new StartCounter());
        // Inactive, so that the listed object does not start by itself before the death.
        handOff.SetActive(false);
        f.World.Add(handOff);
        f.Health.DeathSpawnObjects.Add(handOff);
        var deaths = 0;
        f.Health.OnDeath.AddListener(() => deaths++);
        f.Frames(2);

        // The first blow takes 10 health to 0, not to -15; the two after it hit a dead player and
        // must not raise OnDeath again.
        f.Player.SendMessage("Damage", 25f);
        f.Player.SendMessage("Damage", 25f);
        f.Health.Damage(new DamageInfo(5, null));
        f.Frames(2);

        Assert.Equal(0f, f.Health.CurrentHealth);
        Assert.True(f.Health.IsDead);
        Assert.Equal(1, deaths);
        var started = f.World.FindObjectsOfType<StartCounter>().Where(c => c.HasStarted).ToList();
        Assert.Single(started);
        // The started object is a copy; the listed one serves as a template and stays unstarted.
        Assert.NotSame(handOff, started[0].SceneObject);
        Assert.False(f.Body.InputEnabled);
        Assert.Null(f.Weapons.CurrentWeapon);

        // Dead: no walking, no healing back to life.
        var p = f.Player.Transform.Position;
        f.HoldAxis("Vertical", 1, 0.5f);
        Assert.Equal(p.Z, f.Player.Transform.Position.Z, 3);
        f.Health.Heal(5);
        Assert.Equal(0f, f.Health.CurrentHealth);
    }
}
