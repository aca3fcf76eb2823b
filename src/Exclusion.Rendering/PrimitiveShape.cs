namespace Exclusion.Rendering;

/// <summary>
/// The shapes a mesh renderer can draw. All are centred on the object's origin except the plane
/// and the terrain, which lie on the object's XZ plane (terrain heights rise from it).
/// </summary>
public enum PrimitiveShape { Box, Sphere, Cylinder, Capsule, Plane, Cone, Terrain }

/// <summary>Thin scenery that the quality level thins out (grass tufts, leaves).</summary>
public enum DetailKind { None, Grass, Foliage }
