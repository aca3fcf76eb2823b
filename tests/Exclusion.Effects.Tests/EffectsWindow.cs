using System.Numerics;
using Exclusion.Desktop.Effects;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Testing;
using Exclusion.Rendering;
using Raylib_cs;
using EngineCamera = Exclusion.Engine.Camera;
using EngineColor = Exclusion.Engine.Color;
using Material = Exclusion.Rendering.Material;

namespace Exclusion.Effects.Tests;

/// <summary>
/// A hidden window (on an Xvfb display started for the run when there is none) with the effect
/// passes loaded, a lit scene drawn by the real renderer, and helpers that run passes over test
/// pictures and read the result back. raylib has one window per process, so all GL tests share it.
/// </summary>
public sealed partial class EffectsWindow : IDisposable
{
    public const int Width = 640, Height = 360;
    public static readonly string ShotDir = Path.Combine(Path.GetTempPath(), "exclusion-effects");

    private readonly TestDisplay _display;
    private readonly DesktopHost _host;
    /// <summary>
    /// Drawn over by each call to Apply, which is why Apply hands out a Picture and not this
    /// target.
    /// </summary>
    private RenderTexture2D _output;

    public EffectsWindow()
    {
        _display = new TestDisplay(first: 140, count: 40);
        Directory.CreateDirectory(ShotDir);
        SceneWorld = BuildLitScene();
        _host = new DesktopHost(SceneWorld, new HostOptions { Size = (Width, Height), Hidden = true, Audio = false });
        if (!_host.Open(out var code)) throw new InvalidOperationException($"the window did not open ({code}): {string.Join(" | ", SceneWorld.Log.Lines)}");
        new GameLoop(SceneWorld).Frame(1 / 60.0);
        var scenePath = Path.Combine(ShotDir, "scene.png");
        _host.DrawFrame(scenePath, out var saved);
        if (!saved) throw new InvalidOperationException("the lit scene could not be captured");
        LitScene = FromFile(scenePath);
        Passes = new ScreenEffectPasses(Log);
        _output = Raylib.LoadRenderTexture(Width, Height);
    }

    public Log Log { get; } = new();
    public World SceneWorld { get; }
    /// <summary>
    /// Looks the camera up by the tag BuildLitScene gives it. Renaming the tag in one place makes
    /// this fail with a null reference.
    /// </summary>
    public EngineCamera SceneCamera => SceneWorld.FindWithTag("MainCamera")!.GetComponent<EngineCamera>()!;
    public ScreenEffectPasses Passes { get; }
    /// <summary>The lit scene as a render texture, the way the chain receives the renderer's picture.</summary>
    public RenderTexture2D LitScene { get; }

    /// <summary>A camera object in a world of its own carrying the given effects (added enabled).</summary>
    public static SceneObject CameraWith(params ScreenEffect[] effects)
    {
        // A fresh world per call keeps the effects of one test from meeting those of another. The
        // effects come in as finished instances, so they are attached as they are, with the
        // settings the test gave them.
        var world = new World();
        var o = new SceneObject("PlayerCamera");
        o.AddComponent<EngineCamera>();
        foreach (var e in effects) o.AttachComponent(e);
        world.Add(o);
        return o;
    }

    /// <summary>Runs the passes bound to <paramref name="camera"/>'s effects over <paramref name="source"/> through a chain and draws the result into a target of the window's size, as the renderer and the window do.</summary>
    public Picture Apply(RenderTexture2D source, SceneObject camera, float time = 1f)
    {
        ApplyInto(_output, source, camera, time);
        return Picture.Read(_output.Texture);
    }

