using Exclusion.Audio;
using Exclusion.Engine;

namespace Exclusion.Animation;

/// <summary>
/// The clips of a folder (content/clips): NAME.yaml is the clip NAME, loaded on first use and kept.
/// Animator files live in its controllers/ subfolder.
/// </summary>
public sealed class ClipLibrary
{
    public const string ControllerFolder = "controllers";
    private readonly Dictionary<string, AnimationClip> _clips = new();
    private readonly Dictionary<string, AnimatorController> _controllers = new();
    private readonly Func<string, string> _display;

    public ClipLibrary(string directory, Func<string, string>? displayPath = null)
    {
        Directory = Path.GetFullPath(directory);
        _display = displayPath ?? (p => Path.GetRelativePath(System.IO.Directory.GetCurrentDirectory(), p));
    }

    public string Directory { get; }

    public static ClipLibrary Load(string directory) => new(directory);

    /// <summary>Every clip name in the folder, sorted (controllers excluded).</summary>
    public IReadOnlyList<string> Names() => NamesIn(Directory, except: ControllerFolder);
    public IReadOnlyList<string> ControllerNames() => NamesIn(Path.Combine(Directory, ControllerFolder), except: null);

    /// <summary>The clip called <paramref name="name"/>, or null when there is no such file. A broken file throws <see cref="SceneFileException"/>.</summary>
    public AnimationClip? Find(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        var path = SafePath(Directory, name);
        if (path == null || !File.Exists(path)) return null;
        return _clips[name] = ClipLoader.Load(path, _display(path), name);
    }

    public AnimationClip Get(string name) => Find(name) ?? throw new FileNotFoundException($"No clip named '{name}' in {_display(Directory)}.");

    public AnimatorController? FindController(string name)
    {
        if (_controllers.TryGetValue(name, out var c)) return c;
        var path = SafePath(Path.Combine(Directory, ControllerFolder), name);
        if (path == null || !File.Exists(path)) return null;
        return _controllers[name] = ControllerLoader.Load(path, _display(path), name, Get);
    }

    internal static string? SafePath(string dir, string name, string extension = ".yaml")
    {
        if (string.IsNullOrWhiteSpace(name) || Path.IsPathRooted(name) || name.Contains('\\') || name.Split('/').Any(p => p is "" or "." or ".."))
            return null;
        var full = Path.GetFullPath(Path.Combine(dir, name + extension));
        return full.StartsWith(Path.GetFullPath(dir) + Path.DirectorySeparatorChar, StringComparison.Ordinal) ? full : null;
    }

    internal static IReadOnlyList<string> NamesIn(string dir, string? except, params string[] extensions)
    {
        if (extensions.Length == 0) extensions = new[] { ".yaml" };
        if (!System.IO.Directory.Exists(dir)) return Array.Empty<string>();
        var names = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var file in System.IO.Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
        {
            var ext = Path.GetExtension(file);
            if (Array.IndexOf(extensions, ext) < 0) continue;
            var rel = Path.GetRelativePath(dir, file).Replace(Path.DirectorySeparatorChar, '/');
            if (except != null && rel.StartsWith(except + "/", StringComparison.Ordinal)) continue;
            names.Add(rel[..^ext.Length]);
        }
        return names.ToList();
    }
}

/// <summary>
/// The sounds of a folder (content/sounds): NAME.yaml is a definition synthesised on first play;
/// NAME.wav and NAME.ogg are recordings. A definition wins over a recording of the same name.
/// </summary>
public sealed class SoundLibrary
{
    private readonly Dictionary<string, AudioClip> _clips = new();
    private readonly Func<string, string> _display;

    public SoundLibrary(string directory, Func<string, string>? displayPath = null)
    {
        Directory = Path.GetFullPath(directory);
        _display = displayPath ?? (p => Path.GetRelativePath(System.IO.Directory.GetCurrentDirectory(), p));
    }

    public string Directory { get; }

    public static SoundLibrary Load(string directory) => new(directory);

    public IReadOnlyList<string> Names() => ClipLibrary.NamesIn(Directory, null, ".yaml", ".wav", ".ogg");

    /// <summary>The definition behind a synthesised sound, or null for recordings and unknown names.</summary>
    public SoundDefinition? FindDefinition(string name)
    {
        var path = ClipLibrary.SafePath(Directory, name);
        return path != null && File.Exists(path) ? SoundLoader.Load(path, _display(path), name) : null;
    }

    /// <summary>The clip called <paramref name="name"/>, or null when there is no such file. A broken file throws.</summary>
    public AudioClip? Find(string name)
    {
        if (_clips.TryGetValue(name, out var c)) return c;
        AudioClip? clip = null;
        if (ClipLibrary.SafePath(Directory, name) is { } yaml && File.Exists(yaml))
            clip = SoundSynth.ToClip(SoundLoader.Load(yaml, _display(yaml), name));
        else if (ClipLibrary.SafePath(Directory, name, ".wav") is { } wav && File.Exists(wav))
            clip = AudioFiles.ReadWav(name, wav, _display(wav));
        else if (ClipLibrary.SafePath(Directory, name, ".ogg") is { } ogg && File.Exists(ogg))
            clip = AudioFiles.ReadOggInfo(name, ogg, _display(ogg));
        if (clip != null) _clips[name] = clip;
        return clip;
    }

    public AudioClip Get(string name) => Find(name) ?? throw new FileNotFoundException($"No sound named '{name}' in {_display(Directory)}.");
}

/// <summary>
/// Registers the asset kinds this library owns: clip:NAME, animator:NAME, sound:NAME and
/// audio:NAME (the recorded voice, music and ambience under content/audio, made by the tools).
/// </summary>
public static class AnimationContent
{
    public const string ClipFolder = "clips";
    public const string SoundFolder = "sounds";
    public const string AudioFolder = "audio";

    public static (ClipLibrary clips, SoundLibrary sounds) Register(AssetRegistry registry)
    {
        var content = registry.Content;
        var clips = new ClipLibrary(Path.Combine(content.Root, ClipFolder), content.DisplayPath);
        var sounds = new SoundLibrary(Path.Combine(content.Root, SoundFolder), content.DisplayPath);
        registry.RegisterKind("clip", name => Wrap(() => clips.Find(name)));
        registry.RegisterKind("animator", name => Wrap(() => clips.FindController(name)));
        registry.RegisterKind("sound", name => Wrap(() => sounds.Find(name)));
        var audio = new SoundLibrary(Path.Combine(content.Root, AudioFolder), content.DisplayPath);
        registry.RegisterKind("audio", name => Wrap(() => audio.Find(name)));
        return (clips, sounds);
    }

    private static T? Wrap<T>(Func<T?> load) where T : class
    {
        try { return load(); }
        catch (InvalidDataException e) { throw new AssetException(e.Message, e); }
        catch (FileNotFoundException e) { throw new AssetException(e.Message, e); }
    }
}
