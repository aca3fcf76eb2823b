/*
 * Checks how sound events travel from the squad controller to the listeners in a world. Listeners
 * join the controller that SquadController.For returns for their world, and CreateSoundEvent
 * raises their heard count when they are enabled and in range. The tests cover the range limit, a
 * disabled listener, an unusable position and the order in which objects wake.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Packages.Squad;

namespace Exclusion.Packages.Tests;

public class SquadTests
{
    [Fact]
    public void A_sound_event_reaches_the_listeners_inside_its_radius_only()
    {
        var world = new World();
        SquadSoundListener Listener(string name, Vector3 at)
        {
            var obj = new SceneObject(name);
            obj.Transform.LocalPosition = at;
            var l = obj.AddComponent<SquadSoundListener>();
            world.Add(obj);
            return l;
        }
        var near = Listener("Near", new Vector3(3, 0, 0));
        var edge = Listener("Edge", new Vector3(0, 0, 5));
        // Against a radius of 5, the distances are 3 (heard), exactly 5 (heard, so the limit is
        // inclusive) and 5.1 (not heard). The fourth listener is well inside at 1, so being
        // disabled is what keeps it silent.
        var far = Listener("Far", new Vector3(5.1f, 0, 0));
        var asleep = Listener("Asleep", new Vector3(1, 0, 0));
        asleep.Enabled = false;
        var heardAt = new List<Vector3>();
        near.onSoundHeard.AddListener(heardAt.Add);

        SquadController.For(world).CreateSoundEvent(Vector3.Zero, 5f);

        Assert.Equal((1, 1, 0, 0), (near.HeardCount, edge.HeardCount, far.HeardCount, asleep.HeardCount));
        Assert.Equal(new[] { Vector3.Zero }, heardAt);
        Assert.Equal(5f, near.LastHeard!.Value.Radius);

        SquadController.For(world).CreateSoundEvent(new Vector3(float.NaN, 0, 0), 100f); // a broken sound is dropped
        Assert.Equal(1, near.HeardCount);
    }

    [Fact]
    public void The_scene_controller_is_the_one_listeners_join_even_before_it_wakes()
    {
        var world = new World();
        var scene = new SceneObject("Scene");
        var listenerObj = new SceneObject("Soldier");
        var listener = listenerObj.AddComponent<SquadSoundListener>();
        listenerObj.Transform.SetParent(scene.Transform);
        var controllerObj = new SceneObject("Squad");
        var controller = controllerObj.AddComponent<SquadController>();
        controllerObj.Transform.SetParent(scene.Transform);
        // Adding the root brings in both children, the listener's being attached first. The count
        // of 1 below shows that it joined this controller and not another one.
        world.Add(scene); // the listener wakes first

        Assert.Same(controller, SquadController.For(world));
        controller.CreateSoundEvent(Vector3.Zero, 1f);
        Assert.Equal(1, listener.HeardCount);
    }
}