    /// <summary>The same, drawing into <paramref name="target"/> (of any size: the last pass draws at the destination's).</summary>
    public void ApplyInto(RenderTexture2D target, RenderTexture2D source, SceneObject camera, float time = 1f)
    {
        // Bind picks the effects and the time that Apply then works with. Apply runs before the
        // target is opened because the passes draw into images of their own and raylib's texture
        // modes do not nest. The passes work at the window's size, while Present is given the
        // target's size, so a 1280 by 720 target is filled from a 640 by 360 picture.
        Passes.Bind(camera, time);
        var image = Passes.Apply(source.Texture, Width, Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        ScreenEffectPasses.Present(image, target.Texture.Width, target.Texture.Height);
        Raylib.EndTextureMode();
    }

    /// <summary>A test picture drawn with raylib's 2D calls (origin top-left).</summary>
    public static RenderTexture2D Pattern(Raylib_cs.Color background, Action draw)
    {
        // The caller owns the returned target and has to unload it. The draw callback runs while
        // the target is open, so it must not open another one.
        var rt = Raylib.LoadRenderTexture(Width, Height);
        Raylib.BeginTextureMode(rt);
        Raylib.ClearBackground(background);
        draw();
        Raylib.EndTextureMode();
        return rt;
    }

    /// <summary>
    /// Redraws the file into a render texture so that its rows are stored bottom first, as in any
    /// raylib render target and as Picture.Read expects. The image is drawn unscaled from the top
    /// left corner, so it should have the window's size. Closing the target flushes the drawing,
    /// which is why the loaded texture can be released straight after.
    /// </summary>
    public static RenderTexture2D FromFile(string path)
    {
        var texture = Raylib.LoadTexture(path);
        var rt = Pattern(Raylib_cs.Color.Black, () => Raylib.DrawTexture(texture, 0, 0, Raylib_cs.Color.White));
        Raylib.UnloadTexture(texture);
        return rt;
    }

    private static World BuildLitScene()
    {
        var world = new World();
        // The picture the effects are judged on is lit and shadowed, whatever a fresh game's default.
        QualitySettings.For(world).ShadowDistance = 45f;
        var settings = world.Create("Render settings").AddComponent<RenderSettings>();
        settings.ambientLight = new EngineColor(0.22f, 0.22f, 0.25f);
        var cam = world.Create("Camera");
        cam.Tag = "MainCamera";
        cam.Transform.Position = new Vector3(0, 2, -7);
        cam.Transform.LookAt(new Vector3(0, 0.9f, 0));
        cam.AddComponent<EngineCamera>();
        Shape(world, PrimitiveShape.Plane, Vector3.Zero, new Vector3(20, 1, 20), new Material(new EngineColor(0.8f, 0.8f, 0.8f), "concrete") { tiling = new Vector2(4, 4) });
        Shape(world, PrimitiveShape.Box, new Vector3(2.2f, 0.75f, 0), new Vector3(1.5f), new Material(new EngineColor(0.9f, 0.15f, 0.1f)));
        Shape(world, PrimitiveShape.Box, new Vector3(-2.2f, 0.75f, 0), new Vector3(1.5f), new Material(new EngineColor(0.1f, 0.25f, 0.9f)));
        Shape(world, PrimitiveShape.Sphere, new Vector3(0, 0.6f, 1.5f), new Vector3(1.2f), new Material(new EngineColor(0.3f, 0.8f, 0.3f)));
        // A glowing lamp, for bloom to catch.
        Shape(world, PrimitiveShape.Box, new Vector3(0, 2.6f, 1.5f), new Vector3(1.6f, 0.25f, 0.25f),
            new Material(new EngineColor(1f, 1f, 0.9f)) { emission = new EngineColor(1f, 0.95f, 0.8f) });
        Light(world, LightType.Directional, Vector3.Zero, new Vector3(50, 30, 0), 0.8f, 10);
        Light(world, LightType.Point, new Vector3(0, 2.3f, 0.5f), Vector3.Zero, 1.4f, 7);
        return world;
    }

    /// <summary>
    /// Sets up the renderer completely before the object joins the world.
    /// </summary>
    private static void Shape(World world, PrimitiveShape shape, Vector3 position, Vector3 size, Material material)
    {
        var o = new SceneObject(shape.ToString());
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.size = size;
        r.material = material;
        world.Add(o);
    }

    private static void Light(World world, LightType type, Vector3 position, Vector3 euler, float intensity, float range)
    {
        var o = world.Create(type + " light");
        o.Transform.Position = position;
        o.Transform.EulerAngles = euler;
        var l = o.AddComponent<Exclusion.Rendering.Light>();
        l.type = type;
        l.color = new EngineColor(1f, 0.9f, 0.75f);
        l.intensity = intensity;
        l.range = range;
    }

    public void Dispose()
    {
        Passes.Dispose();
        Raylib.UnloadRenderTexture(_output);
        _host.Dispose();
        _display.Dispose();
    }
}

/// <summary>
/// Test classes join by repeating this exact name in their Collection attribute. xUnit runs the
/// tests of one collection one after another, so no two of them draw in the window at once.
/// </summary>
[CollectionDefinition("Effects window")]
public sealed class EffectsWindowCollection : ICollectionFixture<EffectsWindow>;

/// <summary>A rendered picture read back into memory, top row first.</summary>
public sealed unsafe class Picture
{
    /// <summary>
    /// Four bytes per pixel in the order red, green, blue, alpha, row after row without padding.
    /// </summary>
    private readonly byte[] _rgba;

