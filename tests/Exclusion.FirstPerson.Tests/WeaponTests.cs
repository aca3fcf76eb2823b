/*
 * Checks the player's weapons from input to effect: firing, reloading, switching, picking up and
 * zooming. Input goes in as keys or as the Fire1 and Fire2 axes, the fixture runs frames, and
 * results are read from the inventory's round counts, the Attack, Reload and Zoom activities on
 * the hub, and HitCounter targets placed in the line of fire. Time passes only through the
 * fixture, so durations are tested by stopping just before and just after the moment a change is
 * due. A weapon has to be selected and given time to be drawn before its fire or reload is tested.
 */
using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Packages.FirstPerson.Tests;

public class WeaponTests
{
    /// <summary>
    /// Adds an owned AK74 with the given rounds to the inventory the fixture configures. The pistol
    /// stays in hand at the start, so a test that needs the rifle taps Alpha2 and waits for it to
    /// be drawn.
    /// </summary>
    private static PlayerFixture Armed(int akLoaded = 30, int akReserve = 60) => new(inv =>
    {
        inv.Weapons.Add(new WeaponItem { Weapon = "AK74", Owned = true, Loaded = akLoaded, Reserve = akReserve });
    });

    [Fact]
    public void A_pistol_fires_once_per_pull_and_spends_a_round_each_time()
    {
        var f = new PlayerFixture();
        var target = f.Box("Target", new Vector3(0, 1.65f, 10), new Vector3(2, 2, 0.5f), false, new HitCounter()).GetComponent<HitCounter>()!;
        f.Frames(2);
        f.World.Input.SetAxis("Fire1", 1);
        f.Seconds(1f); // held: still one shot
        f.World.Input.SetAxis("Fire1", 0);
        f.Frames(1);
        // The pistol starts with 8 rounds, so a single shot leaves 7 however long the axis is
        // held. It must return to 0 before another pull counts.
        Assert.Equal(7, f.Inventory.Loaded("PM"));
        Assert.Equal(new[] { 2f }, target.Hits);

        f.Pull();
        Assert.Equal(6, f.Inventory.Loaded("PM"));
        Assert.Equal(4f, target.Total);
    }

    [Theory]
    [InlineData(Key.Mouse0)]
    [InlineData(Key.LeftControl)]
    [InlineData(Key.GamepadRightTrigger)]
    public void The_fire_keys_fire_through_the_fire_button_with_no_host_feeding_it(Key key)
    {
        // A scripted run feeds keys only; the fire button must come from them as on the desktop.
        var f = new PlayerFixture();
        f.Box("Target", new Vector3(0, 1.65f, 10), new Vector3(2, 2, 0.5f), false, new HitCounter());
        f.Frames(2);
        f.World.Input.SetKey(key, true);
        f.Frames(1);
        // The key is turned into the axis value while a frame runs, so both the press and the
        // release need a frame before the axis is read.
        Assert.Equal(1f, f.World.Input.Axis("Fire1"));
        f.World.Input.SetKey(key, false);
        f.Frames(1);
        Assert.Equal(0f, f.World.Input.Axis("Fire1"));
        Assert.Equal(7, f.Inventory.Loaded("PM"));
    }

    [Fact]
    public void A_shot_that_a_target_takes_marks_the_hit_and_leaves_blood_a_wall_leaves_sparks()
    {
        var f = new PlayerFixture();
        f.Box("Target", new Vector3(0, 1.65f, 10), new Vector3(2, 2, 0.5f), false, new HitCounter());
        var pm = f.WeaponNamed("PM");
        var sparks = new SceneObject("Sparks");
        var blood = new SceneObject("Blood");
        // The templates are inactive, so what a shot leaves must be a separate object that is
        // switched on. The checks below leave out the template itself and look for an active
        // object whose name begins with the template's.
        sparks.SetActive(false);
        blood.SetActive(false);
        f.World.Add(sparks);
        f.World.Add(blood);
        pm.ImpactTemplate = sparks;
        pm.TargetImpactTemplate = blood;
        f.Frames(2);
        f.Pull();
        Assert.Equal(f.World.Time.Time, pm.LastTargetHitAt, 1);
        Assert.Contains(f.World.AllObjects(), o => o.Name.StartsWith("Blood") && o != blood && o.ActiveSelf);

        f.Look.SetView(180, 0); // the open yard behind: the wall of the fixture's far side
        f.Box("Wall", new Vector3(0, 1.65f, -10), new Vector3(4, 4, 0.5f));
        // The clock moves on by 0.3 s before the next shot, so a wall wrongly counted as a target
        // would change this time and fail the exact comparison.
        var before = pm.LastTargetHitAt;
        f.Seconds(0.3f);
        f.Pull();
        Assert.Equal(before, pm.LastTargetHitAt);
        Assert.Contains(f.World.AllObjects(), o => o.Name.StartsWith("Sparks") && o != sparks && o.ActiveSelf);
    }

