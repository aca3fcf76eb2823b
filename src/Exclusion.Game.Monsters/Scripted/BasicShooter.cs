using System.Numerics;
using Exclusion.Engine;
using Exclusion.Physics;

namespace Exclusion.Game.Monsters;

/// <summary>
/// A click-to-kill shooter: a crosshair in the middle of the screen, and each left click locks the
/// cursor and destroys what the main camera's centre ray hits within 100 units, if it carries
/// <see cref="DestroyObjectTag"/>.
/// </summary>
public sealed class BasicShooter : Component
{
    private const float Range = 100f;

    /// <summary>The crosshair texture, by name; empty draws none.</summary>
    public string Crosshair = "";
    /// <summary>The crosshair's size in pixels (the texture's own size).</summary>
    public Vector2 CrosshairSize = new(32, 32);
    public string DestroyObjectTag = "Enemy";

    protected override void OnOverlay()
    {
        if (Crosshair.Length == 0) return;
        var screen = W.Screen;
        int width = (int)CrosshairSize.X, height = (int)CrosshairSize.Y;
        var rect = new Rect(screen.Width / 2 - width / 2, screen.Height / 2 - height / 2, width, height);
        W.Overlay.DrawTexture(rect, Crosshair, Color.White);
    }

    protected override void Update()
    {
        var world = W;
        if (!world.Input.WasPressed(Key.Mouse0)) return;
        world.Input.PointerLocked = true;
        var camera = Camera.Main(world);
        var physics = world.GetService<PhysicsWorld>();
        if (camera == null || physics == null) return;
        var screen = world.Screen;
        var ray = camera.ScreenPointToRay(new Vector2(screen.Width / 2, screen.Height / 2), screen.Width, screen.Height);
        if (physics.Raycast(ray, out var hit, Range) && hit.collider.CompareTag(DestroyObjectTag))
            Destroy(hit.collider.SceneObject);
    }
}
