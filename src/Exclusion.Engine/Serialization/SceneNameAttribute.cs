namespace Exclusion.Engine;

/// <summary>
/// The name scene files use for a component class or a field when the game's own name is not a
/// valid C# identifier ("Win-Lost", "DQ-1") or is the name of the enclosing class (the clip field
/// "DoorOpen" of the door class DoorOpen). The C# name still works too.
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false, Inherited = false)]
public sealed class SceneNameAttribute(string name) : Attribute
{
    public string Name { get; } = name;
}
