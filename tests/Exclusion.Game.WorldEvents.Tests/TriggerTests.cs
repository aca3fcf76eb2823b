/*
 * Checks the components that react when the player enters or leaves a trigger: areas that switch a
 * camera effect and indicator objects, and one-shot triggers that fire for the first player entry
 * and then remove themselves. Many tests call OnTriggerEnter and OnTriggerExit directly with
 * colliders from the fixture, which isolates the reaction from collision detection. Two tests
 * place real colliders and step the physics world instead, to show that the same reactions arrive
 * through the game loop. Between calls, tests often undo a reaction by hand so that a repeated
 * one, or its absence, becomes visible.
 */
using System.Numerics;
using Exclusion.Audio;
using Exclusion.Engine;
using Exclusion.Game.Tests;
using Exclusion.Physics;

namespace Exclusion.Game.WorldEvents.Tests;

public class AreaEffectTriggerTests
{
    /// <summary>The player's camera object with its screen effects, all off, as the level authors it.</summary>
    private static SceneObject Camera(GameFixture f)
    {
        var cam = new SceneObject("PlayerCamera");
        // The order of the two television effects matters: the biological test reads them by
        // index, RedTint as 0 and Chromatic as 1.
        cam.AttachComponent(new TelevisionEffect { look = TelevisionLook.RedTint, Enabled = false });
        cam.AttachComponent(new TelevisionEffect { look = TelevisionLook.Chromatic, Enabled = false });
        cam.AttachComponent(new NoiseAndScratchesEffect { Enabled = false });
        return f.World.Add(cam);
    }

    /// <summary>
    /// Both helpers read each object's own active flag and hold only if it matches for the whole
    /// list, so one wrong indicator fails the assertion.
    /// </summary>
    private static bool Shown(params SceneObject[] objs) => objs.All(o => o.ActiveSelf);
    private static bool Hidden(params SceneObject[] objs) => objs.All(o => !o.ActiveSelf);

    [Fact]
    public void RadiationAreaSwitchesGrainAndTheMiddleIndicatorOnEveryEntryAndBackOnExit()
    {
        var f = new GameFixture();
        var cam = Camera(f);
        var grain = cam.GetComponent<NoiseAndScratchesEffect>()!;
        // RAD2 starts hidden and the others shown, the reverse of what an entry must produce, so
        // all three have to change. After the exit only RAD1 is shown: RAD3 stays hidden although
        // it began visible, so leaving sets a fixed state and does not restore the starting one.
        SceneObject rad1 = f.Obj("RAD1"), rad2 = f.Obj("RAD2", false), rad3 = f.Obj("RAD3");
        var area = f.Build<TriggerEffect>(t => { t.PlayerCamera = cam; t.RAD1 = rad1; t.RAD2 = rad2; t.RAD3 = rad3; });
        var player = f.PlayerCollider();

        // A collider with another tag must leave the effect off; the same tag is tried again on
        // exit, where the effect must stay on.
        area.OnTriggerEnter(f.PlayerCollider(tag: "Monstr"));
        Assert.False(grain.Enabled);

        area.OnTriggerEnter(player);
        Assert.True(grain.Enabled && Shown(rad2) && Hidden(rad1, rad3));
        // The effect is switched off by hand so that the second entry has something to change.
        // Without this, an ignored entry would look the same as a repeated one.
        grain.Enabled = false;
        area.OnTriggerEnter(player); // reacts to every entry
        Assert.True(grain.Enabled);

        area.OnTriggerExit(f.PlayerCollider(tag: "Monstr"));
        Assert.True(grain.Enabled);
        area.OnTriggerExit(player);
        Assert.True(!grain.Enabled && Shown(rad1) && Hidden(rad2, rad3));
    }

