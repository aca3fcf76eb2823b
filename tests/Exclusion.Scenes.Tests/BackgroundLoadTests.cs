/*
 * Checks when a background load swaps the old scene for the new one, and that re-reading a file or
 * building in slices gives the right objects. The load tests start from scene A, register a
 * preparer whose task decides when B is ready, then step frames by hand and look at the active
 * scene. The other two work on a file in a temporary folder and on the scene reader directly.
 */
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

/// <summary>Background loads read on a worker, wait for what subsystems prepare, and never lose the old scene early.</summary>
public class BackgroundLoadTests
{
    [Fact]
    public void In_the_window_a_load_swaps_once_its_preparation_is_done_and_the_old_scene_runs_meanwhile()
    {
        var w = new TestWorld();
        Assert.True(w.Scenes.LoadImmediately("A"));
        w.Scenes.DeterministicLoads = false;
        var gate = new TaskCompletionSource();
        LoadedScene? prepared = null;
        w.Scenes.AddPreparer(scene => { prepared = scene; return gate.Task; });

        var op = w.Scenes.LoadSceneAsync("B");
        var alpha = w.Component<Probe>("/Alpha");
        // The worker finishes its read at no fixed frame, so frames are stepped until the preparer
        // has been called; the limit of 200 turns a load that never gets there into a failure
        // instead of a hang.
        for (int i = 0; i < 200 && prepared == null; i++) { w.Frame(); Thread.Sleep(1); }
        Assert.NotNull(prepared);
        Assert.Equal("B", prepared!.Name);

        int updates = alpha.updates;
        w.Frames(10);
        Assert.False(op.IsDone);
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        Assert.Equal(updates + 10, alpha.updates);

        gate.SetResult();
        w.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Deterministic_loads_wait_for_their_preparation_and_swap_on_the_fixed_frame()
    {
        var w = new TestWorld();
        Assert.True(w.Scenes.LoadImmediately("A"));
        w.Scenes.AsyncLoadFrames = 3;
        w.Scenes.AddPreparer(_ => Task.Delay(150));

        var op = w.Scenes.LoadSceneAsync("B");
        // Two of the three frames pass without a swap; the third has to wait out whatever remains
        // of the 150 ms, since the swap may come neither earlier nor later.
        w.Frames(2);
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        w.Frame();
        Assert.True(op.IsDone);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_scene_loaded_again_is_read_afresh_when_its_file_changed()
    {
        var dir = Directory.CreateTempSubdirectory("exclusion-scenes-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "scenes"));
            var file = Path.Combine(dir.FullName, "scenes", "Room.yaml");
            File.WriteAllText(file, "objects:\n  - name: First\n");
            var world = new World();
            var loop = new GameLoop(world);
            var scenes = new SceneManager(world, loop, new ContentLibrary(dir.FullName));

            Assert.True(scenes.LoadImmediately("Room"));
            Assert.NotNull(world.Find("/First"));
            Assert.True(scenes.LoadImmediately("Room")); // from the parsed copy
            Assert.NotNull(world.Find("/First"));

            File.WriteAllText(file, "objects:\n  - name: Second\n");
            // Moves the timestamp clearly ahead, as two writes this close together can carry the
            // same one.
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(1));
            Assert.True(scenes.LoadImmediately("Room"));
            Assert.Null(world.Find("/First"));
            Assert.NotNull(world.Find("/Second"));
        }
        finally { dir.Delete(recursive: true); }
    }

    [Fact]
    public void A_scene_built_a_slice_at_a_time_is_the_scene_built_at_once()
    {
        var w = new TestWorld();
        var parsed = w.Scenes.Reader.ParseScene("B");
        var build = w.Scenes.Reader.BeginScene(parsed);
        // Starts at 1 because the call that returns true never reaches the increment: three roots
        // give two falses and a true, so 3. An empty scene still takes that one call, hence the
        // Math.Max below.
        int steps = 1;
        while (!build.Step(TimeSpan.Zero)) steps++; // one top-level object a step
        var whole = w.Scenes.Reader.BuildScene(parsed);

        Assert.Equal(whole.Roots.Count, build.Result!.Roots.Count);
        Assert.Equal(Math.Max(1, whole.Roots.Count), steps);
        Assert.Equal(whole.Roots.Select(r => r.Name), build.Result.Roots.Select(r => r.Name));
        Assert.True(build.Step(TimeSpan.Zero)); // done stays done
    }
}