    [Fact]
    public void Keys_and_a_fed_stick_share_a_movement_axis_within_its_range()
    {
        var f = new PlayerFixture();
        f.World.Input.SetAxis("Vertical", 0.6f);
        f.World.Input.SetKey(Key.W, true);
        f.Frames(1);
        // Key and stick add up to 1 + 0.6 = 1.6, which is cut to the axis limit of 1. With S held
        // the sum is -1 + 0.6 = -0.4, inside the range, so it stays as it is.
        Assert.Equal(1f, f.World.Input.Axis("Vertical"));
        f.World.Input.SetKey(Key.W, false);
        f.World.Input.SetKey(Key.S, true);
        f.Frames(1);
        Assert.Equal(-0.4f, f.World.Input.Axis("Vertical"), 5);
    }

    [Fact]
    public void An_automatic_rifle_keeps_its_rate_of_fire_while_held()
    {
        var f = Armed();
        f.Frames(2);
        f.Tap(Key.Alpha2);
        f.Seconds(0.5f); // drawing it
        var shots = 0;
        f.Hub.Attack.Started += () => shots++;
        f.HoldAxis("Fire1", 1, 1f);
        // Ten or eleven shots in one second means one about every 0.1 s; the spare shot allows for
        // one fired at the very start of the hold.
        Assert.InRange(shots, 10, 11);
        Assert.Equal(30 - shots, f.Inventory.Loaded("AK74"));
    }

    /// <summary>
    /// The rifle holds 30, so 25 rounds are missing, but the reserve has only 12: the result is 5 +
    /// 12 = 17 loaded and 0 spare.
    /// </summary>
    [Fact]
    public void Reloading_refills_from_the_reserve_after_its_duration_and_blocks_firing_meanwhile()
    {
        var f = Armed(akLoaded: 5, akReserve: 12);
        f.Frames(2);
        f.Tap(Key.Alpha2);
        f.Seconds(0.5f);
        f.Tap(Key.R);
        Assert.True(f.Hub.Reload.Active);
        Assert.False(f.Hub.Attack.TryStart());
        // The reload lasts 2 s. At 1.9 s it is still running and the count is still 5, because the
        // rounds move at the end and not bit by bit; 0.2 s later it is over.
        f.Seconds(1.9f);
        Assert.True(f.Hub.Reload.Active);
        Assert.Equal(5, f.Inventory.Loaded("AK74"));
        f.Seconds(0.2f);
        Assert.False(f.Hub.Reload.Active);
        Assert.Equal(17, f.Inventory.Loaded("AK74"));
        Assert.Equal(0, f.Inventory.Reserve("AK74"));

        // Nothing left in reserve: no reload.
        Assert.False(f.Hub.Reload.TryStart());
    }

    [Fact]
    public void An_empty_weapon_reloads_when_fired_and_a_full_one_does_not_reload()
    {
        var f = new PlayerFixture(inv => inv.Weapons[0].Loaded = 0);
        f.Frames(2);
        // Pulling the trigger on an empty pistol starts the reload without the R key. Afterwards 8
        // rounds are loaded and 8 are left in reserve, and a full weapon refuses another reload.
        f.Pull();
        Assert.True(f.Hub.Reload.Active);
        f.Seconds(1.1f);
        Assert.Equal(8, f.Inventory.Loaded("PM"));
        Assert.Equal(8, f.Inventory.Reserve("PM"));
        Assert.False(f.Hub.Reload.TryStart());
    }

