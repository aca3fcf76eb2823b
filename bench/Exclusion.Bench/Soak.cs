/*
 * Stress-tests the prefs file, the levels and scene loading, and reports success through the exit
 * code. Run picks a mode; the kill and play modes start this same program again through StartSelf,
 * using the inner modes prefs-writer and play-level, and judge the child by its output, the file
 * it leaves or its exit code. Loads stays in one process, because it looks for memory growth
 * across many loads. Both game modes build their runtime with NewRuntime and count errors by
 * listening to its log.
 */
using System.Diagnostics;
using System.Globalization;
using Exclusion.Engine;
using Exclusion.Game.Flow;
using Exclusion.Hosting;
using Exclusion.Physics;

namespace Exclusion.Bench;

/// <summary>
/// The fault-and-soak tool, run by hand (never in CI):
/// <list type="bullet">
/// <item><c>--soak kill [N]</c>: a prefs writer killed with SIGKILL at random moments, N times; after each
/// kill the file must parse and hold the last state written or the one before it (never a mix,
/// never empty). Then two writers on one file at once: one must hold the lock, and a reader
/// polling the file must never see it empty.</item>
/// <item><c>--soak play [SECONDS] [LEVEL...]</c>: random input for SECONDS per level (each level in its own
/// process): errors logged, bodies below the floor, and the resident memory at the end against
/// its figure at a sixth of the run.</item>
/// <item><c>--soak loads [N]</c>: N scene loads round the levels, with the managed heap and the resident
/// memory after the first tenth and at the end.</item>
/// </list>
/// </summary>
public static class Soak
{
    /// <summary>
    /// The default set for random play and the cycle for scene loads. The order matters: it fixes
    /// the seed a level gets in a full play run, and Loads starts on the first entry.
    /// </summary>
    private static readonly string[] Levels =
        ["Level1", "LesStart", "LesZadanie1", "Level2", "Level3", "Level4", "GorodPR", "Level5", "Level6",
         "Level7", "Level8", "Level9", "Level10", "Level11", "Level12"];

    /// <summary>
    /// Expects args[0] to be the switch itself and args[1] the mode. Returns 0 for a pass, 1 for a
    /// failure and 2 for an unknown mode.
    /// </summary>
    public static int Run(string[] args)
    {
        var mode = args.Length > 1 ? args[1] : "";
        // Falls back when the argument is missing, not a whole number, zero or negative.
        int Number(int at, int fallback) => args.Length > at && int.TryParse(args[at], out var n) && n > 0 ? n : fallback;
        switch (mode)
        {
            case "kill": return Kills(Number(2, 200));
            // Level names are read from the fourth argument on, so a number of seconds has to come
            // before them.
            case "play": return Play(Number(2, 120), args.Skip(3).ToArray());
            // Started by Play for one level, and usable by hand to repeat a single run with the
            // same seed.
            case "play-level": return PlayLevel(args[2], Number(3, 120), args.Length > 4 ? int.Parse(args[4], CultureInfo.InvariantCulture) : 1);
            case "loads": return Loads(Number(2, 500));
            // Started by Kills; it loops until the process is killed.
            case "prefs-writer": return PrefsWriter(args[2]);
            default:
                Console.Error.WriteLine("--soak kill [N] | play [SECONDS] [LEVEL...] | loads [N]");
                return 2;
        }
    }

    // ---- kill -9 ---------------------------------------------------------------------------------

    /// <summary>What a given counter's check value is: a state is whole only when both agree.</summary>
    private static string Check(int counter) => counter.ToString(CultureInfo.InvariantCulture) + ":" + new string('x', counter % 700);

