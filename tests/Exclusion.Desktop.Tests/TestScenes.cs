/*
 * Builds small worlds in code and renders a single frame of them to a PNG that tests can sample. A
 * test puts a World together with the Add helpers or takes LitBoxes, hands it to Shoot, and
 * examines the ScreenImage it returns. OverlayProbe lets a test add its own overlay drawing to
 * such a world. The materials are static and shared between scenes, so changing one in a test
 * would change later pictures too.
 */
using System.Numerics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using EngineCamera = Exclusion.Engine.Camera;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Tests;

/// <summary>Draws whatever it is given in the overlay's draw pass.</summary>
public sealed class OverlayProbe : Component
{
    /// <summary>
    /// Called on each draw pass, so it should draw the same thing every time; null draws nothing.
    /// </summary>
    public Action<Exclusion.Engine.Overlay, ScreenState>? Draw;
    protected override void OnOverlay()
    {
        if (W.Overlay.Pass == OverlayPass.Draw) Draw?.Invoke(W.Overlay, W.Screen);
    }
}

/// <summary>Small scenes built in code, and a way to photograph them through the real window.</summary>
public static class TestScenes
{
    public static readonly string ShotDir = Path.Combine(AppContext.BaseDirectory, "screenshots");

    public static readonly Material Red = new(new Color(0.9f, 0.1f, 0.1f)) { name = "red" };
    public static readonly Material Blue = new(new Color(0.1f, 0.2f, 0.9f)) { name = "blue" };
    public static readonly Material Floor = new(new Color(0.8f, 0.8f, 0.8f), "concrete") { name = "floor", tiling = new Vector2(4, 4) };

    /// <summary>Runs the world in a hidden window until game time <paramref name="at"/> and saves that frame.</summary>
    public static ScreenImage Shoot(string name, World world, int width = 640, int height = 360, double at = 0.05, bool audio = false, Action<GameLoop>? install = null)
    {
        Directory.CreateDirectory(ShotDir);
        var path = Path.Combine(ShotDir, name + ".png");
        // An old picture is removed first, so a session that saves nothing cannot pass on the
        // image of an earlier run. File.Delete does nothing if the file is missing.
        File.Delete(path);
        var loop = new GameLoop(world);
        // Runs before the session starts, so hooks and modules added here are in place from the
        // first frame.
        install?.Invoke(loop);
        // The fixed step ties game time to the number of frames and not to the machine's speed:
        // the default 0.05 is three steps of 1/60.
        var options = new HostOptions { Size = (width, height), Hidden = true, ScreenshotPath = path, ScreenshotAt = at, FixedFrameTime = 1 / 60.0, Audio = audio };
        var code = DesktopHost.RunSession(world, options, () => true, loop.Frame, () => false);
        // The world's log goes into the message, as the exit code alone would not tell why the
        // window failed.
        Assert.True(code == 0, $"the window session ended with {code}: {string.Join(" | ", world.Log.Lines)}");
        return new ScreenImage(path);
    }

    public static EngineCamera AddCamera(World world, Vector3 position, Vector3 lookAt, float fov = 60)
    {
        var o = world.Create("Camera");
        o.Tag = "MainCamera";
        o.Transform.Position = position;
        // LookAt turns the object from where it stands, so the position has to be set first.
        o.Transform.LookAt(lookAt);
        var c = o.AddComponent<EngineCamera>();
        c.fieldOfView = fov;
        return c;
    }

    public static MeshRenderer AddShape(World world, string name, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, bool isStatic = false)
    {
        // Unlike the other helpers, this one fills in the object before adding it to the world, so
        // the renderer is listed with isStatic already settled.
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.material = material;
        r.isStatic = isStatic;
        world.Add(o);
        return r;
    }

    public static Light AddLight(World world, LightType type, Vector3 position, Vector3 euler, Color color, float intensity, float range = 10, float spotAngle = 40)
    {
        var o = world.Create(type + " light");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Light>();
        l.type = type;
        l.color = color;
        l.intensity = intensity;
        l.range = range;
        l.spotAngle = spotAngle;
        return l;
    }

    public static RenderSettings AddSettings(World world, Color ambient, bool fog = false, float density = 0.05f, Color? fogColor = null)
    {
        var s = world.Create("Render settings").AddComponent<RenderSettings>();
        s.ambientLight = ambient;
        s.fog = fog;
        s.fogDensity = density;
        // Without a colour the component keeps its own default.
        if (fogColor is { } c) s.fogColor = c;
        return s;
    }

    /// <summary>A floor, a red box to the right (+X) and a blue box to the left, a sun and a lamp.</summary>
    public static World LitBoxes(bool staticGeometry = false)
    {
        var world = new World();
        AddSettings(world, new Color(0.25f, 0.25f, 0.28f));
        // Looking from z = -7 towards +Z puts +X on the right of the picture, which the tests that
        // count red and blue by halves rely on.
        AddCamera(world, new Vector3(0, 2, -7), new Vector3(0, 0.8f, 0));
        AddShape(world, "Floor", PrimitiveShape.Plane, Vector3.Zero, new Vector3(20, 1, 20), Floor, staticGeometry);
        // Half of 1.5 is 0.75, so the box rests on the floor. Its inner face is at x = 1.45 and
        // the blue box mirrors it, leaving the middle of the picture free.
        AddShape(world, "Red box", PrimitiveShape.Box, new Vector3(2.2f, 0.75f, 0), new Vector3(1.5f), Red, staticGeometry);
        AddShape(world, "Blue box", PrimitiveShape.Box, new Vector3(-2.2f, 0.75f, 0), new Vector3(1.5f), Blue, staticGeometry);
        AddLight(world, LightType.Directional, Vector3.Zero, new Vector3(50, 30, 0), new Color(1, 0.95f, 0.9f), 0.9f);
        AddLight(world, LightType.Point, new Vector3(0, 2, -2), Vector3.Zero, new Color(1, 0.8f, 0.5f), 1.2f, 8);
        return world;
    }
}
