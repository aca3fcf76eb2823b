/*
 * Checks how the player uses, picks up and touches things in front of him. PlayerInteraction acts
 * on what the view points at when E or the trigger is pressed, PlayerScripting.Use does the same
 * for a script and reports why it failed, and a TouchPickup is offered on contact. Targets are
 * boxes placed by the fixture, and the counters on the small components show how often each was
 * reached. Moved objects get a frame or more before the next check.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Packages.FirstPerson.Tests;

public class InteractionTests
{
    private sealed class CratePickup : Interactable
    {
        public int Taken;
        public override bool TryInteract(FirstPersonController player) { Taken++; Destroy(SceneObject); return true; }
    }

    private sealed class Vodka : TouchPickup
    {
        public bool Accept;
        public int Offered;
        /// <summary>
        /// The return value decides the pickup's fate: false leaves it in the world, true lets it
        /// be removed.
        /// </summary>
        public override bool TryGive(FirstPersonController player) { Offered++; return Accept; }
    }

    private static (PlayerFixture f, Door door, SceneObject obj) DoorAt(float distance, bool withWeapons = true)
    {
        var f = new PlayerFixture();
        var door = new Door();
        // The box is centred at eye height, 1.65, so a level view meets it. It is 0.2 thick, so
        // its near face is 0.1 closer than the given distance.
        var obj = f.Box("Door01", new Vector3(0, 1.65f, distance), new Vector3(1.2f, 2.2f, 0.2f), false, door, new UseTarget { Operation = "opendoor", Prompt = "Open" });
        f.Frames(2);
        return (f, door, obj);
    }

    [Fact]
    public void A_use_target_within_reach_is_used_by_E_and_by_a_click_that_then_fires_no_shot()
    {
        var (f, door, _) = DoorAt(1.8f);
        Assert.Equal("Open", f.Hands.CurrentPrompt);
        f.Tap(Key.E);
        Assert.Equal(1, door.Opened);

        f.Pull();
        Assert.Equal(2, door.Opened);
        // The magazine is still full, so the click went to the door and not to the weapon.
        Assert.Equal(8, f.Inventory.Loaded("PM"));
    }

    [Fact]
    public void Out_of_reach_behind_a_wall_or_with_its_collider_off_a_target_cannot_be_used()
    {
        var (f, door, obj) = DoorAt(4f);
        Assert.Equal("", f.Hands.CurrentPrompt);
        f.Tap(Key.E);
        Assert.Equal(0, door.Opened);

        // The near face is at 3.9, now 1.7 from the player and within reach, so only the disabled
        // collider can cause the failure that follows.
        f.Player.Transform.Position = new Vector3(0, 0, 2.2f);
        f.Frames(1);
        obj.GetComponent<BoxCollider>()!.Enabled = false;
        f.Tap(Key.E);
        Assert.Equal(0, door.Opened);
        obj.GetComponent<BoxCollider>()!.Enabled = true;
        // Stands between the player at 2.2 and the door face at 3.9, and blocks use although the
        // door is again solid and near.
        f.Box("Glass", new Vector3(0, 1.5f, 3.2f), new Vector3(2, 3, 0.1f));
        f.Tap(Key.E);
        Assert.Equal(0, door.Opened);
    }

    [Fact]
    public void The_use_step_turns_to_the_target_and_explains_why_it_cannot_use_one()
    {
        var (f, door, obj) = DoorAt(1.5f);
        // The view still points along +Z, so this succeeds only if Use turns the player first.
        obj.Transform.Position = new Vector3(1.2f, 1.65f, -0.8f); // behind and to the side
        f.Frames(1);
        var used = PlayerScripting.Use(f.World, obj);
        Assert.True(used.Ok, used.Message);
        Assert.Equal(1, door.Opened);

        obj.Transform.Position = new Vector3(0, 1.65f, 6);
        f.Frames(1);
        var far = PlayerScripting.Use(f.World, obj);
        Assert.False(far.Ok);
        Assert.Contains("reaches 2.5", far.Message);

        // Near face at 1.9, within the reach of 2.5, so the wall at 1 is the only obstacle left.
        obj.Transform.Position = new Vector3(0, 1.65f, 2f);
        f.Box("Wall", new Vector3(0, 1.5f, 1f), new Vector3(3, 3, 0.2f));
        f.Frames(1);
        var hidden = PlayerScripting.Use(f.World, obj);
        Assert.False(hidden.Ok);
        Assert.Contains("behind '/Wall'", hidden.Message);
        Assert.Equal(1, door.Opened);

        var bare = f.World.Create("Nothing");
        Assert.Contains("nothing to use", PlayerScripting.Use(f.World, bare).Message);
    }

    [Fact]
    public void An_interactable_pickup_is_taken_and_a_refused_touch_pickup_stays()
    {
        var f = new PlayerFixture();
        var crate = new CratePickup();
        f.Box("Crate", new Vector3(0, 1.2f, 1.5f), new Vector3(0.6f, 0.6f, 0.6f), false, crate);
        var vodka = new Vodka { Accept = false };
        var bottle = f.Box("Vodka", new Vector3(0, 0.3f, -2f), new Vector3(0.5f, 0.6f, 0.5f), true, vodka);
        f.Frames(2);
        // Looks 20 degrees down. A level view at 1.65 would pass over the crate, whose top is at
        // 1.5.
        f.Look.SetView(0, 20);
        f.Tap(Key.E);
        Assert.Equal(1, crate.Taken);
        f.Frames(1);
        Assert.Null(f.World.Find("Crate"));

        f.Player.Transform.Position = new Vector3(0, 0, -2f);
        f.Frames(3);
        // Three frames inside the trigger give one offer, so the offer belongs to entering and not
        // to staying.
        Assert.Equal(1, vodka.Offered);
        Assert.False(bottle.IsDestroyed);

        vodka.Accept = true;
        // He has to leave and come back, because only a new entry makes a second offer.
        f.Player.Transform.Position = Vector3.Zero;
        f.Frames(3);
        f.Player.Transform.Position = new Vector3(0, 0, -2f);
        f.Frames(3);
        Assert.Equal(2, vodka.Offered);
        Assert.True(bottle.IsDestroyed);
    }
}
