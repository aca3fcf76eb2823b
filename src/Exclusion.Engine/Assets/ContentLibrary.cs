namespace Exclusion.Engine;

/// <summary>
/// The content folder the game reads its data from: <c>scenes/NAME.yaml</c>, <c>prefabs/NAME.yaml</c>
/// and one folder per other asset kind. Names given by scenes and scripts never reach outside it.
/// </summary>
public sealed class ContentLibrary
{
    public const string SceneFolder = "scenes";
    public const string PrefabFolder = "prefabs";
    public const string DefaultFolderName = "content";

    public ContentLibrary(string root)
    {
        Root = Path.GetFullPath(root);
    }

    /// <summary>Absolute path of the content folder.</summary>
    public string Root { get; }

    /// <summary>The content folder beside the running executable (the build copies it there).</summary>
    public static ContentLibrary NextToExecutable() => new(Path.Combine(AppContext.BaseDirectory, DefaultFolderName));

    /// <summary>The folder the command line named, else the one beside the executable.</summary>
    public static ContentLibrary Locate(string? directory) =>
        string.IsNullOrEmpty(directory) ? NextToExecutable() : new ContentLibrary(directory);

    public bool RootExists => Directory.Exists(Root);

    public string ScenePath(string name) => PathFor(SceneFolder, name, ".yaml") ?? throw new ArgumentException($"'{name}' is not a valid scene name.", nameof(name));
    public string PrefabPath(string name) => PathFor(PrefabFolder, name, ".yaml") ?? throw new ArgumentException($"'{name}' is not a valid prefab name.", nameof(name));

    public bool SceneExists(string name) => FileExists(SceneFolder, name, ".yaml");
    public bool PrefabExists(string name) => FileExists(PrefabFolder, name, ".yaml");

    public bool FileExists(string folder, string name, string extension)
    {
        var path = PathFor(folder, name, extension);
        return path != null && File.Exists(path);
    }

    /// <summary>
    /// The file for an asset name in a folder of the content root, or null when the name is not a
    /// plain relative name (empty, rooted, with ".." or with characters a file name cannot hold):
    /// a name from a scene file or a script must not point anywhere outside the content.
    /// </summary>
    public string? PathFor(string folder, string name, string extension)
    {
        if (!IsPlainName(name)) return null;
        var full = Path.GetFullPath(Path.Combine(Root, folder, name + extension));
        var inside = Path.GetFullPath(Path.Combine(Root, folder)) + Path.DirectorySeparatorChar;
        return full.StartsWith(inside, StringComparison.Ordinal) ? full : null;
    }

    /// <summary>Names of the scenes in the content, sorted.</summary>
    public IReadOnlyList<string> SceneNames() => NamesIn(SceneFolder, ".yaml");
    public IReadOnlyList<string> PrefabNames() => NamesIn(PrefabFolder, ".yaml");

    public IReadOnlyList<string> NamesIn(string folder, string extension)
    {
        var dir = Path.Combine(Root, folder);
        if (!Directory.Exists(dir)) return Array.Empty<string>();
        var names = new List<string>();
        foreach (var file in Directory.EnumerateFiles(dir, "*" + extension, SearchOption.AllDirectories))
            names.Add(Path.GetRelativePath(dir, file)[..^extension.Length].Replace(Path.DirectorySeparatorChar, '/'));
        names.Sort(StringComparer.Ordinal);
        return names;
    }

    /// <summary>How a file is named in messages: "content/scenes/Level3.yaml".</summary>
    public string DisplayPath(string fullPath)
    {
        var rel = Path.GetRelativePath(Root, fullPath);
        if (rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel)) return fullPath;
        return (Path.GetFileName(Root) + "/" + rel).Replace(Path.DirectorySeparatorChar, '/');
    }

    private static bool IsPlainName(string name)
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Contains('\0')) return false;
        foreach (var part in name.Split('/'))
        {
            if (part.Length == 0 || part == "." || part == "..") return false;
            if (part.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) return false;
        }
        return true;
    }

    public override string ToString() => Root;
}