    [Fact]
    public void BiologicalAreaSwitchesTheChromaticLookNotTheOtherTelevisionLooks()
    {
        var f = new GameFixture();
        var cam = Camera(f);
        var looks = cam.GetComponents<TelevisionEffect>();
        SceneObject bio1 = f.Obj("BIO1"), bio2 = f.Obj("BIO2", false), bio3 = f.Obj("BIO3");
        var area = f.Build<TriggerEffect1>(t => { t.PlayerCamera = cam; t.BIO1 = bio1; t.BIO2 = bio2; t.BIO3 = bio3; });
        var player = f.PlayerCollider();

        area.OnTriggerEnter(player);
        // Both looks are the same component type, so the area has to choose by look: RedTint at
        // index 0 stays off while Chromatic at index 1 comes on.
        Assert.Equal((false, true), (looks[0].Enabled, looks[1].Enabled));
        Assert.True(Shown(bio2) && Hidden(bio1, bio3));
        area.OnTriggerExit(player);
        Assert.False(looks[1].Enabled);
        Assert.True(Shown(bio1) && Hidden(bio2, bio3));
    }

    [Fact]
    public void OncePerVisitAreaReactsOnceToSeveralPlayerColliders()
    {
        var f = new GameFixture();
        var cam = Camera(f);
        var grain = cam.GetComponent<NoiseAndScratchesEffect>()!;
        SceneObject bio1 = f.Obj("BIO1"), bio2 = f.Obj("BIO2", false);
        var area = f.Build<TriggerEffect2>(t => { t.PlayerCamera = cam; t.BIO1 = bio1; t.BIO2 = bio2; });
        // Two colliders with the player's tag stand for one player made of several parts, each of
        // which raises its own enter and exit.
        var body = f.PlayerCollider();
        var feet = f.PlayerCollider();

        area.OnTriggerEnter(body);
        Assert.True(grain.Enabled && Shown(bio2) && Hidden(bio1));
        // The two flags swap with each reaction: (true, false) during a visit and (false, true)
        // after it.
        Assert.Equal((true, false), (area.triggerEnter, area.triggerExit));
        grain.Enabled = false; // a second reaction would switch it back on
        area.OnTriggerEnter(feet);
        Assert.False(grain.Enabled);

        // The first collider to leave ends the visit, even though the other has not left yet; the
        // area does not count colliders.
        area.OnTriggerExit(body);
        Assert.True(Shown(bio1) && Hidden(bio2));
        Assert.Equal((false, true), (area.triggerEnter, area.triggerExit));
        // BIO1 is hidden by hand, so a second reaction to the exit would show it again and fail
        // the check below.
        bio1.SetActive(false);
        area.OnTriggerExit(feet);
        Assert.False(bio1.ActiveSelf);

        area.OnTriggerEnter(feet); // the next visit reacts again
        Assert.True(grain.Enabled);
    }

    [Fact]
    public void AreaWithoutCameraOrIndicatorsIsHarmless()
    {
        var f = new GameFixture();
        var player = f.PlayerCollider();
        // The areas are added with no fields set, so each must cope with a missing camera and
        // missing indicators on the way in and on the way out.
        foreach (var area in new PlayerAreaTrigger[] { f.Add<TriggerEffect>(), f.Add<TriggerEffect1>(), f.Add<TriggerEffect2>() })
        {
            area.OnTriggerEnter(player);
            area.OnTriggerExit(player);
        }
        // An exception thrown by the direct calls would fail the test by itself; this also catches
        // one that was only written to the log.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("Exception"));
    }

    [Fact]
    public void ThePlayerWalkingInAndOutThroughPhysicsReactsOnceEachWay()
    {
        var f = WorldScene.WithPhysics(out _);
        var cam = Camera(f);
        var grain = cam.GetComponent<NoiseAndScratchesEffect>()!;
        SceneObject bio1 = f.Obj("BIO1"), bio2 = f.Obj("BIO2", false);
        var area = new TriggerEffect2 { PlayerCamera = cam, BIO1 = bio1, BIO2 = bio2 };
        // The box is 4 long and centred on z = 5, so it covers z from 3 to 7. The player starts at
        // z = 0 and takes 100 steps of 0.1, ending near z = 10, well past the far side.
        f.Place("Area", new Vector3(0, 1, 5), new BoxCollider { size = new Vector3(4, 2, 4), isTrigger = true }, area);
        var player = new SceneObject("Main Player") { Tag = "Player" };
        var controller = new CharacterController();
        player.AttachComponent(controller);
        player.Transform.LocalPosition = new Vector3(0, 1, 0);
        f.World.Add(player);

        var seen = new List<bool>();
        for (int i = 0; i < 100; i++)
        {
            controller.Move(new Vector3(0, 0, 0.1f));
            f.Run(1.0 / 60);
            // Only changes of the effect are recorded, after a first entry for the starting state.
            // The expected off, on, off therefore also rules out flicker at the edges of the area.
            if (seen.Count == 0 || seen[^1] != grain.Enabled) seen.Add(grain.Enabled);
        }
        Assert.Equal(new[] { false, true, false }, seen);
    }
}

