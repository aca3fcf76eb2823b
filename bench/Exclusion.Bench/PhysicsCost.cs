/*
 * Measures the cost of physics steps and sweep queries on one shared PhysicsScene and turns the
 * result into an exit code. Run builds the scene with its settling steps done, times the steps,
 * times them again with sleeping off, then times three kinds of query and compares the two sphere
 * casts. The order matters, because the stepping runs change the scene while the queries read the
 * state those runs leave behind. MeasureSteps and MeasureQueries follow one pattern: collect
 * garbage, note the allocation counter and the clock, loop, then divide by the count.
 */
using System.Diagnostics;
using System.Globalization;
using Exclusion.Physics;

namespace Exclusion.Bench;

/// <summary>
/// The quick physics measurement: warm milliseconds per 50 Hz physics step (watchers moving, triggers
/// and their callbacks included) with where the time goes, then microseconds per ray cast and per
/// sphere cast across the level.
/// </summary>
public static class PhysicsCost
{
    /// <summary>
    /// Upper limits, inclusive, for the figures that decide the exit code: the average and the
    /// worst step in milliseconds, and the ray and sphere casts in microseconds.
    /// </summary>
    private const double StepTargetMs = 1.0, WorstStepTargetMs = 2.0, RayTargetUs = 3.0, SphereTargetUs = 5.0;

    /// <summary>
    /// Returns 0 within the targets and 1 outside them, which Program passes on as the process exit
    /// code. Needs a positive step count, since the averages divide by it.
    /// </summary>
    public static int Run(int steps)
    {
        var shape = PhysicsSceneShape.Standard;
        var scene = PhysicsScene.Build(shape);
        // The 500 printed here repeats the default of warmSteps in PhysicsScene.Build, which the
        // call above relies on; change the two together.
        Console.WriteLine(Inv($"Physics scene: {shape.StaticBoxes} static boxes, {shape.DynamicBodies} dynamic bodies, {shape.Triggers} trigger volumes, ",
                          $"{shape.Watchers} moving trigger-watchers; {scene.Physics.BodyCount} bodies, steps of {scene.StepSeconds * 1000:0} ms; ",
                          $"500 settling steps, {steps} measured."));

        var step = MeasureSteps(scene, steps);
        Print("physics step", step.MsPerStep, "ms", $"(worst {step.WorstMs:0.000} ms, {step.BytesPerStep:0.#} bytes/step)");
        var t = step.Parts;
        Console.WriteLine(Inv($"    sync-in {t.SyncIn:0.000}  simulate {t.Simulate:0.000}  sync-out {t.SyncOut:0.000}  triggers {t.Triggers:0.000}  ",
                              $"collisions {t.Collisions:0.000}  callbacks {t.Callbacks:0.000} ms"));
        Console.WriteLine($"    dynamic bodies awake: {scene.AwakeDynamicBodies} of {shape.DynamicBodies}; trigger callbacks per step: {step.CallbacksPerStep:0.#}");

        // Every dynamic body simulated: what a level full of thrown objects costs.
        scene.Physics.AllowSleeping = false;
        // Wakes the bodies that fell asleep during the earlier steps, so this run starts with them
        // being simulated. Kinematic watchers are left out because they are moved by their
        // component.
        foreach (var rb in scene.World.FindObjectsOfType<Rigidbody>()) if (!rb.isKinematic) rb.WakeUp();
        var allAwake = MeasureSteps(scene, Math.Min(steps, 1000));
        // Restores the setting before the queries. No step runs after this point, so the bodies
        // stay where the second run left them.
        scene.Physics.AllowSleeping = true;
        Print("  with sleeping off", allAwake.MsPerStep, "ms", $"(worst {allAwake.WorstMs:0.000} ms)");

        var ray = MeasureQueries(scene, scene.Raycast);
        Print("ray cast (30 m)", ray.MicrosecondsEach, "µs", $"({ray.BytesEach:0.#} bytes each, {ray.HitRate:P0} hit)");
        var sphere = MeasureQueries(scene, scene.SphereCast);
        Print("sphere cast (r 0.3, 30 m)", sphere.MicrosecondsEach, "µs", $"({sphere.BytesEach:0.#} bytes each, {sphere.HitRate:P0} hit)");
        var library = MeasureQueries(scene, scene.SphereCastByLibrary);
        Print("  by the library's sweep", library.MicrosecondsEach, "µs", $"({library.BytesEach:0.#} bytes each, {library.HitRate:P0} hit)");
        var agreement = CompareSphereCasts(scene);
        Console.WriteLine(Inv($"    the two agree on {agreement.SameCollider} of {PhysicsScene.QueryCount} colliders; largest differences: ",
                              $"distance {agreement.Distance:0.00000} m, point {agreement.Point:0.00000} m, normal {agreement.Normal:0.00000}"));

        // The run with sleeping off, the library's sweep and the agreement figures are printed but
        // not judged. The worst step counts by itself: an average of 0.4 ms with a single step of
        // 2.5 ms is outside the targets.
        var ok = step.MsPerStep <= StepTargetMs && step.WorstMs <= WorstStepTargetMs && ray.MicrosecondsEach <= RayTargetUs && sphere.MicrosecondsEach <= SphereTargetUs;
        var targets = $"at most {StepTargetMs} ms per step and {WorstStepTargetMs} ms for the worst, {RayTargetUs} µs per ray cast, {SphereTargetUs} µs per sphere cast";
        Console.WriteLine(ok ? $"Within the targets ({targets})." : $"OUTSIDE the targets ({targets}).");
        return ok ? 0 : 1;
    }

