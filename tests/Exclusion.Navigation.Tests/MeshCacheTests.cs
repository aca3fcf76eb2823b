using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Navigation.Tests;

/// <summary>A level's mesh is built once: a reload takes it back, and a background load has it built ahead.</summary>
public class MeshCacheTests
{
    [Fact]
    public void The_same_geometry_takes_back_its_mesh_without_what_the_last_visit_added()
    {
        var s = new TestLevels.Scene();
        s.Surface(new Vector3(5, -0.5f, 5), new Vector3(10, 1, 10));
        var first = s.Nav.Mesh;
        first.AddLink(new Vector3(1, 0, 1), new Vector3(8, 0, 8));
        first.SetAreaCost(NavAreas.Walkable, 4f);

        s.Nav.MarkDirty();
        Assert.Same(first, s.Nav.Mesh);
        Assert.Equal(0, first.LinkCount);
        Assert.Equal(1f, first.GetAreaCost(NavAreas.Walkable));

        // Changed geometry is a different mesh.
        s.Obstacle(new Vector3(5, 1, 5), new Vector3(2, 2, 2));
        s.Nav.MarkDirty();
        Assert.NotSame(first, s.Nav.Mesh);
    }

    [Fact]
    public async Task A_scene_prepared_ahead_arrives_with_its_mesh_built()
    {
        var s = new TestLevels.Scene();
        // Trees not yet in the world, as a background load has them: one floor, one box on it, one switched off.
        var floor = new SceneObject("Floor");
        floor.Transform.Position = new Vector3(5, -0.5f, 5);
        floor.AddComponent<NavSurface>().Size = new Vector3(10, 1, 10);
        var box = new SceneObject("Box");
        box.Transform.Position = new Vector3(5, 1, 5);
        box.AddComponent<NavObstacle>().Size = new Vector3(2, 2, 2);
        var hidden = new SceneObject("Hidden");
        hidden.AddComponent<NavObstacle>().Size = new Vector3(3, 2, 3);
        hidden.SetActive(false);
        SceneObject[] roots = [floor, box, hidden];

        var build = s.Nav.PrepareAhead(roots);
        Assert.NotNull(build);
        var ahead = await (Task<NavMesh>)build!;

        foreach (var r in roots) s.World.Add(r);
        Assert.Same(ahead, s.Nav.Mesh);
        Assert.False(s.Nav.Mesh.SamplePosition(new Vector3(5, 0, 5), out _, 0.3f, NavAreas.AllAreas)); // under the box
        Assert.True(s.Nav.Mesh.SamplePosition(new Vector3(1, 0, 1), out _, 0.3f, NavAreas.AllAreas));
        Assert.Null(s.Nav.PrepareAhead(roots)); // nothing new to build
    }

    [Fact]
    public async Task In_the_window_a_scene_that_changed_as_it_started_uses_its_ahead_mesh_until_the_new_one_is_built()
    {
        var s = new TestLevels.Scene();
        var content = Directory.CreateTempSubdirectory("exclusion-nav-");
        try
        {
            Directory.CreateDirectory(Path.Combine(content.FullName, "scenes"));
            var scenes = new SceneManager(s.World, s.Loop, new ContentLibrary(content.FullName)) { DeterministicLoads = false };
            var floor = new SceneObject("Floor");
            floor.Transform.Position = new Vector3(5, -0.5f, 5);
            floor.AddComponent<NavSurface>().Size = new Vector3(10, 1, 10);
            var box = new SceneObject("Box");
            box.Transform.Position = new Vector3(2, 1, 2);
            box.AddComponent<NavObstacle>().Size = new Vector3(2, 2, 2);
            var ahead = await (Task<NavMesh>)s.Nav.PrepareAhead([floor, box], "Room")!;

            s.World.ActiveSceneName = "Room";
            s.World.Add(floor);
            s.World.Add(box);
            box.Transform.Position = new Vector3(8, 1, 8); // what a component might do as the scene starts
            Assert.Same(ahead, s.Nav.Mesh);
            int version = s.Nav.MeshVersion;

            // The worker takes real time: frames go on meanwhile.
            for (int i = 0; i < 500 && s.Nav.MeshVersion == version; i++) { s.Loop.Frame(1 / 60.0); Thread.Sleep(10); }
            Assert.NotEqual(version, s.Nav.MeshVersion);
            Assert.True(s.Nav.Mesh.SamplePosition(new Vector3(2, 0, 2), out _, 0.3f, NavAreas.AllAreas)); // the old place is open
            Assert.False(s.Nav.Mesh.SamplePosition(new Vector3(8, 0, 8), out _, 0.3f, NavAreas.AllAreas)); // the new one is not
            _ = scenes;
        }
        finally { content.Delete(recursive: true); }
    }
}
