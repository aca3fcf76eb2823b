using System.Numerics;
using Exclusion.Engine;

namespace Exclusion.Rendering;

/// <summary>
/// A doorway that hides what lies behind it while it is closed. Doors open it as they start to
/// swing and close it once the leaf is shut; the renderer skips objects that a closed portal
/// covers entirely from the camera's point of view. <see cref="size"/> is the doorway's box in
/// the portal object's space, centred on it.
/// </summary>
public sealed class OcclusionPortal : Component
{
    public bool open;
    public Vector3 size = new(1.2f, 2.2f, 0.2f);
}
