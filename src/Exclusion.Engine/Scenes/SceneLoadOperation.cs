namespace Exclusion.Engine;

/// <summary>An asynchronous scene load a routine can wait on (<c>yield return op</c>) and watch.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName) => SceneName = sceneName;

    public string SceneName { get; }
    public bool IsDone { get; private set; }
    /// <summary>0 when requested, rising while the scene is prepared, 1 once it is the active scene.</summary>
    public float Progress { get; internal set; }
    /// <summary>True once the scene has replaced the old one.</summary>
    public bool Succeeded { get; private set; }
    /// <summary>Why the load did not happen (unknown name, broken file, replaced by another load); null otherwise.</summary>
    public string? Error { get; private set; }

    internal LoadedScene? Prepared;
    internal int FramesPrepared;
    internal Task<ParsedScene>? Parsing;
    internal SceneFileReader.SceneBuild? Building;
    internal readonly List<Task> Preparing = new();

    internal void Complete()
    {
        Progress = 1f;
        Succeeded = true;
        IsDone = true;
        Prepared = null;
        Building = null;
        Preparing.Clear();
    }

    internal void Fail(string error)
    {
        Error = error;
        IsDone = true;
        Prepared = null;
        Building = null;
    }

    public override string ToString() => $"load of '{SceneName}' ({(IsDone ? Succeeded ? "done" : "failed" : $"{Progress:P0}")})";
}
