using System.Numerics;
using Exclusion.Engine;
using Exclusion.Navigation;
using Raylib_cs;

namespace Exclusion.Desktop.Overlay;

/// <summary>
/// Draws the navigation debug lines (mesh outline, links, agents' paths) over the picture,
/// projected through the main camera; F3 switches it on and off.
/// </summary>
internal sealed class NavDebugView
{
    private readonly List<NavDebugLine> _lines = new();

    public void Draw(World world, int width, int height)
    {
        var debug = world.GetService<NavigationSystem>()?.Debug;
        if (debug is not { Enabled: true } || Camera.Main(world) is not { } camera) return;
        _lines.Clear();
        debug.FillLines(_lines);
        foreach (var line in _lines)
        {
            var a = camera.WorldToScreenPoint(line.A, width, height);
            var b = camera.WorldToScreenPoint(line.B, width, height);
            if (a.Z <= camera.nearClipPlane || b.Z <= camera.nearClipPlane) continue; // behind the eye
            Raylib.DrawLineEx(new Vector2(a.X, a.Y), new Vector2(b.X, b.Y), 2f, ColorOf(line.Kind));
        }
    }

    private static Raylib_cs.Color ColorOf(NavDebugLineKind kind) => kind switch
    {
        NavDebugLineKind.Path => new Raylib_cs.Color(255, 200, 40, 255),
        NavDebugLineKind.Link => new Raylib_cs.Color(80, 160, 255, 255),
        NavDebugLineKind.Velocity => new Raylib_cs.Color(255, 80, 80, 255),
        _ => new Raylib_cs.Color(60, 220, 120, 200),
    };
}
