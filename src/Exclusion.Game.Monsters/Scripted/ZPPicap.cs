using Exclusion.Engine;

namespace Exclusion.Game.Monsters;

/// <summary>A note of the note hunt: taking it counts it for <see cref="GauntZP"/> and hides <see cref="ZP"/>.</summary>
public sealed class ZPPicap : Component
{
    public SceneObject? ZP;

    /// <summary>Takes the note; wired to the object's interaction or button.</summary>
    public void Picap()
    {
        GauntZP.mainCount--;
        ZP?.SetActive(false);
    }
}
