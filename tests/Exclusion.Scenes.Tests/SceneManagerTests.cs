/*
 * Checks how SceneManager swaps scenes: when a load takes effect within a frame, which objects
 * outlive it, and what a failed load leaves behind. StartIn gives a test a world already running a
 * scene; the test then asks for a load, steps frames by hand, and reads the outcome from the
 * world's log, the Loaded list and the fields of probe components. Other tests read a scene from
 * inline YAML, and some of those hand its roots to SceneManager.AddToWorld. Frames pass when a
 * test calls for them, so the number stepped before an assertion is part of what it checks.
 */
using Exclusion.Engine;

namespace Exclusion.Scenes.Tests;

public class SceneManagerTests
{
    /// <summary>
    /// The extra frame lets the scene's Start callbacks run, so the log and update counts a test
    /// takes as its baseline are already settled.
    /// </summary>
    private static TestWorld StartIn(string scene)
    {
        var w = new TestWorld();
        Assert.True(w.Scenes.LoadImmediately(scene));
        w.Frame();
        return w;
    }

    /// <summary>
    /// The object belongs to no scene file and is marked to outlive loads; its probe logs under
    /// "K". Made after StartIn's frame, it gets its Start in the next frame the test steps.
    /// </summary>
    private static SceneObject Keeper(TestWorld w)
    {
        var keeper = w.World.Create("Keeper");
        keeper.KeepAcrossLoads = true;
        keeper.AddComponent<Probe>().label = "K";
        return keeper;
    }

