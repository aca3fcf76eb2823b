namespace Exclusion.Engine;

/// <summary>Where the prefs file lives when nobody says otherwise.</summary>
public static class PrefsLocation
{
    public const string FileName = "prefs.json";
    public const string FolderName = "exclusion";

    /// <summary><c>$XDG_CONFIG_HOME/exclusion/prefs.json</c>, or <c>~/.config/exclusion/prefs.json</c> when that is unset.</summary>
    public static string Default() =>
        For(Environment.GetEnvironmentVariable("XDG_CONFIG_HOME"), Environment.GetFolderPath(Environment.SpecialFolder.UserProfile));

    /// <summary>
    /// The prefs path for a given config home and user home. A relative or empty config home is
    /// ignored, as the XDG rules ask: it would otherwise depend on the working folder.
    /// </summary>
    public static string For(string? xdgConfigHome, string userHome)
    {
        var configHome = !string.IsNullOrEmpty(xdgConfigHome) && Path.IsPathRooted(xdgConfigHome)
            ? xdgConfigHome
            : Path.Combine(userHome, ".config");
        return Path.Combine(configHome, FolderName, FileName);
    }
}
