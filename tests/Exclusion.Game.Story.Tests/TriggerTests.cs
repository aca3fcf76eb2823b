/*
 * Checks the trigger volumes of the story scenes: which tag each one reacts to, what it switches,
 * and whether it is spent, removed or left armed afterwards. Most tests call OnTriggerEnter
 * directly with a tagged body from the fixture, so no physics has to run, while one test drops
 * real bodies through a volume. Objects switch inside the call, but destruction is checked only
 * after a short run. The theories pass component types as data and cast them to their shared base
 * class, so a new trigger of a known kind is covered by adding a row.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Story.Utility;
using Exclusion.Physics;

namespace Exclusion.Game.Story.Tests;

public class TriggerTests
{
    /// <summary>
    /// Each type must derive from SingleShotTrigger, because the test casts to it.
    /// </summary>
    public static TheoryData<Type, string, bool> SingleShots => new()
    {
        // class, tag it reacts to, destroys itself (else only deactivates)
        { typeof(Trigger2ON), "Player", true },
        { typeof(Trigger4ON), "Player", true },
        { typeof(TriggerCH), "Player", false },
        { typeof(RNDTriger), "Player1", true },
        { typeof(xTriggerLevel3), "Player", true },
        { typeof(Trigger2OnOff), "screen", false },
        { typeof(Trigger4onoff), "screen", false },
    };

    [Theory]
    [MemberData(nameof(SingleShots))]
    public void SingleShotTriggerIgnoresOtherTagsThenFiresOnceAndLeaves(Type type, string tag, bool destroys)
    {
        var f = new StoryFixture();
        var trigger = (SingleShotTrigger)f.Obj("Trigger").AddComponent(type);
        f.Run(0.05);
        // Tries every tag but the trigger's own. Player and Player1 are both in the list, so a
        // match on the beginning of a tag would be caught.
        foreach (var other in new[] { "Monstr", "Untagged", "Player", "Player1", "screen" }.Where(t => t != tag))
            trigger.OnTriggerEnter(f.Body(other));
        f.Run(0.05);
        Assert.False(trigger.triggerEnter);
        Assert.True(trigger.SceneObject.ActiveSelf);

        trigger.OnTriggerEnter(f.Body(tag));
        // No frame runs between the two entries, so the trigger still exists and must cope with
        // the second one without an error.
        trigger.OnTriggerEnter(f.Body(tag)); // a second body in the same step
        Assert.True(trigger.triggerEnter);
        // Gives the destruction time to happen before IsDestroyed is read.
        f.Run(0.05);
        Assert.Equal(destroys, trigger.SceneObject.IsDestroyed);
        // Restricts only the triggers that deactivate themselves, which must be off by now. For
        // those that destroy themselves the line above is the check.
        Assert.False(trigger.SceneObject.ActiveSelf && !destroys);
        f.AssertNoErrors();
    }

    [Fact]
    public void FiredTriggerStaysSpentEvenWhenItsObjectIsSwitchedOnAgain()
    {
        var f = new StoryFixture();
        var zvuk = f.Obj("Sound", active: false);
        // TriggerCH deactivates itself instead of being destroyed, so a scene could switch its
        // object on again. That makes it the type to test here.
        var trigger = f.Build<TriggerCH>(t => t.zvuk = zvuk);
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.True(zvuk.ActiveSelf);
        // Hides the sound again so that a second firing would be visible, then revives the
        // trigger. Being spent is remembered by the trigger and does not follow from its object
        // being off.
        zvuk.SetActive(false);
        trigger.SceneObject.SetActive(true);
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.False(zvuk.ActiveSelf);
    }

    [Fact]
    public void StoneFallPartsLaterInTheSceneFileStayHiddenFromTheTriggersCreation()
    {
        // The trigger stands first and refers to objects written after it. Rumble, Stones and
        // Stones2 have no active entry, so a loader that applied their state after creating the
        // trigger would show them again.
        const string scene = """
            objects:
              - name: Shaft
                components:
                  - type: Trigger4ON
                    zvuk: /Rumble
                    kamni: /Stones
                    kamni1: /Stones1
                    kamni2: /Cave/Stones2
              - name: Rumble
              - name: Stones
              - name: Stones1
                active: false
              - name: Cave
                children:
                  - name: Stones2
            """;
        var f = new StoryFixture();
        // The scene text names no assets, so the library can point at a folder without content.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-story-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), new SceneFormat(), f.World);
        SceneManager.AddToWorld(f.World, reader.ReadSceneText(scene, "Shaft.yaml", "Shaft").Roots);
        f.Run(0.1);

        // Includes inactive objects in the search, since the parts looked for are expected to be
        // hidden.
        foreach (var path in new[] { "Rumble", "Stones", "Stones1", "Cave/Stones2" })
            Assert.False(f.World.Find(path, includeInactive: true)!.ActiveSelf, path + " came back on after the trigger hid it");
        // Only the referenced child is hidden. Its parent must stay on, or everything else in the
        // cave would vanish with it.
        Assert.True(f.World.Find("Cave")!.ActiveSelf);
        f.AssertNoErrors();
    }

    [Fact]
    public void StoneFallStartsHiddenAndShowsEverythingAsThePlayerPasses()
    {
        var f = new StoryFixture();
        var parts = new[] { f.Obj("zvuk"), f.Obj("kamni"), f.Obj("kamni1"), f.Obj("kamni2") };
        var trigger = f.Build<Trigger4ON>(t => (t.zvuk, t.kamni, t.kamni1, t.kamni2) = (parts[0], parts[1], parts[2], parts[3]));
        // The parts were created shown and no frame has run, so the trigger hides them while it is
        // being created.
        Assert.All(parts, p => Assert.False(p.ActiveSelf));
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.All(parts, p => Assert.True(p.ActiveSelf));
    }

    [Fact]
    public void ScreenTriggerSwapsObjectsRemovesMonstersAndChangesTheSound()
    {
        var f = new StoryFixture();
        var (onl, nextlevel, saundon) = (f.Obj("onl", false), f.Obj("next", false), f.Obj("saundon", false));
        var (offl, m1, m2, saundoff) = (f.Obj("offl"), f.Obj("m1"), f.Obj("m2"), f.Obj("saundoff"));
        var trigger = f.Build<Trigger4onoff>(t =>
            (t.onl, t.nextlevel, t.saundon, t.offl, t.monstroff, t.monstroff1, t.saundoff) = (onl, nextlevel, saundon, offl, m1, m2, saundoff));
        // All seven objects change within this call: three come on and four go off, without a
        // frame in between.
        trigger.OnTriggerEnter(f.Body("screen"));
        Assert.All(new[] { onl, nextlevel, saundon }, o => Assert.True(o.ActiveSelf));
        Assert.All(new[] { offl, m1, m2, saundoff }, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void MonsterBehindThePlayerIsSwitchedOnAndTheBlocksSwap()
    {
        var f = new StoryFixture();
        var (monster, cub, cub1) = (f.Obj("monster", false), f.Obj("cub", false), f.Obj("cub1", false));
        var (cub2, cub3) = (f.Obj("cub2"), f.Obj("cub3"));
        var trigger = f.Build<xTriggerLevel3>(t => (t.monster, t.cub, t.cub1, t.cub2, t.cub3) = (monster, cub, cub1, cub2, cub3));
        // Two blocks give way to two others as the monster appears. The checks follow without a
        // frame, so the swap does not wait for the trigger's own removal.
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.All(new[] { monster, cub, cub1 }, o => Assert.True(o.ActiveSelf));
        Assert.All(new[] { cub2, cub3 }, o => Assert.False(o.ActiveSelf));
    }

    [Fact]
    public void TriggerFiresFromRealPhysicsForThePlayerBodyAndNotForAMonster()
    {
        var f = new StoryFixture();
        // Installed before any collider is added. The other tests do without it, because they call
        // the trigger methods themselves.
        PhysicsWorld.Install(f.World, f.Game.Loop);
        var zvuk = f.Obj("Sound", active: false);
        // Put together outside the world and added last, so the box already is a trigger with its
        // full size, and its sound is assigned, when physics first sees it.
        var volume = new SceneObject("Volume");
        volume.AddComponent<BoxCollider>().isTrigger = true;
        volume.GetComponent<BoxCollider>()!.size = new Vector3(4, 4, 4);
        volume.AddComponent<Trigger2ON>().zvuk = zvuk;
        f.World.Add(volume);

        // Drops a ball of radius 0.3 from a height of 6. The volume reaches up to 2, so the ball
        // falls 3.7 before touching it. Under a gravity of 9.81 that takes about 0.87 s, well
        // within the 1.5 s run.
        SceneObject Falling(string tag, float x)
        {
            var o = new SceneObject(tag) { Tag = tag };
            o.Transform.LocalPosition = new Vector3(x, 6, 0);
            o.AddComponent<SphereCollider>().radius = 0.3f;
            o.AddComponent<Rigidbody>();
            return f.World.Add(o);
        }

        // The monster goes first and alone. Once a player has entered, the volume is gone and
        // could no longer show that it ignores monsters.
        Falling("Monstr", 0);
        f.Run(1.5);
        Assert.False(zvuk.ActiveSelf);
        Assert.False(volume.IsDestroyed);

        // The centres are 1.0 apart and the radii add up to 0.6, so the two balls fall side by
        // side without touching and arrive together.
        Falling("Player", -0.5f);
        Falling("Player", 0.5f); // two player bodies reach it in the same step
        f.Run(1.5);
        Assert.True(zvuk.ActiveSelf);
        Assert.True(volume.IsDestroyed);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ListSetterSetsEveryObjectDeletesItsListAndRemovesItself(bool active)
    {
        var f = new StoryFixture();
        // The targets start in the opposite of the wanted state, so the checks pass only if the
        // trigger really sets them.
        var targets = new[] { f.Obj("a", !active), f.Obj("b", !active) };
        var doomed = f.Obj("doomed");
        var trigger = f.Build<TriggerKey>(t =>
        {
            // The empty entry sits in the middle to show that it is skipped and that the entry
            // after it is still reached.
            t.objectsToSet = new List<SceneObject?> { targets[0], null, targets[1] };
            t.objectsToDelete = new List<SceneObject?> { doomed };
            t.active = active;
        });
        // TriggerKey answers to the tag Key, so the player's own body must change nothing.
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.All(targets, o => Assert.Equal(!active, o.ActiveSelf));

        trigger.OnTriggerEnter(f.Body("Key"));
        Assert.All(targets, o => Assert.Equal(active, o.ActiveSelf));
        f.Run(0.05);
        Assert.True(doomed.IsDestroyed);
        Assert.True(trigger.SceneObject.IsDestroyed);
    }

    [Theory]
    [InlineData(typeof(setActiveOnEnter), "Player")]
    [InlineData(typeof(setActiveOnEnterI), "Player")]
    [InlineData(typeof(TriggerFomka), "Lom")]
    [InlineData(typeof(TriggerPlayer), "Player")]
    [InlineData(typeof(TriggerKey), "Key")]
    public void ListSetterLeftArmedFiresOnEveryEntryOfItsTag(Type type, string tag)
    {
        var f = new StoryFixture();
        var target = f.Obj("target", active: false);
        var trigger = (ListSetterTrigger)f.Obj("Trigger").AddComponent(type);
        // Added without creating a list first: a new component already has an empty one. Its
        // active value is not set either, and the target coming on shows that it defaults to true.
        trigger.objectsToSet.Add(target);
        trigger.selfDestroy = false;
        // Picks a tag the type does not react to: Key for the player triggers, Player for the
        // others.
        trigger.OnTriggerEnter(f.Body(tag == "Player" ? "Key" : "Player"));
        Assert.False(target.ActiveSelf);
        for (int i = 0; i < 2; i++)
        {
            // Hidden again before each entry, so the second pass shows a second firing and not the
            // result of the first.
            target.SetActive(false);
            trigger.OnTriggerEnter(f.Body(tag));
            Assert.True(target.ActiveSelf);
        }
        // A removal would show only after a frame, so the run is needed before claiming that the
        // trigger is still there.
        f.Run(0.05);
        Assert.False(trigger.SceneObject.IsDestroyed);
    }

    [Fact]
    public void EmptyListSetterOnlyRemovesItself()
    {
        var f = new StoryFixture();
        // Nothing is configured, so both lists are empty and selfDestroy keeps its default, which
        // removes the trigger.
        var trigger = f.Build<setActiveOnEnter>(_ => { });
        trigger.OnTriggerEnter(f.Body("Player"));
        f.Run(0.05);
        Assert.True(trigger.SceneObject.IsDestroyed);
        f.AssertNoErrors();
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ReparentingKeepsTheWorldPosition(bool toParent)
    {
        var f = new StoryFixture();
        var oldParent = f.Obj("Old");
        oldParent.Transform.LocalPosition = new Vector3(10, 0, 0);
        var moved = f.World.Create("Moved", oldParent.Transform);
        moved.Transform.LocalPosition = new Vector3(1, 2, 3);
        var newParent = f.Obj("New");
        newParent.Transform.LocalPosition = new Vector3(0, 5, 0);
        // Without a target parent the object is moved to the top level of the scene.
        var trigger = f.Build<setParentOnEnter>(t => (t.parentObject, t.parentTo) = (moved, toParent ? newParent : null));

        trigger.OnTriggerEnter(f.Body("Monstr"));
        Assert.Same(oldParent.Transform, moved.Transform.Parent);
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.Same(toParent ? newParent.Transform : null, moved.Transform.Parent);
        // The old parent at (10, 0, 0) plus the local (1, 2, 3) gives (11, 2, 3). Under the new
        // parent at (0, 5, 0) the local position must become (11, -3, 3) to stay there. Small
        // whole numbers are exact in floats, so no tolerance is needed.
        Assert.Equal(new Vector3(11, 2, 3), moved.Transform.Position);
        f.Run(0.05);
        Assert.True(trigger.SceneObject.IsDestroyed);
        // An object without a parent must also be listed among the world's roots.
        if (!toParent) Assert.Contains(moved, f.World.Roots);
    }

    [Fact]
    public void SetActiveOnBeginHidesItsObjectOnItsFirstFrame()
    {
        var f = new StoryFixture();
        var c = f.Build<setActiveOnBegin>(_ => { });
        // Still shown after being created: the hiding belongs to the first frame.
        Assert.True(c.SceneObject.ActiveSelf);
        f.Run(0.05);
        Assert.False(c.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// A null tag means that the forwarder passes on every body. The others must match the whole
    /// tag, which the pair CameraT and CameraTOFF puts to the test.
    /// </summary>
    [Theory]
    [InlineData(typeof(Utility.Trigger), null)]
    [InlineData(typeof(PlayerTrigger), "Player")]
    [InlineData(typeof(PlayerCameraT), "CameraT")]
    [InlineData(typeof(PlayerCameraTOFF), "CameraTOFF")]
    public void ForwarderHandsEnterStayAndLeaveOnForItsTag(Type type, string? tag)
    {
        var f = new StoryFixture();
        var forwarder = (TriggerForwarder)f.Obj("Volume").AddComponent(type);
        var heard = new List<string>();
        forwarder.onEnter.AddListener(c => heard.Add("enter:" + c.Name));
        forwarder.onStay.AddListener(c => heard.Add("stay:" + c.Name));
        forwarder.onExit.AddListener(c => heard.Add("exit:" + c.Name));

        foreach (var t in new[] { "Player", "CameraT", "CameraTOFF", "Monstr" })
        {
            // The body is named after its tag, so the recorded events show which body was handed
            // on.
            var body = f.Body(t, t);
            forwarder.OnTriggerEnter(body);
            forwarder.OnTriggerStay(body);
            forwarder.OnTriggerExit(body);
        }
        // Builds the expected record in the order of the calls: three events for a forwarder with
        // a tag, twelve for the one without.
        var expected = new[] { "Player", "CameraT", "CameraTOFF", "Monstr" }
            .Where(t => tag == null || t == tag)
            .SelectMany(t => new[] { "enter:" + t, "stay:" + t, "exit:" + t });
        Assert.Equal(expected, heard);
    }

    [Fact]
    public void PlayerEnterTriggerRaisesItsEventOnEnterOnly()
    {
        var f = new StoryFixture();
        var trigger = f.Build<PlayerEnterTrigger>(_ => { });
        var count = 0;
        // The event carries no collider, so the listener can only count. One of the two entries
        // comes from a monster, which leaves a count of 1.
        trigger.OnPlayerEnter.AddListener(() => count++);
        trigger.OnTriggerEnter(f.Body("Monstr"));
        trigger.OnTriggerEnter(f.Body("Player"));
        Assert.Equal(1, count);
    }

    /// <summary>
    /// Scene files name classes in their own way. DQ-1 has to lead to DQ_1, because a C# identifier
    /// cannot contain a hyphen, and the Utility classes are named with their namespace part.
    /// </summary>
    [Theory]
    [InlineData("Utility.Trigger", typeof(Utility.Trigger))]
    [InlineData("Utility.PlayerCameraTOFF", typeof(PlayerCameraTOFF))]
    [InlineData("DQ-1", typeof(DQ_1))]
    public void ScenesReachClassesByTheGamesNames(string sceneName, Type expected)
    {
        Assert.True(ComponentTypes.TryResolve(sceneName, out var type, out var error), error);
        Assert.Equal(expected, type);
    }
}
