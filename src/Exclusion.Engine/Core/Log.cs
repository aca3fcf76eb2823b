namespace Exclusion.Engine;

public enum LogLevel { Info, Warning, Error }

/// <summary>
/// The runtime log: plain text lines to the console and, when opened, a file. Warnings and
/// errors carry a prefix; informational lines are the game's messages as they stand.
/// Tests read <see cref="Lines"/>.
/// </summary>
public sealed class Log : IDisposable
{
    private readonly object _gate = new();
    private StreamWriter? _file;
    private readonly List<string> _lines = new();

    public bool WriteToConsole { get; set; }
    /// <summary>How many recent lines are kept in memory for tests and the debug view.</summary>
    public int KeepLines { get; set; } = 10_000;
    public event Action<LogLevel, string>? LineWritten;

    public Log(bool console = false) => WriteToConsole = console;

    public IReadOnlyList<string> Lines { get { lock (_gate) return _lines.ToArray(); } }

    public void OpenFile(string path)
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        lock (_gate)
        {
            _file?.Dispose();
            _file = new StreamWriter(new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read)) { AutoFlush = true };
        }
    }

    public void Info(string message) => Write(LogLevel.Info, message);
    public void Warning(string message) => Write(LogLevel.Warning, message);
    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        var line = level switch
        {
            LogLevel.Warning => "Warning: " + message,
            LogLevel.Error => "Error: " + message,
            _ => message,
        };
        lock (_gate)
        {
            _lines.Add(line);
            if (_lines.Count > KeepLines) _lines.RemoveRange(0, _lines.Count - KeepLines);
            _file?.WriteLine(line);
            if (WriteToConsole)
            {
                if (level == LogLevel.Info) Console.Out.WriteLine(line);
                else Console.Error.WriteLine(line);
            }
        }
        LineWritten?.Invoke(level, message);
    }

    public bool Contains(string fragment)
    {
        lock (_gate)
            foreach (var l in _lines) if (l.Contains(fragment, StringComparison.Ordinal)) return true;
        return false;
    }

    public void Dispose()
    {
        lock (_gate) { _file?.Dispose(); _file = null; }
    }
}
