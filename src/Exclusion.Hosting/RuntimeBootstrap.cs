using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// Builds the real runtime for a run of the executable: the log, the prefs store, the content
/// folder, the scene manager and the standard subsystem modules.
/// </summary>
public static class RuntimeBootstrap
{
    /// <summary>The content folder the options name, or the one next to the executable. Null (with why) when it is missing.</summary>
    public static string? FindContent(LaunchOptions options, out string? error)
    {
        var dir = Path.GetFullPath(options.ContentDir ?? Path.Combine(AppContext.BaseDirectory, "content"));
        if (!Directory.Exists(dir))
        {
            error = options.ContentDir != null
                ? $"the content folder '{dir}' given by --content does not exist"
                : $"no content folder next to the executable ('{dir}'); build the Desktop project or pass --content DIR";
            return null;
        }
        error = null;
        return dir;
    }

    /// <summary>The console log, copied to --log's file when one is given.</summary>
    public static Log OpenLog(LaunchOptions options)
    {
        var log = new Log(console: true);
        if (options.LogPath != null) log.OpenFile(options.LogPath);
        return log;
    }

    /// <summary>
    /// The prefs store: the file --prefs names; otherwise the player's own file for a windowed run, and
    /// memory for a headless one, so tests and scripted playthroughs never touch a player's progress.
    /// The benchmarks are no play at all: they never read or write a prefs file, named or not.
    /// Throws <see cref="PrefsPathException"/> when the path names a folder, a device or a pipe.
    /// </summary>
    public static IPrefs OpenPrefs(LaunchOptions options, Log log)
    {
        if (options.BenchRender || options.BenchEffects) return new MemoryPrefs();
        var path = options.PrefsPath ?? (options.Headless ? null : PrefsLocation.Default());
        return path == null ? new MemoryPrefs() : new FilePrefs(Path.GetFullPath(path), log);
    }
}
