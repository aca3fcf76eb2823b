using System.Text.Json;
using System.Text.Json.Serialization;
using Exclusion.Engine;

namespace Exclusion.Desktop.Platform;

/// <summary>
/// What the desktop remembers between runs that is not the game's own business: the window's size,
/// place and mode. Lives in settings.json beside the prefs file. A missing file gives the defaults;
/// a broken one is moved aside with one log line, and out-of-range values are brought back in range.
/// </summary>
public sealed class DesktopSettings
{
    public const int MinWidth = 320, MinHeight = 240, MaxSize = 16384;

    public int WindowWidth { get; set; } = 1280;
    public int WindowHeight { get; set; } = 720;
    /// <summary>Window position on the desktop; null lets the system place it.</summary>
    public int? WindowX { get; set; }
    public int? WindowY { get; set; }
    public bool Fullscreen { get; set; }
    /// <summary>The player's sound, comfort and control choices (volumes, look, subtitles, key bindings).</summary>
    public Exclusion.Packages.FirstPerson.PlayerOptions Player { get; set; } = new();

    [JsonIgnore] public string? Path { get; private set; }

    private static readonly JsonSerializerOptions Json = new() { WriteIndented = true };

    /// <summary>settings.json beside the prefs file, or in the player's config folder.</summary>
    public static string DefaultPath(string? prefsPath)
    {
        if (!string.IsNullOrEmpty(prefsPath))
            return System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(prefsPath)) ?? ".", "settings.json");
        var config = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (string.IsNullOrEmpty(config))
            config = System.IO.Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return System.IO.Path.Combine(config, "exclusion", "settings.json");
    }

    public static DesktopSettings Load(string path, Log log)
    {
        DesktopSettings settings;
        if (!File.Exists(path)) settings = new DesktopSettings();
        else
        {
            try
            {
                settings = JsonSerializer.Deserialize<DesktopSettings>(File.ReadAllText(path), Json) ?? new DesktopSettings();
            }
            catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException or NotSupportedException)
            {
                var aside = BrokenAsidePath(path);
                try
                {
                    File.Move(path, aside);
                    log.Warning($"The desktop settings '{path}' could not be read ({e.Message}); it was moved to '{aside}' and the window starts with its defaults.");
                }
                catch (Exception moveError) when (moveError is IOException or UnauthorizedAccessException)
                {
                    log.Warning($"The desktop settings '{path}' could not be read ({e.Message}) nor moved aside ({moveError.Message}); the window starts with its defaults.");
                }
                settings = new DesktopSettings();
            }
        }
        settings.Path = path;
        settings.Sanitise();
        return settings;
    }

    /// <summary>A stamped name beside <paramref name="path"/> that no earlier broken file holds, so none is overwritten.</summary>
    private static string BrokenAsidePath(string path)
    {
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", System.Globalization.CultureInfo.InvariantCulture);
        var aside = $"{path}.broken-{stamp}";
        for (int n = 2; File.Exists(aside); n++) aside = $"{path}.broken-{stamp}-{n}";
        return aside;
    }

    public void Sanitise()
    {
        WindowWidth = Math.Clamp(WindowWidth, MinWidth, MaxSize);
        WindowHeight = Math.Clamp(WindowHeight, MinHeight, MaxSize);
        if (WindowX is < -MaxSize or > MaxSize) WindowX = null;
        if (WindowY is < -MaxSize or > MaxSize) WindowY = null;
    }

    /// <summary>Writes through a temporary file so a crash mid-write never leaves half a file.</summary>
    public void Save(Log log)
    {
        if (Path == null) return;
        try
        {
            var dir = System.IO.Path.GetDirectoryName(Path);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = Path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            {
                JsonSerializer.Serialize(stream, this, Json);
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, Path, overwrite: true);
            FileNodes.FlushFolder(string.IsNullOrEmpty(dir) ? "." : dir);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            log.Warning($"The desktop settings could not be saved to '{Path}': {e.Message}");
        }
    }

    internal void SetPath(string path) => Path = path;
}