    [Fact]
    public void An_automatic_rifle_run_dry_with_the_trigger_held_reloads_and_fires_on()
    {
        var f = Armed(akLoaded: 3, akReserve: 30);
        f.Frames(2);
        f.Tap(Key.Alpha2);
        f.Seconds(0.5f);
        var shots = 0;
        f.Hub.Attack.Started += () => shots++;
        f.HoldAxis("Fire1", 1, 3f); // 0.3 s of fire, a 2 s reload, then fire again
        // The first 3 rounds alone cannot pass this check, so firing must have resumed after the
        // reload without a new pull. The sum below then shows that no round was lost or made: 3 +
        // 30 = 33, less the shots.
        Assert.True(shots > 8, $"only {shots} shots");
        Assert.Equal(33 - shots, f.Inventory.Loaded("AK74") + f.Inventory.Reserve("AK74"));
    }

    [Fact]
    public void Switching_in_the_middle_of_a_reload_drops_it()
    {
        var f = Armed(akLoaded: 0, akReserve: 30);
        f.Frames(2);
        f.Tap(Key.Alpha2);
        f.Seconds(0.5f);
        f.Tap(Key.R);
        f.Tap(Key.Alpha1);
        // Waiting 3 s is longer than the 2 s reload, so a reload that went on after the switch
        // would have filled the rifle by now.
        f.Seconds(3f);
        Assert.Equal(0, f.Inventory.Loaded("AK74"));
        Assert.Equal("PM", f.Weapons.CurrentWeapon!.WeaponName);
    }

    [Fact]
    public void A_shot_hits_the_nearest_target_and_no_wall_lets_it_through()
    {
        var f = new PlayerFixture();
        var near = f.Box("Near", new Vector3(0, 1.65f, 6), new Vector3(1, 1, 0.5f), false, new HitCounter()).GetComponent<HitCounter>()!;
        // The far box is wider and taller than the near one and directly behind it, so only the
        // order of distance along the shot keeps it from being hit.
        var far = f.Box("Far", new Vector3(0, 1.65f, 12), new Vector3(3, 3, 0.5f), false, new HitCounter()).GetComponent<HitCounter>()!;
        f.Frames(2);
        f.Pull();
        Assert.Single(near.Hits);
        Assert.Empty(far.Hits);

        // A wall between: neither is hurt.
        f.Box("Wall", new Vector3(0, 1.5f, 3), new Vector3(4, 3, 0.3f));
        f.Seconds(0.3f);
        f.Pull();
        // The count is still the one hit from the first shot. LastHit names the wall, which proves
        // the second shot was fired and stopped there.
        Assert.Single(near.Hits);
        Assert.Empty(far.Hits);
        Assert.Equal("Wall", f.WeaponNamed("PM").LastHit!.Value.collider.SceneObject.Name);
    }

    [Fact]
    public void A_hit_on_a_limb_reaches_the_creature_it_belongs_to_and_triggers_let_bullets_pass()
    {
        var f = new PlayerFixture();
        var creature = new SceneObject("Creature");
        creature.Transform.LocalPosition = new Vector3(0, 0, 8);
        // The counter sits on the parent and the collider on the child, so the damage has to find
        // its way up from the arm to the creature.
        var body = creature.AddComponent<HitCounter>();
        var limb = new SceneObject("Arm");
        limb.Transform.SetParent(creature.Transform, false);
        limb.Transform.LocalPosition = new Vector3(0, 1.65f, 0);
        limb.AttachComponent(new Exclusion.Physics.BoxCollider { size = new Vector3(1, 1, 1) });
        f.World.Add(creature);
        // The trigger volume fills z = 3.5 to 4.5, between the player and the arm at z = 8, so the
        // shot must cross it to score.
        f.Box("Zone", new Vector3(0, 1.5f, 4), new Vector3(4, 4, 1), trigger: true);
        f.Frames(2);
        f.Pull();
        Assert.Equal(new[] { 2f }, body.Hits);
    }

