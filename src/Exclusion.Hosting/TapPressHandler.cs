using Exclusion.Engine;

namespace Exclusion.Hosting;

/// <summary>
/// Presses a world object the way a tap on its collider does: down, up and click reach its
/// components, provided the object has an enabled collider (a disabled collider cannot be
/// tapped, for menu buttons and world objects alike).
/// </summary>
public sealed class TapPressHandler : IPressHandler
{
    public bool TryPress(SceneObject target)
    {
        if (!target.ActiveInHierarchy || !Colliders.AnyEnabled(target)) return false;
        var heard = Colliders.Deliver(target, PointerPhase.Down);
        heard |= Colliders.Deliver(target, PointerPhase.Up);
        heard |= Colliders.Deliver(target, PointerPhase.Click);
        return heard;
    }
}