    private Picture(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public int Width { get; }
    public int Height { get; }

    public static Picture Read(Texture2D texture)
    {
        var image = Raylib.LoadImageFromTexture(texture);
        // A render target stores its bottom row first, so the flip makes y = 0 the top. An
        // ordinary texture loaded from a file would come out upside down here.
        Raylib.ImageFlipVertical(ref image);
        // The copy below counts four bytes per pixel, so the format has to be converted first.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var bytes = new byte[image.Width * image.Height * 4];
        new Span<byte>(image.Data, bytes.Length).CopyTo(bytes);
        var picture = new Picture(image.Width, image.Height, bytes);
        Raylib.UnloadImage(image);
        return picture;
    }

    /// <summary>
    /// Gives red, green and blue as X, Y and Z in 0..1. In a picture 640 wide, pixel (2, 1) starts
    /// at byte (640 + 2) * 4 = 2568.
    /// </summary>
    public Vector3 Pixel(int x, int y)
    {
        int i = (y * Width + x) * 4;
        return new Vector3(_rgba[i], _rgba[i + 1], _rgba[i + 2]) / 255f;
    }

    /// <summary>
    /// The rectangle must lie inside the picture and must not be empty, as the sum is divided by
    /// its area.
    /// </summary>
    public Vector3 Mean(int x0, int y0, int w, int h)
    {
        var sum = Vector3.Zero;
        for (int y = y0; y < y0 + h; y++)
            for (int x = x0; x < x0 + w; x++) sum += Pixel(x, y);
        return sum / (w * h);
    }

    /// <summary>Mean absolute difference per channel, 0..1.</summary>
    public float Difference(Picture other)
    {
        // Both pictures must have the same size. Every fourth byte is alpha and is skipped. If
        // each colour channel is off by one step of 255, the result is 1 / 255, about 0.0039,
        // which helps to judge the limits used in the tests.
        long sum = 0;
        for (int i = 0; i < _rgba.Length; i++) if ((i & 3) != 3) sum += Math.Abs(_rgba[i] - other._rgba[i]);
        return sum / (255f * Width * Height * 3);
    }

    /// <summary>
    /// Looks at every seventh pixel, so the count is a lower bound that is good enough to tell a
    /// real picture from a blank one.
    /// </summary>
    public int DistinctColours()
    {
        var set = new HashSet<int>();
        for (int i = 0; i < _rgba.Length; i += 4 * 7) set.Add(_rgba[i] << 16 | _rgba[i + 1] << 8 | _rgba[i + 2]);
        return set.Count;
    }

    public void Save(string name)
    {
        // The image borrows the managed array, so the array is pinned while raylib reads it, and
        // the image must not be unloaded through raylib.
        fixed (byte* data = _rgba)
        {
            var image = new Image { Data = data, Width = Width, Height = Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            Raylib.ExportImage(image, Path.Combine(EffectsWindow.ShotDir, name + ".png"));
        }
    }
}