public class OneShotTriggerTests
{
    [Fact]
    public void TTReactsToTheFirstPlayerEntryOnlyAndTakesItselfAway()
    {
        var f = new GameFixture();
        SceneObject onl = f.Obj("On", false), offl = f.Obj("Off");
        var tt = f.Build<TT>(t => { t.onl = onl; t.offl = offl; });
        // An entry by something other than the player must not use up the single reaction.
        tt.OnTriggerEnter(f.PlayerCollider(tag: "Enemy"));
        Assert.True(tt.SceneObject.ActiveSelf);

        tt.OnTriggerEnter(f.PlayerCollider());
        Assert.Equal((true, false, false, true), (onl.ActiveSelf, offl.ActiveSelf, tt.SceneObject.ActiveSelf, tt.triggerEnter));

        // Undoing the result and reactivating the trigger's object gives a second entry the chance
        // to act. ONL staying off shows that reactivation does not arm the trigger again.
        onl.SetActive(false);
        tt.SceneObject.SetActive(true);
        tt.OnTriggerEnter(f.PlayerCollider());
        Assert.False(onl.ActiveSelf);
    }

    [Fact]
    public void ForceOBJPushesItsObjectOnceWithSoundAndIsGoneByTheNextStep()
    {
        var f = WorldScene.WithPhysics(out _);
        var thud = AudioClip.FromSamples("thud", new float[100], 1, 100);
        // With gravity off, the push is the only thing that sets the crate moving, so its final
        // speed measures the push alone.
        var crate = new Rigidbody { useGravity = false, mass = 2 };
        var crateAudio = new AudioSource();
        // The crate stands at x = 10, far outside the trigger box that reaches 1.5 from the
        // origin, so the push must act through OBJPref and not on whatever touched the trigger.
        var crateObj = f.Place("Crate", new Vector3(10, 0, 0), new BoxCollider(), crate, crateAudio);
        var push = new ForceOBJ { OBJAction = thud, OBJPref = crateObj.Transform, z = 100, y1 = 40 };
        var trigger = f.Place("Push", Vector3.Zero, new BoxCollider { size = new Vector3(3, 3, 3), isTrigger = true }, push);
        // This body overlaps the trigger from the start but lacks the player's tag; it is
        // kinematic, so it stays where it was put.
        f.Place("Stranger", new Vector3(0.5f, 0, 0), new BoxCollider { size = new Vector3(0.2f, 0.2f, 0.2f) }, new Rigidbody { isKinematic = true });
        f.Run(0.2);
        Assert.False(trigger.IsDestroyed); // only the player sets it off

        var player = new SceneObject("Player") { Tag = "Player" };
        // No position is set, so the player appears at the origin, already inside the trigger.
        player.AttachComponent(new BoxCollider { size = new Vector3(0.5f, 0.5f, 0.5f) });
        player.AttachComponent(new Rigidbody { isKinematic = true });
        f.World.Add(player);
        f.Run(0.5);

        Assert.True(trigger.IsDestroyed);
        Assert.Equal(EventDoorState.inTrigger, push.state);
        var shot = Assert.Single(crateAudio.OneShots);
        Assert.Same(thud, shot.Clip);
        // One step of 100 N on 2 kg: 50 m/s² for 0.02 s.
        Assert.Equal(1f, crate.velocity.Z, 0.02f);
        // y1 = 40 turns the crate about the Y axis. The resulting speed also depends on the
        // crate's inertia, so only its direction is checked.
        Assert.True(crate.angularVelocity.Y > 0);
    }
}
