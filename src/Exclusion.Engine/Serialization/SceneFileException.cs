namespace Exclusion.Engine;

/// <summary>
/// A scene or prefab file that cannot be loaded. The message names the file, the line and the path
/// of the value: <c>content/scenes/Level3.yaml:42: objects[3].components[1].DoorOpen: no clip named 'Foo'</c>.
/// </summary>
public sealed class SceneFileException : Exception
{
    public SceneFileException(string file, long line, string valuePath, string reason, Exception? inner = null)
        : base(Format(file, line, valuePath, reason), inner)
    {
        File = file;
        Line = line;
        ValuePath = valuePath;
        Reason = reason;
    }

    public string File { get; }
    /// <summary>1-based line of the offending value (0 when the file itself is the problem).</summary>
    public long Line { get; }
    /// <summary>Where the value sits in the file ("objects[3].components[1].DoorOpen"); empty for the whole file.</summary>
    public string ValuePath { get; }
    public string Reason { get; }

    private static string Format(string file, long line, string path, string reason)
    {
        var where = line > 0 ? $"{file}:{line}" : file;
        return path.Length > 0 ? $"{where}: {path}: {reason}" : $"{where}: {reason}";
    }
}
