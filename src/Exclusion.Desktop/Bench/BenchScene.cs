/*
 * Fills a world with a repeatable stress level for timing the renderer. Build creates the settings
 * and camera, then the floor and props through Add, then the sun and lamps, and hands back the
 * floor and prop renderers so that a caller can draw the same set another way. Two components
 * supply the motion afterwards: BenchWalk circles the camera, and BenchSpin turns the props that
 * were made non-static.
 */
using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using EngineCamera = Exclusion.Engine.Camera;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Desktop.Bench;

/// <summary>
/// A generated level for measuring the renderer: a terrain-like floor, a grid of primitive props
/// (most of them static, a share moving), several point and spot lights, a sun, fog, and a camera
/// that walks through it. The same seed gives the same level.
/// </summary>
internal static class BenchScene
{
    public static readonly Material[] Materials =
    {
        new(new Color(0.8f, 0.8f, 0.8f), "concrete") { name = "concrete" },
        new(new Color(0.9f, 0.85f, 0.8f), "brick") { name = "brick" },
        new(new Color(1f, 1f, 1f), "rust") { name = "rust" },
        new(new Color(1f, 1f, 1f), "wood") { name = "wood" },
        new(new Color(0.9f, 0.9f, 1f), "metal") { name = "metal" },
    };

    /// <summary>
    /// Indexed by i modulo 5, so listing the box three times makes about three props in five boxes.
    /// </summary>
    private static readonly PrimitiveShape[] Shapes = { PrimitiveShape.Box, PrimitiveShape.Box, PrimitiveShape.Cylinder, PrimitiveShape.Sphere, PrimitiveShape.Box };

    /// <summary>Builds the level into <paramref name="world"/>; returns the renderers it made.</summary>
    public static List<MeshRenderer> Build(World world, int objects, int lights, float movingShare = 0.2f)
    {
        // The fixed seed makes runs comparable. Each prop draws its numbers in the same order
        // whatever movingShare is, so adding, removing or reordering a draw changes every later
        // prop.
        var random = new GameRandom(4242);
        var settings = world.Create("Render settings").AddComponent<RenderSettings>();
        settings.fog = true;
        settings.fogDensity = 0.015f;
        settings.ambientLight = new Color(0.2f, 0.2f, 0.22f);
        var cam = world.Create("Camera");
        cam.Tag = "MainCamera";
        cam.AddComponent<EngineCamera>().farClipPlane = 400;
        cam.AddComponent<BenchWalk>();

        var renderers = new List<MeshRenderer>();
        var floor = Add(world, PrimitiveShape.Plane, new Vector3(0, 0, 0), new Vector3(400, 1, 400), Materials[0], true);
        // The floor gets a material of its own because the entries of Materials are shared between
        // props, which would otherwise take on this tiling too.
        floor.material = new Material(new Color(0.5f, 0.55f, 0.45f), "asphalt") { tiling = new Vector2(40, 40) };
        renderers.Add(floor);
        // Smallest square grid that holds all props: 3000 gives 55 per side, with the last row
        // part empty. With 0 objects side is 0, but the loop that divides by it never runs.
        int side = (int)MathF.Ceiling(MathF.Sqrt(objects));
        const float spacing = 4f;
        for (int i = 0; i < objects; i++)
        {
            int gx = i % side, gz = i / side;
            var pos = new Vector3((gx - side / 2f) * spacing + random.Range(-1f, 1f), 0, (gz - side / 2f) * spacing + random.Range(-1f, 1f));
            var size = new Vector3(random.Range(0.6f, 2f), random.Range(0.6f, 3f), random.Range(0.6f, 2f));
            // Lifts the prop by half its height, so a box centred on its position rests on the
            // floor at 0.
            pos.Y = size.Y * 0.5f;
            var moving = random.Value < movingShare;
            var r = Add(world, Shapes[i % Shapes.Length], pos, size, Materials[random.Range(0, Materials.Length)], !moving);
            if (moving) r.SceneObject.AddComponent<BenchSpin>();
            renderers.Add(r);
        }
        var sun = world.Create("Sun");
        sun.Transform.EulerAngles = new Vector3(45, 30, 0);
        var sl = sun.AddComponent<Exclusion.Rendering.Light>();
        sl.type = LightType.Directional;
        sl.intensity = 0.7f;
        for (int i = 0; i < lights; i++)
        {
            var o = world.Create("Lamp " + i);
            var angle = MathF.Tau * i / Math.Max(1, lights);
            o.Transform.Position = new Vector3(MathF.Cos(angle) * 20, 4, MathF.Sin(angle) * 20);
            o.Transform.EulerAngles = new Vector3(70, 0, 0);
            var l = o.AddComponent<Exclusion.Rendering.Light>();
            l.type = i % 2 == 0 ? LightType.Point : LightType.Spot;
            // Green steps through 0.8, 0.9 and 1.0 as i % 3 goes from 0 to 2.
            l.color = new Color(1, 0.8f + 0.2f * (i % 3) / 2f, 0.6f);
            l.intensity = 1.5f;
            l.range = 18;
            l.spotAngle = 60;
        }
        return renderers;
    }

    private static MeshRenderer Add(World world, PrimitiveShape shape, Vector3 position, Vector3 size, Material material, bool isStatic)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.material = material;
        r.isStatic = isStatic;
        // Added only once the renderer is filled in, so the world receives a complete object.
        world.Add(o);
        return r;
    }
}

/// <summary>Walks the benchmark camera in a slow circle, looking across the level.</summary>
internal sealed class BenchWalk : Component
{
    protected override void Update()
    {
        // Taken from total time rather than summed steps: 0.2 radians a second, a full circle in
        // about 31 seconds.
        var t = (float)Time.Time * 0.2f;
        Transform.Position = new Vector3(MathF.Cos(t) * 30, 6, MathF.Sin(t) * 30);
        Transform.LookAt(new Vector3(0, 1, 0));
    }
}

/// <summary>Turns a moving prop, so instanced renderers change every frame.</summary>
internal sealed class BenchSpin : Component
{
    /// <summary>
    /// Scaled by the frame's step: at 1/60 second it turns 1.5 per frame.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, 90 * Time.DeltaTime, 0));
}
