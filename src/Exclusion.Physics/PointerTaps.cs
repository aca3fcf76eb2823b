using Exclusion.Engine;

namespace Exclusion.Physics;

/// <summary>
/// Taps and clicks on colliders. When the pointer goes down or up in a frame and nothing earlier in
/// the frame (the UI) took it, a ray from the main camera through the pointer finds the nearest
/// collider: its object's components hear the press, the release, and a click when press and
/// release landed on the same collider. Disabled colliders are not in the world, so they cannot be tapped.
/// </summary>
internal sealed class PointerTaps
{
    private readonly PhysicsWorld _physics;
    private readonly World _world;
    private Collider? _pressed;

    public PointerTaps(PhysicsWorld physics, World world)
    {
        _physics = physics;
        _world = world;
    }

    /// <summary>The collider under the last press, until the release.</summary>
    public Collider? Pressed => _pressed;

    public void Forget(Collider c)
    {
        if (_pressed == c) _pressed = null;
    }

    public void Process()
    {
        var input = _world.Input;
        if (input.PointerReleased && _pressed != null)
        {
            var down = _pressed;
            _pressed = null;
            var over = !input.PointerConsumed && ColliderUnderPointer() == down;
            if (Send(down.SceneObject, PointerPhase.Up)) input.PointerConsumed = true;
            if (over && Send(down.SceneObject, PointerPhase.Click)) input.PointerConsumed = true;
        }
        if (input.PointerPressed && !input.PointerConsumed)
        {
            _pressed = ColliderUnderPointer();
            if (_pressed != null && Send(_pressed.SceneObject, PointerPhase.Down)) input.PointerConsumed = true;
        }
    }

    private Collider? ColliderUnderPointer()
    {
        var camera = Camera.Main(_world);
        if (camera == null) return null;
        var screen = _world.Screen;
        var ray = camera.ScreenPointToRay(_world.Input.PointerPosition, screen.Width, screen.Height);
        return _physics.Raycast(ray, out var hit, camera.farClipPlane, camera.cullingMask & Layers.DefaultRaycastLayers)
            ? hit.collider
            : null;
    }

    private static bool Send(SceneObject target, PointerPhase phase) => Colliders.Deliver(target, phase);
}
