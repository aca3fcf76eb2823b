using Exclusion.Engine;

namespace Exclusion.Game.Ai;

/// <summary>
/// Base of the stand-alone sensors (sight, hearing, touch, damage). Each sensor's object has a
/// trigger collider, its range, that collects the data providers entering it.
/// </summary>
public abstract class Sensor : Component;