    public readonly record struct StepResult(double MsPerStep, double WorstMs, double BytesPerStep, double CallbacksPerStep, PhysicsStepTimings Parts);

    /// <summary>
    /// Steps the scene and averages the results over the given count, leaving the scene advanced by
    /// that many steps. Throws when the last frame did not run exactly one physics step.
    /// </summary>
    public static StepResult MeasureSteps(PhysicsScene scene, int steps)
    {
        Collect();
        double worst = 0, syncIn = 0, simulate = 0, syncOut = 0, triggers = 0, collisions = 0, callbacks = 0;
        // The counters have been running since the scene was built, so only the difference belongs
        // to this run. They are read before the allocation counter here and after it at the end,
        // which keeps the summing out of the byte figure.
        var callbacksBefore = scene.TriggerCallbacks;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (int i = 0; i < steps; i++)
        {
            var start = Stopwatch.GetTimestamp();
            scene.Step();
            // Times the whole frame, so the watchers' movement is included along with the physics
            // step.
            var ms = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            if (ms > worst) worst = ms;
            var p = scene.Physics.LastStepTimings;
            syncIn += p.SyncIn; simulate += p.Simulate; syncOut += p.SyncOut;
            triggers += p.Triggers; collisions += p.Collisions; callbacks += p.Callbacks;
        }
        // Spans the loop including its own clock reads and additions, so the average carries that
        // small overhead while the worst step does not.
        var elapsed = Stopwatch.GetElapsedTime(started).TotalMilliseconds;
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // The divisions below treat frames and physics steps as the same number; a frame with none
        // or two would make the per-step figures wrong.
        if (scene.Loop.FixedStepsLastFrame != 1)
            throw new InvalidOperationException($"A benchmark frame ran {scene.Loop.FixedStepsLastFrame} physics steps instead of one.");
        // The cast to double keeps fractions: 3,000 bytes over 2,000 steps gives 1.5, where
        // integer division would give 1.
        return new StepResult(elapsed / steps, worst, (double)bytes / steps, (double)(scene.TriggerCallbacks - callbacksBefore) / steps,
            new PhysicsStepTimings(syncIn / steps, simulate / steps, syncOut / steps, triggers / steps, collisions / steps, callbacks / steps));
    }

    public readonly record struct QueryResult(double MicrosecondsEach, double BytesEach, double HitRate);

    /// <summary>
    /// Calls the query with a rising index and counts the true results. The scene's query methods
    /// wrap the index at 1,024, so 200,000 calls go round the fixed set about 195 times.
    /// </summary>
    public static QueryResult MeasureQueries(PhysicsScene scene, Func<int, bool> query, int count = 200_000)
    {
        for (int i = 0; i < 10_000; i++) query(i); // warm
        Collect();
        int hits = 0;
        var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
        var started = Stopwatch.GetTimestamp();
        for (int i = 0; i < count; i++) if (query(i)) hits++;
        var elapsed = Stopwatch.GetElapsedTime(started);
        var bytes = GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
        // Milliseconds become microseconds before dividing: 600 ms over 200,000 queries is 3 µs
        // each. HitRate is a fraction from 0 to 1.
        return new QueryResult(elapsed.TotalMilliseconds * 1000 / count, (double)bytes / count, (double)hits / count);
    }

    public readonly record struct SweepAgreement(int SameCollider, double Distance, double Point, double Normal);

    /// <summary>Runs every sphere cast of the set both ways and reports how far the answers differ.</summary>
    public static SweepAgreement CompareSphereCasts(PhysicsScene scene)
    {
        int same = 0;
        double distance = 0, point = 0, normal = 0;
        for (int i = 0; i < PhysicsScene.QueryCount; i++)
        {
            var o = scene.QueryOrigins[i];
            var d = scene.QueryDirections[i];
            var fast = scene.Physics.SphereCast(o, PhysicsScene.SphereCastRadius, d, out var a, PhysicsScene.QueryDistance);
            var slow = scene.Physics.SphereCastByLibrary(o, PhysicsScene.SphereCastRadius, d, out var b, PhysicsScene.QueryDistance);
            // A differing hit result or a different collider counts as disagreement and is kept
            // out of the differences, which would otherwise compare hits on unrelated surfaces.
            if (fast != slow || (fast && a.collider != b.collider)) continue;
            same++;
            // Two misses agree, but leave no hit to compare.
            if (!fast) continue;
            // The three maxima are kept separately, so they may come from different casts.
            distance = Math.Max(distance, Math.Abs(a.distance - b.distance));
            point = Math.Max(point, (a.point - b.point).Length());
            normal = Math.Max(normal, (a.normal - b.normal).Length());
        }
        return new SweepAgreement(same, distance, point, normal);
    }

    /// <summary>
    /// The second collection reclaims objects whose finalizers ran after the first, so garbage from
    /// earlier work is less likely to be collected inside a timed loop.
    /// </summary>
    private static void Collect()
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
    }

    /// <summary>
    /// Taking FormattableString delays the formatting of the numbers until the invariant culture is
    /// applied here; a plain string parameter would receive them already formatted in the current
    /// culture.
    /// </summary>
    private static string Inv(params FormattableString[] parts) => string.Concat(parts.Select(p => p.ToString(CultureInfo.InvariantCulture)));

    private static void Print(string what, double value, string unit, string more) =>
        Console.WriteLine(Inv($"  {what,-28} {value,8:0.000} {unit}  {more}"));
}
