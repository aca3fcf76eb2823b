/*
 * Runs the monster against installed physics instead of hand-made trigger calls. The player is
 * first kept out of range, then moved inside it, and one chase must both hurt the player and carry
 * the monster through a volume lying between them.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters.Tests;

/// <summary>The monster as a scene places it, with real physics: its sight range and a monster volume are met through trigger events.</summary>
public sealed class PhysicsIntegrationTests
{
    [Fact]
    public void A_player_walking_into_sight_range_is_chased_and_the_chase_sets_off_a_monster_volume_on_the_way()
    {
        var w = new MonsterWorld();
        var physics = PhysicsWorld.Install(w.World, w.Game.Loop);
        var ai = w.Monster(new Vector3(-8, 0, 0), m =>
        {
            m.visibleStoppingDistance = 0.5f;
            m.damage = 5;
            // Equal bounds leave no random spread, and 100 seconds outlasts the roughly 6.5
            // seconds simulated here.
            m.minPatroolDelay = m.maxPatroolDelay = 100;
        });
        // Raising the centre by 0.9, half the height, stands the capsule on the floor from y 0 to
        // 1.8, within the volume's 0 to 2.
        ai.SceneObject.AttachComponent(new CapsuleCollider { radius = 0.4f, height = 1.8f, center = new Vector3(0, 0.9f, 0) });

        var on = w.Game.Obj("On", false);
        var volume = new SceneObject("Volume");
        volume.Transform.LocalPosition = new Vector3(0, 1, 0);
        volume.AttachComponent(new BoxCollider { size = new Vector3(1, 2, 6), isTrigger = true });
        volume.AttachComponent(new MonstrDead { onl = on });
        w.World.Add(volume);

        // 28 units from the monster at x = -8, far outside the eyes' radius of 10.
        var player = w.Player(new Vector3(20, 0, 0));
        w.Run(0.5);
        Assert.Empty(player.Hits);
        Assert.Equal("Patrool", ai.currentAction?.Name);

        // The distance is now 9.5. The volume covers x from -0.5 to 0.5, so a straight chase has
        // to cross it.
        player.Position = new Vector3(1.5f, 0, 0); // inside the 10-unit sight range, beyond the volume
        Assert.True(w.RunUntil(() => player.Hits.Count > 0, 6), $"monster at {ai.Transform.Position}, doing {ai.currentAction?.Name}");
        Assert.True(on.ActiveSelf, "the monster passed through the volume");
        Assert.True(volume.IsDestroyed);
        _ = physics;
    }
}
