namespace Exclusion.Engine;

/// <summary>Points in the frame where subsystems plug in, in frame order.</summary>
public enum FrameStage
{
    /// <summary>Once per fixed step, after the fixed-step callbacks: the physics step and its trigger and collision callbacks.</summary>
    FixedStep,
    /// <summary>After the fixed steps: taps and clicks on colliders and UI elements.</summary>
    Pointer,
    /// <summary>After per-frame callbacks and routines: navigation agents move.</summary>
    Navigation,
    /// <summary>After navigation: clip players and animators evaluate.</summary>
    Animation,
    /// <summary>After the late callbacks and the overlay, before destroyed objects go.</summary>
    EndOfFrame,
    /// <summary>Last of all: scene replacement and load progress.</summary>
    SceneLoading,
}

/// <summary>
/// The frame: input, time, fixed steps, pointer, first-frame and per-frame callbacks, routines and
/// delayed calls, navigation, animation, late callbacks, two overlay passes, end of frame.
/// Owns the world's clock; hosts (the desktop window, the headless runner) call <see cref="Frame"/>.
/// </summary>
public sealed class GameLoop
{
    private readonly List<Action>[] _hooks;
    private double _fixedAccumulator;

    public GameLoop(World world)
    {
        World = world;
        _hooks = new List<Action>[Enum.GetValues<FrameStage>().Length];
        for (int i = 0; i < _hooks.Length; i++) _hooks[i] = new List<Action>();
    }

    public World World { get; }
    /// <summary>The most fixed steps one frame may run; a slower machine runs the game slower instead.</summary>
    public int MaxFixedStepsPerFrame { get; set; } = 8;
    public int FixedStepsLastFrame { get; private set; }

    /// <summary>Registers a subsystem's work at a stage of the frame; hooks run in registration order.</summary>
    public void AddHook(FrameStage stage, Action hook) => _hooks[(int)stage].Add(hook);
    public void RemoveHook(FrameStage stage, Action hook) => _hooks[(int)stage].Remove(hook);

    /// <summary>Runs one frame of <paramref name="realDelta"/> real seconds.</summary>
    public void Frame(double realDelta)
    {
        var w = World;
        var time = w.Time;

        // 1. Input and time.
        w.Input.Latch();
        time.BeginFrame(realDelta);

        // 2. Fixed steps. Components created since the last frame get their first-frame call
        // before their first fixed step, as they would before their first per-frame call.
        RunStarts(w);
        _fixedAccumulator += time.DeltaTime;
        int steps = 0;
        var fixedDt = time.FixedDeltaTime;
        while (_fixedAccumulator >= fixedDt - 1e-7 && steps < MaxFixedStepsPerFrame)
        {
            _fixedAccumulator -= fixedDt;
            steps++;
            time.InFixedStep = true;
            time.FixedTime += fixedDt;
            var list = w.FixedUpdateList;
            for (int i = 0, n = list.Capacity; i < n; i++)
            {
                var c = list[i];
                if (c == null || !c.Started) continue;
                try { c.FixedUpdate(); } catch (Exception e) { w.LogCallbackError(c, "FixedUpdate", e); }
            }
            RunHooks(FrameStage.FixedStep);
            time.InFixedStep = false;
            w.Routines.FixedSteps++;
        }
        if (steps == MaxFixedStepsPerFrame && _fixedAccumulator > fixedDt) _fixedAccumulator = 0; // drop the backlog
        FixedStepsLastFrame = steps;

        // 3. Pointer.
        RunHooks(FrameStage.Pointer);

        // 4. First frames, per-frame callbacks, routines, delayed calls.
        RunStarts(w);
        var updates = w.UpdateList;
        // Components that join a phase during its pass (enabled by a callback) wait for the next
        // frame: walking to the growing end could run one forever if two keep re-enabling each other.
        for (int i = 0, n = updates.Capacity; i < n; i++)
        {
            var c = updates[i];
            if (c == null || !c.Started) continue;
            try { c.Update(); } catch (Exception e) { w.LogCallbackError(c, "Update", e); }
        }
        w.Routines.Tick();
        w.DelayedCalls.Tick();

        // 5. Navigation, animation, late callbacks.
        RunHooks(FrameStage.Navigation);
        RunHooks(FrameStage.Animation);
        var lates = w.LateUpdateList;
        for (int i = 0, n = lates.Capacity; i < n; i++)
        {
            var c = lates[i];
            if (c == null || !c.Started) continue;
            try { c.LateUpdate(); } catch (Exception e) { w.LogCallbackError(c, "LateUpdate", e); }
        }

        // 6. Two overlay passes.
        w.Overlay.BeginFrame();
        RunOverlayPass(w, OverlayPass.Layout);
        RunOverlayPass(w, OverlayPass.Draw);

        // 7. End of frame.
        RunHooks(FrameStage.EndOfFrame);
        w.ProcessDestroys();
        RunHooks(FrameStage.SceneLoading);
        w.CompactPhases();
        w.Input.ReleaseTaps();
        w.Prefs.Commit();
    }

    private static void RunStarts(World w)
    {
        var pending = w.PendingStart;
        // Index loop: a Start may enable or create more components, which start in this same pass.
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            c.StartPending = false;
            if (c.Started || !c.IsActiveAndEnabled) continue;
            c.Started = true;
            w.Guard(c, "Start", static x => x.Start());
        }
        pending.Clear();
    }

    private static void RunOverlayPass(World w, OverlayPass pass)
    {
        w.Overlay.Pass = pass;
        w.Overlay.PassesThisFrame++;
        var list = w.OverlayList;
        for (int i = 0, n = list.Capacity; i < n; i++)
        {
            var c = list[i];
            if (c == null || !c.Started) continue;
            try { c.OnOverlay(); } catch (Exception e) { w.LogCallbackError(c, "OnOverlay", e); }
        }
    }

    private void RunHooks(FrameStage stage)
    {
        var hooks = _hooks[(int)stage];
        for (int i = 0; i < hooks.Count; i++)
        {
            try { hooks[i](); }
            catch (Exception e) { World.Log.Error($"The {stage} stage failed: {e.GetType().Name}: {e.Message}\n{e.StackTrace}"); }
        }
    }
}