    [Fact]
    public void A_synchronous_load_replaces_the_scene_at_the_end_of_the_frame()
    {
        var w = StartIn("A");
        var keeper = Keeper(w);
        var alpha = w.Component<Probe>("/Alpha");
        var updatesBefore = alpha.updates;
        // A marker in the log, so the order check below can skip what setup wrote.
        w.World.Log.Info("-- load");

        w.Scenes.LoadScene("B");
        // The request alone changes nothing: A stays active until the frame has run.
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        w.Frame();

        Assert.Equal(updatesBefore + 1, alpha.updates); // the old scene ran its last frame
        Assert.True(alpha.SceneObject.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.Equal("B", w.World.ActiveSceneName);
        Assert.Equal(new[] { "A", "B" }, w.Loaded);

        var sinceLoad = w.World.Log.Lines.SkipWhile(l => l != "-- load").Skip(1).ToList();
        // The exact order matters: K starts within the frame, then A is destroyed, then B's
        // objects wake and are enabled, and the load is announced last. No "start B1" appears, as
        // new objects start in the following frame.
        Assert.Equal(new[] { "start K", "destroy A", "awake B1", "enable B1", "awake B2", "enable B2", "Loaded scene 'B'" }, sinceLoad);

        w.Frame();
        Assert.Contains("start B1", w.World.Log.Lines);
        Assert.Equal("B", w.World.Find("/Beta")!.SceneName);
    }

    [Fact]
    public void Steps_after_a_synchronous_load_never_run()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - name: L
                components:
                  - { type: Loader, target: B }
            """);
        SceneManager.AddToWorld(w.World, scene.Roots);
        // Held from before the load, because the object is gone from the world afterwards while
        // its fields can still be read.
        var loader = scene.Roots[0].GetComponent<Loader>()!;
        w.Frames(3);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        // The loader's flag is set after a wait that follows LoadScene. Its object is not kept, so
        // the swap destroys it and the routine never gets past that wait.
        Assert.False(loader.stepAfterLoadRan);
    }

    [Fact]
    public void An_asynchronous_load_keeps_the_old_scene_running_until_it_completes()
    {
        var w = StartIn("A");
        w.Scenes.AsyncLoadFrames = 3;
        var alpha = w.Component<Probe>("/Alpha");
        var keeper = Keeper(w);
        var progress = new List<float>();

        var op = w.Scenes.LoadSceneAsync("B");
        var updates = alpha.updates;
        // With AsyncLoadFrames at 3, these are the two frames before the swap; the old scene must
        // update once in each.
        for (int frame = 1; frame <= 2; frame++)
        {
            w.Frame();
            Assert.False(op.IsDone);
            Assert.Equal("A", w.Scenes.ActiveSceneName);
            Assert.Equal(updates + frame, alpha.updates);
            progress.Add(op.Progress);
        }
        w.Frame();

        Assert.True(op.IsDone);
        // IsDone is also true for a load that failed, so success has to be asked for separately.
        Assert.True(((SceneLoadOperation)op).Succeeded);
        Assert.Equal(1f, op.Progress);
        // The values fit 0.9 × frame / 3, giving 0.3 and 0.6; 1 is reported once the load is done.
        // Rounding hides float error.
        Assert.Equal(new[] { 0.3f, 0.6f }, progress.Select(p => MathF.Round(p, 3)));
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.True(alpha.SceneObject.IsDestroyed);
        Assert.False(keeper.IsDestroyed);
        Assert.Single(w.LogLines("Loaded scene 'B'"));
    }

    [Fact]
    public void A_routine_on_a_kept_object_resumes_when_the_async_load_completes()
    {
        var w = StartIn("A");
        var keeper = w.World.Create("Keeper");
        keeper.KeepAcrossLoads = true;
        var loader = keeper.AddComponent<Loader>();
        // Setting the fields after AddComponent is early enough, since the loader reads them in
        // the routine that its Start begins.
        loader.target = "B";
        loader.async = true;

        w.Frames(5);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.True(loader.stepAfterLoadRan);
        Assert.True(loader.progress.Count >= 2);
        Assert.Equal(loader.progress.OrderBy(p => p), loader.progress); // never goes back
        // The routine records progress only while the operation is not done, so the final 1 never
        // enters the list.
        Assert.All(loader.progress, p => Assert.InRange(p, 0f, 0.9f));
    }

    [Theory]
    [InlineData("Nope", "Error: Cannot load scene 'Nope': there is no content/scenes/Nope.yaml.")]
    [InlineData("../A", "Error: Cannot load scene '../A': that is not a scene name.")]
    [InlineData("", "Error: Cannot load scene '': that is not a scene name.")]
    public void A_scene_that_does_not_exist_logs_one_line_and_changes_nothing(string name, string line)
    {
        var w = StartIn("A");
        var before = w.World.Log.Lines.Count;

        // This must log nothing: the check below allows exactly three lines, one for each of the
        // three load calls that follow.
        Assert.False(w.Scenes.SceneExists(name));
        w.Scenes.LoadScene(name);
        var op = (SceneLoadOperation)w.Scenes.LoadSceneAsync(name);
        Assert.False(w.Scenes.LoadImmediately(name));
        w.Frames(5);

        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        // A load refused at once is done without having progressed, so done does not imply a
        // progress of 1.
        Assert.Equal(0f, op.Progress);
        Assert.Equal(Enumerable.Repeat(line, 3), w.World.Log.Lines.Skip(before));
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        Assert.False(w.World.Find("/Alpha")!.IsDestroyed);
        Assert.Equal(new[] { "A" }, w.Loaded);
    }

    [Theory]
    [InlineData("OddKey", "Error: Cannot load scene 'OddKey': content/scenes/OddKey.yaml:2: has a mapping as a mapping key")]
    [InlineData("Fragile", "Error: Cannot load scene 'Fragile': ")]
    public void A_background_load_that_fails_is_reported_once_and_dropped(string scene, string start)
    {
        var w = StartIn("A");
        var op = (SceneLoadOperation)w.Scenes.LoadSceneAsync(scene);
        // Far more frames than one failure needs, so a load that stayed queued and was tried again
        // would log a second line and break the single-line check.
        w.Frames(20);

        Assert.Single(w.World.Log.Lines, l => l.StartsWith(start, StringComparison.Ordinal));
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.False(w.Scenes.IsLoading);
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        Assert.Equal(new[] { "A" }, w.Loaded);
    }

    [Fact]
    public void A_broken_scene_file_logs_where_and_the_current_scene_keeps_running()
    {
        var w = StartIn("A");
        var alpha = w.Component<Probe>("/Alpha");
        w.Scenes.LoadScene("Broken");
        var op = (SceneLoadOperation)w.Scenes.LoadSceneAsync("Broken");
        w.Frames(3);

        var expected = "Error: Cannot load scene 'Broken': content/scenes/Broken.yaml:6: objects[1].components[0].label: expected a text, found a list";
        // Two lines, one for the synchronous request and one for the asynchronous one.
        Assert.Equal(2, w.World.Log.Lines.Count(l => l == expected));
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal("A", w.Scenes.ActiveSceneName);
        Assert.False(alpha.SceneObject.IsDestroyed);
        // Inactive objects are searched too, or a leftover that was never activated would go
        // unnoticed.
        Assert.Null(w.World.Find("Fine", includeInactive: true)); // nothing half-loaded joined the world
        var updates = alpha.updates;
        w.Frame();
        Assert.Equal(updates + 1, alpha.updates);
    }

    [Fact]
    public void A_synchronous_load_supersedes_waiting_asynchronous_ones()
    {
        var w = StartIn("A");
        var op = (SceneLoadOperation)w.Scenes.LoadSceneAsync("Kinds");
        // The later synchronous request wins: the waiting operation ends as done but not
        // succeeded, and "Kinds" never shows up in Loaded, even after several more frames.
        w.Scenes.LoadScene("B");
        w.Frames(5);
        Assert.Equal("B", w.Scenes.ActiveSceneName);
        Assert.True(op.IsDone);
        Assert.False(op.Succeeded);
        Assert.Equal(new[] { "A", "B" }, w.Loaded);
    }

    [Fact]
    public void New_scenes_may_refer_to_objects_kept_across_loads()
    {
        var w = StartIn("A");
        var keeper = Keeper(w);
        keeper.Tag = "Kept";
        // References are resolved while the scene is read, so the keeper and its tag must exist by
        // now; the scene is never added to the world. The tag is quoted because YAML would take a
        // bare # after a space for a comment.
        var scene = w.Read("""
            objects:
              - name: Door
                components:
                  - { type: Everything, self: /Keeper, tagged: "#Kept" }
            """);
        var e = scene.Roots[0].GetComponent<Everything>()!;
        Assert.Same(keeper, e.self);
        Assert.Same(keeper, e.tagged);
    }

    [Fact]
    public void Every_object_of_a_scene_is_findable_before_creation_callbacks_run()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - name: First
                components:
                  - { type: Finder, look: Second }
              - name: Second
            """);
        // Finder searches from its Awake and no frame is stepped, so AddToWorld must register
        // Second, listed later, before it runs First's callbacks.
        SceneManager.AddToWorld(w.World, scene.Roots);
        Assert.True(scene.Roots[0].GetComponent<Finder>()!.found);
    }

    [Fact]
    public void Objects_marked_in_the_file_are_kept_across_loads()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - name: Fader
                keepAcrossLoads: true
            """);
        SceneManager.AddToWorld(w.World, scene.Roots);
        Assert.True(w.Scenes.LoadImmediately("B"));
        Assert.NotNull(w.World.Find("/Fader"));
    }

    /// <summary>
    /// The two switches differ: an inactive object holds back even Awake, while a disabled
    /// component on an active object still wakes but gets neither OnEnable nor Update.
    /// </summary>
    [Fact]
    public void Inactive_objects_and_disabled_components_load_without_their_callbacks()
    {
        var w = new TestWorld();
        var scene = w.Read("""
            objects:
              - name: Off
                active: false
                components:
                  - { type: Probe, label: off }
              - name: On
                components:
                  - { type: Probe, label: disabled, enabled: false }
            """);
        SceneManager.AddToWorld(w.World, scene.Roots);
        w.Frame();
        Assert.False(w.World.Find("/Off", includeInactive: true)!.ActiveSelf);
        Assert.DoesNotContain("awake off", w.World.Log.Lines);
        Assert.Contains("awake disabled", w.World.Log.Lines);
        Assert.DoesNotContain("enable disabled", w.World.Log.Lines);
        Assert.Equal(0, w.Component<Probe>("/On").updates);
    }
}
