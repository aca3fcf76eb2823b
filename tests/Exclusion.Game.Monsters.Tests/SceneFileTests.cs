/*
 * Loads a small level from YAML text, spawns it into a world with physics and navigation, and runs
 * one frame. The assertions then cover two things: that authored keys and relative paths reached
 * the right fields, and that the components reacted to them once live.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Game.Monsters.AI;
using Exclusion.Navigation;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>The monster components read from a scene file by their authored names, as the lead will place them.</summary>
public sealed class SceneFileTests
{
    /// <summary>
    /// Paths are relative to the object holding the component: "../W1" goes up to Level and down to
    /// its child W1, while "." is the object itself. The keys are what the test is about, so
    /// renaming one here changes what is verified.
    /// </summary>
    private const string Level = """
        name: Level
        children:
          - name: Floor
            position: [0, -0.5, 0]
            components:
              - type: NavSurface
                size: [40, 1, 40]
          - name: Monster
            tag: Monstr
            components:
              - type: NavMeshAgent
                speed: 3
              - type: Rigidbody
                isKinematic: true
              - type: Destructable
              - type: MonsterAI
                movementType: PingPong
                damage: 15
                panicHealth: 20
                localWaypoints: [../W1, ../W0]
                onHit:
                  - { target: ../Swing, call: SetActive, arg: true }
            children:
              - name: Eyes
                components:
                  - type: VisualSensor
                  - type: SphereCollider
                    radius: 10
                    isTrigger: true
          # Listed after the monster: they come alive after it has collected the registry.
          - name: W0
            position: [-5, 0, 0]
            components: [ { type: Waypoint } ]
          - name: W1
            position: [5, 0, 0]
            components: [ { type: Waypoint } ]
          - name: Swing
            active: false
          - name: Hunt
            components:
              - type: GauntZP
                GauntMan1: ../Stalker
                LevelWin: ../Win
          - name: Stalker
            active: false
          - name: Win
            active: false
          - name: Note
            components:
              - type: ZPPicap
                ZP: .
          - name: Spider
            components:
              - type: Pauk
                Pauk: ../Stalker
          - name: Gaunt
            components:
              - type: Gaunt
                coolDown: 5
                NoKill: false
        """;

    [Fact]
    public void A_level_binds_every_authored_field_and_comes_alive()
    {
        // The note count is static and outlives a world, so a value left by another test in this
        // process must be cleared before the level spawns.
        GauntZP.ResetClassWide();
        var world = new World();
        var loop = new GameLoop(world);
        var format = new SceneFormat();
        world.SetService(format);
        PhysicsWorld.Install(world, loop);
        NavigationSystem.Install(world, loop);
        // The level text names no clips or other assets, so the library can point at a folder
        // outside the shipped content.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-monster-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), format, world);

        var level = world.Spawn(reader.ReadPrefabText(Level, "Level.yaml", "Level"));
        loop.Frame(1.0 / 60);

        var ai = level.GetComponentInChildren<MonsterAI>()!;
        Assert.Equal(WaypointMovementType.PingPong, ai.movementType);
        Assert.Equal(15f, ai.damage);
        Assert.Equal(20f, ai.panicHealth);
        // The authored order is W1, W0, the reverse of the scene order, so this fails if the list
        // is sorted or rebuilt from the hierarchy.
        Assert.Equal(new[] { "W1", "W0" }, ai.localWaypoints.Select(w => w.Name));
        // MonsterAI has no speed key in the text; the 3 is the speed authored on the NavMeshAgent
        // beside it.
        Assert.Equal(3f, ai.initialSpeed);
        Assert.NotNull(ai.visualSensor);
        Assert.NotNull(ai.destructable);
        var registry = Waypoint.Registry(world);
        Assert.Equal(2, registry.WaypointsCount);
        // Unlike the monster's own list, the registry has W0 first, as the scene does.
        Assert.Equal("W0", registry.GetWaypoint(0)!.Name);
        // An index equal to the count gives null instead of throwing.
        Assert.Null(registry.GetWaypoint(2));
        Assert.Equal("Patrool", ai.currentAction?.Name);
        // Swing is authored inactive, so finding it active shows that the call, its target and its
        // boolean argument were all bound.
        ai.onHit.Invoke();
        Assert.True(world.Find("Swing")!.ActiveSelf);

        // The count starts at 7 although this level holds a single note; each pickup takes one
        // off. Stalker is authored inactive and was switched on by the hunt as its GauntMan1.
        Assert.Equal(7, GauntZP.mainCount);
        Assert.True(world.Find("Stalker")!.ActiveSelf);
        world.Find("Note")!.GetComponent<ZPPicap>()!.Picap();
        Assert.Equal(6, GauntZP.mainCount);
        // The YAML key is Pauk but the member is Spider: C# does not let a member carry the name
        // of its enclosing type, so this binding depends on a name mapping.
        Assert.Same(world.Find("Stalker"), world.Find("Spider")!.GetComponent<Pauk>()!.Spider);
        var gaunt = world.Find("Gaunt")!.GetComponent<Gaunt>()!;
        // 5 must survive as authored; only a cool-down of zero is expected to turn into 20, as the
        // Gaunt tests show.
        Assert.Equal(5f, gaunt.coolDown);
        Assert.False(gaunt.NoKill);
    }
}
