/*
 * Reads one creature prefab from an inline YAML string and checks that the authored values reach
 * the live components. The text goes through SceneFileReader into a template, World.Spawn turns
 * that into a creature on the NavFixture floor, and one frame runs before the fields are compared.
 * Two more frames then show that the patrol works with the references it was given, because the
 * agent gets a path to the first waypoint.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Game.Ai.Utility;
using Exclusion.Navigation;

namespace Exclusion.Game.Ai.Tests.Behaviours;

/// <summary>The behaviours read from a scene file by their authored names, as scenes will place them.</summary>
public sealed class BehaviourSceneFileTests
{
    /// <summary>
    /// Component types and fields are matched by these exact spellings, so a renamed field needs
    /// the same change here. The test expects ".:PatroolCreatureBehaviour" to give the component on
    /// the creature itself, and "./A" the child of that name.
    /// </summary>
    private const string Creature = """
        name: Creature
        components:
          - type: NavMeshAgent
            speed: 3
            stoppingDistance: 0.2
          - type: CreatureBrain
            defaultBehaviour: ".:PatroolCreatureBehaviour"
            currentBehaviour: ".:PatroolCreatureBehaviour"
          - type: PatroolCreatureBehaviour
            mode: Backward
            stoppingChance: 0
            patroolPoints: [./A, ./B]
          - type: FollowTargetBehaviour
            followDistance: 6
          - type: BasicAttackCreatureBehaviour
            maxDamageAmount: 30
            runAwayAfterAttack: true
          - type: CallForHelpBehaviour
            callForHelpRadius: 12
          - type: StunBehaviour
            stunChance: 0.25
          - type: CamuflageBehaviour
          - type: StayStillCreatureBehaviour
          - type: OffMeshLinkController
            beforeLinkUsageDelay: 0.1
          - type: AnimationController
            crossFade: 0.25
          - type: Utility.DelayedInvoker
            delay: 2
        children:
          - name: A
            position: [3, 0, 0]
          - name: B
            position: [0, 0, 3]
        """;

    [Fact]
    public void A_creature_with_every_behaviour_binds_its_fields_and_patrols()
    {
        var f = new NavFixture();
        var format = new SceneFormat();
        f.World.SetService(format);
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "exclusion-ai-behaviour-tests-empty"));
        var reader = new SceneFileReader(content, new AssetRegistry(content), format, f.World);

        var template = reader.ReadPrefabText(Creature, "Creature.yaml", "Creature");
        // The middle of the 40 x 40 m floor puts A near (23, 0, 20) and B near (20, 0, 23), both
        // well inside the mesh.
        var creature = f.World.Spawn(template, new Vector3(20, 0, 20), Quaternion.Identity);
        f.Frames(1);

        var brain = creature.GetComponent<CreatureBrain>()!;
        var patrol = creature.GetComponent<PatroolCreatureBehaviour>()!;
        Assert.Same(patrol, brain.currentBehaviour);
        Assert.Same(patrol, brain.defaultBehaviour);
        Assert.Equal(PatroolMode.Backward, patrol.mode);
        Assert.Equal(new[] { "A", "B" }, patrol.patroolPoints.Select(p => p.SceneObject.Name));
        Assert.Equal(6f, creature.GetComponent<FollowTargetBehaviour>()!.followDistance);
        var attack = creature.GetComponent<BasicAttackCreatureBehaviour>()!;
        Assert.Equal(30f, attack.maxDamageAmount);
        Assert.True(attack.runAwayAfterAttack);
        // The YAML has no initialSpeed or initialStoppingDistance. The expected 3 and 0.2 are the
        // speed and stoppingDistance of the NavMeshAgent entry, so the attack must have picked
        // them up from the agent.
        Assert.Equal(3f, attack.initialSpeed);
        Assert.Equal(0.2f, attack.initialStoppingDistance);
        Assert.Equal(12f, creature.GetComponent<CallForHelpBehaviour>()!.callForHelpRadius);
        Assert.Equal(0.25f, creature.GetComponent<StunBehaviour>()!.stunChance);
        Assert.Equal(0.1f, creature.GetComponent<OffMeshLinkController>()!.beforeLinkUsageDelay);
        Assert.Equal(0.25f, creature.GetComponent<AnimationController>()!.crossFade);
        Assert.Equal(2f, creature.GetComponent<DelayedInvoker>()!.delay);

        // The creature heads for the first waypoint (a child, so it moves a little with the creature).
        var agent = creature.GetComponent<NavMeshAgent>()!;
        f.Frames(2);
        Assert.True(agent.HasPath);
        Assert.InRange(Vector3.Distance(patrol.patroolPoints[0].Position, agent.Destination), 0f, 0.5f);
        // Leaving off the first letter matches both "Error" and "error" in a case-sensitive
        // search.
        Assert.DoesNotContain(f.World.Log.Lines, l => l.Contains("rror"));
    }
}