    /// <summary>
    /// Commits one numbered state after another, without end. The first output line tells the
    /// parent whether this process writes to disk, and the parent blocks until it arrives.
    /// </summary>
    private static int PrefsWriter(string path)
    {
        using var prefs = new FilePrefs(path, new Log(console: false));
        Console.WriteLine(prefs.WritesToDisk ? "writing" : "memory-only");
        Console.Out.Flush();
        // Continues from the stored counter, so the numbers rise across restarts. Kills relies on
        // this when it requires a counter no lower than the previous one.
        for (int i = prefs.GetInt("Counter") + 1; ; i++)
        {
            prefs.SetInt("Counter", i);
            // The check text follows from the counter: 1403 gives "1403:" and three x's, as 1403 %
            // 700 is 3. A counter from one state beside a check from another therefore shows up,
            // and the changing length makes the file grow and shrink.
            prefs.SetString("Check", Check(i));
            prefs.Commit();
        }
    }

    /// <summary>
    /// Runs this assembly through the dotnet host with both output streams redirected. The caller
    /// owns the process, and must drain the streams or kill the child, since a full pipe would
    /// stall it.
    /// </summary>
    private static Process StartSelf(params string[] args)
    {
        var info = new ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardOutput = true, RedirectStandardError = true };
        info.ArgumentList.Add(typeof(Soak).Assembly.Location);
        foreach (var a in args) info.ArgumentList.Add(a);
        return Process.Start(info)!;
    }

    /// <summary>
    /// Passes only if no round was broken, the reader never saw an empty file, the first writer got
    /// the disk and the second did not, and the file still parses at the end.
    /// </summary>
    private static int Kills(int kills)
    {
        var dir = Directory.CreateTempSubdirectory("exclusion-soak-kill-").FullName;
        var path = Path.Combine(dir, "prefs.json");
        // The fixed seed repeats the same sequence of delays; where in a write the kill lands
        // still varies with the machine.
        var random = new Random(17);
        int last = 0, sawOld = 0, sawNew = 0, broken = 0;
        var clock = Stopwatch.StartNew();
        for (int k = 0; k < kills; k++)
        {
            using var writer = StartSelf("--soak", "prefs-writer", path);
            var said = writer.StandardOutput.ReadLine();
            // Without a writer on the disk the round proves nothing, so it counts as broken and
            // the file is not examined.
            if (said != "writing") { Console.WriteLine($"kill {k}: the writer said '{said}'"); broken++; writer.Kill(); writer.WaitForExit(); continue; }
            // Waits 1 to 119 ms after the writer's greeting, so kills fall at different points of
            // its write loop.
            Thread.Sleep(random.Next(1, 120));
            writer.Kill(); // SIGKILL: no handler, no flush, no finaliser
            // The dead process must be gone before the file is opened again, or its hold on the
            // file could affect the check.
            writer.WaitForExit();

            var log = new Log();
            int counter;
            string check;
            // Disposed before the next round, so this reader is closed by the time another writer
            // opens the same path.
            using (var after = new FilePrefs(path, log))
            {
                counter = after.GetInt("Counter");
                check = after.GetString("Check");
            }
            // Whole means that opening logged nothing, the file has content, the check matches its
            // counter and the counter has not gone backwards.
            var whole = log.Lines.Count == 0 && new FileInfo(path).Length > 0 && check == Check(counter) && counter >= last;
            if (!whole)
            {
                broken++;
                Console.WriteLine($"kill {k}: counter {counter} (before {last}), check {(check == Check(counter) ? "agrees" : "DISAGREES")}, log: {string.Join(" | ", log.Lines)}");
            }
            if (counter == last) sawOld++; else sawNew++;
            // Taken over even after a broken round, so the next round is compared with what the
            // file really held. As the writer adds one per commit, the final value also serves as
            // the number of writes.
            last = counter;
        }
        Console.WriteLine($"kill -9 x{kills}: {kills - broken} left a whole file ({sawNew} with a newer state, {sawOld} with the state before), {broken} broken; {last} writes in all; {clock.Elapsed.TotalSeconds:0} s");

        // Two copies of the game on one file, and a reader that looks at it all the while.
        using var first = StartSelf("--soak", "prefs-writer", path);
        // Reading the first writer's line before starting the second settles the order: the first
        // has already opened the file, so the expected answers are "writing" and then
        // "memory-only".
        var a = first.StandardOutput.ReadLine();
        using var second = StartSelf("--soak", "prefs-writer", path);
        var b = second.StandardOutput.ReadLine();
        int looks = 0, empty = 0, unreadable = 0;
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < 3)
        {
            looks++;
            try
            {
                var bytes = File.ReadAllBytes(path);
                if (bytes.Length == 0) empty++;
            }
            catch (IOException) { unreadable++; }
        }
        first.Kill(); second.Kill();
        first.WaitForExit(); second.WaitForExit();
        var log2 = new Log();
        // Opened only to make the parser run once both writers are dead; any complaint ends up in
        // log2.
        using (var end = new FilePrefs(path, log2)) { }
        Console.WriteLine($"two writers: the first {a}, the second {b}; {looks} looks at the file, {empty} saw it empty, {unreadable} could not read it; afterwards {(log2.Lines.Count == 0 ? "it parses" : "PROBLEM: " + string.Join(" | ", log2.Lines))}");
        Directory.Delete(dir, recursive: true);
        return broken == 0 && empty == 0 && a == "writing" && b == "memory-only" && log2.Lines.Count == 0 ? 0 : 1;
    }

    // ---- random play -----------------------------------------------------------------------------

    private static string ContentDir()
    {
        // Climbs from the program's directory to the one holding the solution file, so the tool
        // works from any build output folder inside the repository.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Exclusion.slnx"))) return Path.Combine(dir.FullName, "content");
        throw new DirectoryNotFoundException("no repository content above " + AppContext.BaseDirectory);
    }

    /// <summary>
    /// Builds a headless game on the repository's content with in-memory prefs. The scene loader is
    /// passed as a factory because it needs the runtime that is still being constructed.
    /// </summary>
    private static GameRuntime NewRuntime(Log log)
    {
        FadeInOut.ResetClassWide();
        var content = ContentDir();
        var options = new LaunchOptions { Headless = true, ContentDir = content };
        return new GameRuntime(options, new MemoryPrefs(), log, rt => new ContentSceneLoader(rt, content), StandardModules.Create());
    }

    private static double ResidentMegabytes()
    {
        // The kernel gives this figure in kB: "VmRSS: 204800 kB" yields 204800 / 1024 = 200 MB.
        // The result is 0 when the line is absent.
        foreach (var line in File.ReadLines("/proc/self/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return double.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) / 1024;
        return 0;
    }

    /// <summary>
    /// Runs the levels one after another, so a crash or memory growth in one cannot affect the
    /// figures of the next.
    /// </summary>
    private static int Play(int seconds, string[] levels)
    {
        if (levels.Length == 0) levels = Levels;
        Console.WriteLine($"random input, {seconds} s of game frames per level, each level in its own process");
        int failed = 0;
        for (int i = 0; i < levels.Length; i++)
        {
            // The seed is the position in the list plus one. Level3 gets 5 in a full run but 1
            // when it is the only level named, so pass the seed to play-level to repeat a failure.
            using var p = StartSelf("--soak", "play-level", levels[i], seconds.ToString(CultureInfo.InvariantCulture), (i + 1).ToString(CultureInfo.InvariantCulture));
            // Read in the background while standard output is read to its end; otherwise a child
            // filling the error pipe would block, and this process would wait for it forever.
            var stderr = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEnd();
            p.WaitForExit();
            Console.Write(output);
            if (p.ExitCode != 0) { failed++; Console.WriteLine($"  {levels[i]}: exit {p.ExitCode} {stderr.Result.Split('\n').FirstOrDefault()}"); }
        }
        Console.WriteLine(failed == 0 ? "all levels: 0 errors, 0 bodies below the floor, memory within 1.3x" : $"{failed} level(s) failed the soak");
        return failed == 0 ? 0 : 1;
    }

    /// <summary>
    /// Fails on any logged error, any body sampled below the floor, or resident memory above 1.3
    /// times its earlier figure: 400 MB growing to 500 passes at 1.25, 540 fails at 1.35.
    /// </summary>
    private static int PlayLevel(string level, int seconds, int seed)
    {
        var errors = new List<string>();
        var log = new Log();
        var falls = new List<string>();
        // Attached before the runtime is built, so messages from start-up and the first load are
        // caught too.
        log.LineWritten += (lvl, line) =>
        {
            if (lvl == LogLevel.Error) errors.Add(line);
            else if (line.Contains("fell out of the level", StringComparison.Ordinal)) falls.Add(line);
        };
        var runtime = NewRuntime(log);
        var random = new Random(seed);
        if (!runtime.Start(level)) { Console.WriteLine($"  {level}: did not load"); return 1; }
        var input = runtime.World.Input;
        // Game time is counted as 60 frames a second: 120 seconds are 7,200 frames, with the first
        // memory figure taken at frame 1,200.
        long frames = (long)seconds * 60, sixth = frames / 6;
        int belowFloor = 0, returnsSeen = 0, reloads = 0, deaths = 0;
        double rssAtSixth = 0, heapAtSixth = 0;
        int awayFrames = 0;
        double walked = 0;
        System.Numerics.Vector3? lastFeet = null;
        var clock = Stopwatch.StartNew();
        for (long f = 0; f < frames; f++)
        {
            // Input changes every 30 frames and is held in between, long enough for movement and
            // key presses to have an effect.
            if (f % 30 == 0) RandomInput(input, random);
            runtime.Frame(HeadlessHost.FrameSeconds);
            if (runtime.QuitRequested) { Console.WriteLine($"  {level}: the game quit after {f} frames"); frames = f; break; }
            if (runtime.World.ActiveSceneName != level)
            {
                // Died, or finished: back to the level after a while, as a player would Continue.
                if (awayFrames++ == 0 && runtime.World.ActiveSceneName is "Ded" or "WinLost") deaths++;
                // Counts consecutive frames away from the level and reloads it after more than
                // 300, but not while another load is in progress.
                if (awayFrames > 300 && runtime.SceneManager?.IsLoading != true) { runtime.Scenes.LoadScene(level); reloads++; awayFrames = 0; }
            }
            else awayFrames = 0;
            // Sampled once per 60 frames, so a body that stays below the floor is counted again in
            // each sample. The walked distance adds straight lines between samples, and a sample
            // without a player breaks the chain.
            if (f % 60 == 0)
            {
                belowFloor += CountBelowFloor(runtime.World);
                var player = runtime.World.FindWithTag("Player")?.Transform.Position;
                if (player != null && lastFeet != null) walked += System.Numerics.Vector3.Distance(player.Value, lastFeet.Value);
                lastFeet = player;
            }
            // Taken a sixth of the way in rather than at the start, so the first loading and
            // warming up are not mistaken for growth. The heap figures are only printed; resident
            // memory decides.
            if (f == sixth) { rssAtSixth = ResidentMegabytes(); heapAtSixth = GC.GetTotalMemory(false) / 1048576.0; }
        }
        // Read before Shutdown, while the world and its services are still in use.
        var physics = runtime.World.GetService<PhysicsWorld>();
        returnsSeen = physics?.BodiesReturned ?? 0;
        var rssEnd = ResidentMegabytes();
        var heapEnd = GC.GetTotalMemory(true) / 1048576.0;
        runtime.Shutdown();
        var ratio = rssAtSixth > 0 ? rssEnd / rssAtSixth : 0;
        Console.WriteLine($"  {level,-12} {frames} frames in {clock.Elapsed.TotalSeconds:0} s: {errors.Count} errors, {belowFloor} below the floor ({returnsSeen} returned), " +
                          $"player walked {walked:0} m, {reloads} reloads ({deaths} deaths); RSS {rssAtSixth:0} -> {rssEnd:0} MB ({ratio:0.00}x), managed heap {heapAtSixth:0.0} -> {heapEnd:0.0} MB");
        foreach (var e in errors.Distinct().Take(3)) Console.WriteLine("      " + e.Split('\n')[0]);
        foreach (var fall in falls.Distinct().Take(3)) Console.WriteLine("      " + fall);
        return errors.Count == 0 && belowFloor == 0 && ratio <= 1.3 ? 0 : 1;
    }

    private static readonly string[] Axes = ["Horizontal", "Vertical", "Look X", "Look Y"];
    private static readonly Key[] Keys = [Key.E, Key.R, Key.F, Key.Alpha1, Key.Alpha2, Key.Alpha3, Key.Space, Key.LeftShift, Key.C, Key.Mouse0];

    /// <summary>
    /// Draws from the seeded generator in a fixed order, so adding an axis or key changes what an
    /// existing seed plays.
    /// </summary>
    private static void RandomInput(InputState input, Random random)
    {
        // Gives a value from -1 up to, but not including, 1: a draw of 0.75 becomes 0.5.
        foreach (var axis in Axes) input.SetAxis(axis, random.NextSingle() * 2 - 1);
        input.SetAxis("Jump", random.Next(8) == 0 ? 1 : 0);
        input.SetAxis("Fire1", random.Next(4) == 0 ? 1 : 0);
        input.SetAxis("Fire2", random.Next(6) == 0 ? 1 : 0);
        foreach (var key in Keys) input.SetKey(key, random.Next(6) == 0);
    }

    private static int CountBelowFloor(World world)
    {
        // With no physics service the floor is negative infinity, so nothing compares as below it
        // and the count is 0.
        var floor = world.GetService<PhysicsWorld>()?.FloorY ?? float.NegativeInfinity;
        int n = 0;
        // Rigid bodies and character controllers are counted separately; an object carrying both
        // counts twice.
        foreach (var b in world.FindObjectsOfType<Rigidbody>()) if (b.Transform.Position.Y < floor) n++;
        foreach (var c in world.FindObjectsOfType<CharacterController>()) if (c.Transform.Position.Y < floor) n++;
        return n;
    }

    // ---- scene loads -----------------------------------------------------------------------------

    private static int Loads(int loads)
    {
        // The listener is attached before the runtime exists, so errors during start-up count as
        // well.
        var log = new Log();
        int errors = 0;
        log.LineWritten += (lvl, _) => { if (lvl == LogLevel.Error) errors++; };
        var runtime = NewRuntime(log);
        if (!runtime.Start(Levels[0])) return 1;
        double heapFirst = 0, rssFirst = 0;
        // The baseline comes after the first tenth, once many caches have had a chance to fill:
        // load 50 of 500. The lower bound of 1 keeps a baseline when fewer than ten loads are
        // asked for.
        var tenth = Math.Max(1, loads / 10);
        var clock = Stopwatch.StartNew();
        for (int i = 1; i <= loads; i++)
        {
            // Starts from the second level, as the first is already loaded, and wraps round: with
            // 15 levels, load 15 is the first one again. A failed load ends the run at once.
            if (!runtime.Scenes.LoadNow(Levels[i % Levels.Length])) { Console.WriteLine($"load {i}: {Levels[i % Levels.Length]} failed"); return 1; }
            // Lets each level run for 30 frames, so its objects start and update before the next
            // load replaces them.
            for (int f = 0; f < 30; f++) runtime.Frame(HeadlessHost.FrameSeconds);
            if (i == tenth || i == loads)
            {
                // Forces a collection first, so the figure shows what is still reachable rather
                // than garbage waiting to be collected.
                var heap = GC.GetTotalMemory(true) / 1048576.0;
                var rss = ResidentMegabytes();
                Console.WriteLine($"after {i} loads: managed heap {heap:0.0} MB, RSS {rss:0} MB, {clock.Elapsed.TotalSeconds:0} s");
                if (i == tenth) { heapFirst = heap; rssFirst = rss; }
                else Console.WriteLine($"{loads} loads: heap {heap / heapFirst:0.00}x and RSS {rss / rssFirst:0.00}x of their figures after {tenth}; {errors} errors");
            }
        }
        runtime.Shutdown();
        // Memory growth is reported for a person to judge; only logged errors decide the result
        // here.
        return errors == 0 ? 0 : 1;
    }
}