    [Fact]
    public void A_weapon_spawned_at_the_feet_is_picked_up_drawn_and_then_switched_among_owned_ones()
    {
        var f = new PlayerFixture();
        f.Frames(2);
        var pickup = new SceneObject("AK74 pickup");
        pickup.AttachComponent(new Exclusion.Physics.BoxCollider { size = new Vector3(0.8f, 0.4f, 0.8f), isTrigger = true });
        pickup.AttachComponent(new WeaponPickup { Weapon = "AK74", Loaded = 30, Reserve = 30 });
        // The pickup appears around the player already inside its trigger, so it must be taken
        // without the player moving into it. The frames that follow let the contact be noticed and
        // the weapon be drawn.
        f.World.Spawn(pickup, f.Player.Transform.Position + new Vector3(0, 0.2f, 0), Quaternion.Identity);
        f.Frames(3);

        Assert.True(f.Inventory.Has("AK74"));
        Assert.Equal((30, 30), (f.Inventory.Loaded("AK74"), f.Inventory.Reserve("AK74")));
        Assert.Equal(2, f.Weapons.CurrentWeaponIndex);
        Assert.Null(f.World.Find("AK74 pickup"));
        Assert.True(f.WeaponNamed("AK74").SceneObject.ActiveSelf);
        Assert.False(f.WeaponNamed("PM").SceneObject.ActiveSelf);

        f.Tap(Key.Alpha3); // not owned
        Assert.Equal(2, f.Weapons.CurrentWeaponIndex);
        f.Tap(Key.Alpha1);
        Assert.Equal(1, f.Weapons.CurrentWeaponIndex);
        f.Weapons.CycleWeapon(1);
        Assert.Equal(2, f.Weapons.CurrentWeaponIndex);
        // Stepping on from weapon 2 passes over 3 and wraps round to 1.
        f.Weapons.CycleWeapon(1);
        Assert.Equal(1, f.Weapons.CurrentWeaponIndex); // skips the SVD the player lacks
    }

    [Fact]
    public void Zoom_runs_only_with_a_scoped_weapon_and_narrows_the_view()
    {
        var f = new PlayerFixture(inv => inv.Weapons.Add(new WeaponItem { Weapon = "SVD", Owned = true, Loaded = 10 }));
        f.Eye.SceneObject.AddComponent<PlayerFieldOfView>();
        f.Frames(2);
        // The zoom axis stays held across the weapon change, so zoom has to begin once the rifle
        // is ready, without a new press.
        f.World.Input.SetAxis("Fire2", 1);
        f.Frames(2);
        Assert.False(f.Hub.Zoom.Active); // a pistol has no scope
        f.Tap(Key.Alpha3);
        f.Seconds(1f);
        Assert.True(f.Hub.Zoom.Active);
        Assert.Equal(20f, f.Eye.SceneObject.GetComponent<Camera>()!.fieldOfView, 2);
        f.World.Input.SetAxis("Fire2", 0);
        f.Seconds(1f);
        Assert.False(f.Hub.Zoom.Active);
        Assert.Equal(60f, f.Eye.SceneObject.GetComponent<Camera>()!.fieldOfView, 2);
    }

    /// <summary>
    /// Replaces the start of a reload to show that a subclass can choose its length. It sets
    /// AutoDuration on the player's Reload activity and notes how many rounds were missing, but
    /// moves no rounds itself.
    /// </summary>
    private sealed class CycleReloader : WeaponReloader
    {
        public int Cycles = 3;
        public override void OnStart_Reload()
        {
            // With 3 cycles of 0.5 s the reload lasts 1.5 s, which the test brackets at 1.4 s and
            // 1.6 s.
            Player!.Reload.AutoDuration = Cycles * ReloadDuration;
            var missing = Inventory!.AmmoCapacity(Weapon!) - Inventory.AmmoInWeapon(Weapon!);
            Missing = missing;
        }
        public int Missing;
    }

    [Fact]
    public void A_reloader_that_extends_the_base_sets_the_reload_length()
    {
        var f = Armed(akLoaded: 25, akReserve: 30);
        var ak = f.WeaponNamed("AK74").SceneObject;
        // The weapon's own reloader is removed, and a frame run, before the custom one is added,
        // so that two of them do not answer the same reload.
        f.World.Destroy(ak.GetComponent<WeaponReloader>()!);
        f.Frames(1);
        var custom = ak.AddComponent<CycleReloader>();
        custom.ReloadDuration = 0.5f;
        f.Tap(Key.Alpha2);
        f.Seconds(0.5f);
        f.Tap(Key.R);
        Assert.Equal(5, custom.Missing);
        f.Seconds(1.4f);
        Assert.True(f.Hub.Reload.Active);
        f.Seconds(0.2f);
        Assert.False(f.Hub.Reload.Active);
        // The override only set the length, so the 5 missing rounds were moved by the inherited
        // code.
        Assert.Equal(30, f.Inventory.Loaded("AK74"));
    }
}
