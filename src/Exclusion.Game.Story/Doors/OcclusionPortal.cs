using Exclusion.Engine;

namespace Exclusion.Game.Story;

/// <summary>
/// A doorway the renderer may cull through only while it is open. Doors open it as they start to
/// swing and close it once the leaf is shut. Plain state: the renderer reads <see cref="open"/>.
/// </summary>
public sealed class OcclusionPortal : Component
{
    public bool open;
}
