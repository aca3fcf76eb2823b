/*
 * Reads a creature prefab from YAML text, spawns it and runs it for a frame, to prove that the
 * authored names reach the component fields and that the parts work together afterwards. The
 * reader turns the text into a template, World.Spawn makes the creature from it, and
 * GameLoop.Frame brings the components to life. Values are therefore checked after the first
 * frame, and damage is dealt last because it destroys the creature.
 */
using Exclusion.Engine;
using Exclusion.Game.Ai.Decorations;
using Exclusion.Game.Ai.Sensors;
using Exclusion.Physics;

namespace Exclusion.Game.Ai.Tests;

/// <summary>The creature components read from a scene file by their authored names, as the lead will place them.</summary>
public sealed class SceneFileTests
{
    /// <summary>
    /// The keys must match the component fields letter for letter, odd spellings included. A dot
    /// refers to the object that holds the component, and the reader picks whatever the field's
    /// type asks for: a behaviour for the brain, a transform for the eyes.
    /// </summary>
    private const string Creature = """
        name: Creature
        components:
          - type: CreatureBrain
            defaultBehaviour: .
            currentBehaviour: .
          - type: RoutineBehaviour
          - type: CreatureHealth
            health: 40
            onDeath:
              - { target: ., call: Die }
          - type: DeathHandler
          - type: Destructable
            maxHealth: 50
            currentHealthPercent: 60
          - type: Regenerator
            amount: 2
        children:
          - name: Eyes
            components:
              - type: CreatureEyes
                lostOfTrackPerioud: 3
                visibilityBlockingMask: Default
                raycastPosition: .
              - type: SphereCollider
                radius: 12
                isTrigger: true
          - name: Senses
            components:
              - type: VisualSensor
                minHole: 0.2
                visibilityBlockers: Everything
              - type: AudioSensor
                threshold: 4
          - name: Head
            components:
              - type: CreatureDamageTransferer
                damageMultiplier: 3
        """;

    [Fact]
    public void A_creature_prefab_binds_every_authored_field_and_comes_alive()
    {
        var world = new World();
        var loop = new GameLoop(world);
        var format = new SceneFormat();
        // The world and the reader share this one format instance.
        world.SetService(format);
        PhysicsWorld.Install(world, loop);
        // The prefab text is handed over directly, so the test needs no content file from this
        // folder.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-ai-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), format, world);

        var template = reader.ReadPrefabText(Creature, "Creature.yaml", "Creature");
        var creature = world.Spawn(template);
        loop.Frame(1.0 / 60);

        var brain = creature.GetComponent<CreatureBrain>()!;
        var patrol = creature.GetComponent<RoutineBehaviour>()!;
        Assert.Same(patrol, brain.currentBehaviour);
        Assert.Same(patrol, brain.defaultBehaviour);
        // The same behaviour is authored as both default and current, yet it must be started only
        // once.
        Assert.Equal(1, patrol.Starts);
        var eyes = creature.GetComponentInChildren<CreatureEyes>()!;
        Assert.Equal(3f, eyes.lostOfTrackPerioud);
        // The layer name Default becomes bit 0 of the mask, which gives the value 1.
        Assert.Equal(1, eyes.visibilityBlockingMask.value);
        Assert.Same(eyes.Transform, eyes.raycastPosition);
        var sight = creature.GetComponentInChildren<VisualSensor>()!;
        Assert.Equal(0.2f, sight.minHole);
        Assert.Equal(LayerMask.Everything, sight.visibilityBlockers);
        Assert.Equal(4f, creature.GetComponentInChildren<AudioSensor>()!.threshold);
        Assert.Equal(30f + 2f / 60, creature.GetComponent<Destructable>()!.HealthAmount, 3); // 60 % of 50, one frame regenerated

        // The head triples a 5-point hit; the 40-point creature dies on the third and is removed.
        var head = creature.GetComponentInChildren<CreatureDamageTransferer>()!;
        head.Damage(5, null);
        head.Damage(5, null);
        // Two hits of 5 * 3 = 15 take 30 from the authored 40. The third would bring it to -5, so
        // onDeath fires and calls Die on the creature's own object.
        Assert.Equal(10f, creature.GetComponent<CreatureHealth>()!.currentHealth);
        head.Damage(5, null);
        loop.Frame(1.0 / 60);
        Assert.True(creature.IsDestroyed);
    }
}
