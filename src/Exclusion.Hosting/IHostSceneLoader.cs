using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// Scene loading as a host needs it: what components see (<see cref="ISceneLoader"/>) plus
/// loading the first scene at once, before any frame has run.
/// </summary>
public interface IHostSceneLoader : ISceneLoader
{
    /// <summary>Replaces the scene now. False (with a log line saying why) when the scene cannot be loaded.</summary>
    bool LoadNow(string name);
}
