/*
 * Checks that the per-world waypoint registry follows waypoints as they are destroyed and as
 * scenes change. The test drives a bare world and loop by hand and replaces the world's scene
 * loader with one that loads nothing but can raise the loaded event. The loader is put in place
 * before the registry is first asked for, so that the registry can hear it.
 */
using Exclusion.Engine;
using Exclusion.Game.Monsters.AI;

namespace Exclusion.Game.Monsters.Tests;

public sealed class WaypointRegistryTests
{
    /// <summary>A scene loader that only announces finished loads.</summary>
    private sealed class AnnouncingLoader : ISceneLoader
    {
        public string ActiveSceneName => "Test";
        public void LoadScene(string name) { }
        public IAsyncOperation LoadSceneAsync(string name) => throw new NotSupportedException();
        public bool SceneExists(string name) => true;
        public event Action<string>? SceneLoaded;
        /// <summary>
        /// Raises the event on demand; the null check covers the case of no subscriber.
        /// </summary>
        public void Announce(string name) => SceneLoaded?.Invoke(name);
    }

    [Fact]
    public void The_registry_drops_destroyed_waypoints_and_is_collected_again_after_a_scene_load()
    {
        var world = new World();
        var loop = new GameLoop(world);
        var loader = new AnnouncingLoader();
        world.Scenes = loader;
        Waypoint Add(string name) => world.Create(name).AddComponent<Waypoint>();
        var a = Add("A");
        var b = Add("B");
        var registry = Waypoint.Registry(world);
        Assert.Equal(2, registry.WaypointsCount);
        Assert.Same(b, registry.GetWaypoint(1));
        // An index out of range gives null and does not throw.
        Assert.Null(registry.GetWaypoint(-1));

        world.Destroy(a.SceneObject);
        // A frame is run after Destroy so that the removal takes effect; B then moves from index 1
        // to index 0.
        loop.Frame(1.0 / 60);
        Assert.Equal(1, registry.WaypointsCount);
        Assert.Same(b, registry.GetWaypoint(0));

        // A scene swap: the old waypoints go, the new scene's come alive, then the load is announced.
        world.Destroy(b.SceneObject);
        loop.Frame(1.0 / 60);
        var inactive = world.Create("Inactive");
        // A waypoint on an inactive object is not counted, which is why the total below is 1 and
        // not 2.
        inactive.SetActive(false);
        inactive.AddComponent<Waypoint>();
        loader.Announce("Next");
        // C is created after the announcement and is still counted, so the registry must not
        // settle its list for good at the moment of the event.
        var c = Add("C");
        Assert.Equal(1, registry.WaypointsCount);
        Assert.Same(c, registry.GetWaypoint(0));
    }
}
