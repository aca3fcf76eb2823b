namespace Exclusion.Hosting;

/// <summary>
/// A subsystem (physics, navigation, animation, rendering state...) that plugs itself into a
/// runtime: frame hooks, world services, scene-load listeners. Installed once, before the first scene.
/// </summary>
public interface IRuntimeModule
{
    /// <summary>A short name for the log ("Physics").</summary>
    string Name { get; }
    void Install(GameRuntime runtime);
}

/// <summary>A module made from a name and an install action, for subsystems that expose a plain installer.</summary>
public sealed class RuntimeModule(string name, Action<GameRuntime> install) : IRuntimeModule
{
    public string Name { get; } = name;
    public void Install(GameRuntime runtime) => install(runtime);
    public override string ToString() => Name;
}
