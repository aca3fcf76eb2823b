using System.Diagnostics;
using System.Numerics;
using Exclusion.Desktop.Graphics;
using Exclusion.Desktop.Platform;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;
using Color = Raylib_cs.Color;

namespace Exclusion.Desktop.Bench;

/// <summary>Frame-time figures of one measured run.</summary>
public readonly record struct FrameStats(int Frames, double MedianMs, double P90Ms, double P99Ms, double MeanFps)
{
    public static FrameStats From(List<double> seconds)
    {
        var ms = seconds.Select(s => s * 1000).OrderBy(x => x).ToArray();
        double At(double q) => ms[Math.Clamp((int)Math.Ceiling(q * ms.Length) - 1, 0, ms.Length - 1)];
        return new FrameStats(ms.Length, At(0.5), At(0.9), At(0.99), ms.Length / (ms.Sum() / 1000));
    }

    public override string ToString() => $"{Frames} frames: median {MedianMs:0.00} ms, p90 {P90Ms:0.00} ms, p99 {P99Ms:0.00} ms, {MeanFps:0.0} fps";
}

/// <summary>
/// Measures whole frames (game frame, drawing, presenting) with the frame rate uncapped, after a
/// warm-up; then, for the generated level, the same meshes drawn by a bare raylib loop with the
/// same shader and instancing but no engine, so the engine's overhead shows as a ratio.
/// </summary>
internal static class RenderBenchmark
{
    public const int WarmUpFrames = 60;

    public static int RunGenerated(int objects, int lights, int frames, int qualityLevel, (int, int) size, TextWriter output)
    {
        var world = new World(log: new Log(console: true));
        var quality = QualitySettings.For(world);
        quality.Level = qualityLevel;
        quality.TargetFrameRate = 0;
        var renderers = BenchScene.Build(world, objects, lights);
        var loop = new GameLoop(world);
        using var host = new DesktopHost(world, new HostOptions { Size = size, Audio = false });
        if (!host.Open(out var code)) { output.WriteLine(LastLine(world.Log)); return code; }
        Raylib.SetTargetFPS(0);
        output.WriteLine($"Render benchmark: {objects} objects, {lights} lights, quality {quality.Level} ({quality.LevelName}), {size.Item1}x{size.Item2}, shadows {(quality.ShadowsOn ? "on" : "off")}");
        var engine = Measure(frames, () => { loop.Frame(1 / 60.0); host.DrawFrame(null, out _); });
        output.WriteLine($"  engine:     {engine}  ({host.Renderer.LastDrawCalls} draw calls, {host.Renderer.LastLightCount} lights)");
        var bare = Bare(renderers, world, frames, size);
        output.WriteLine($"  bare loop:  {bare}");
        output.WriteLine($"  overhead:   {engine.MedianMs / bare.MedianMs:0.00}x median");
        return 0;
    }

    public static int RunFrames(World world, Action<double> frame, HostOptions options, int frames, TextWriter output)
    {
        using var host = new DesktopHost(world, options with { Audio = false });
        if (!host.Open(out var code)) { output.WriteLine(LastLine(world.Log)); return code; }
        Raylib.SetTargetFPS(0);
        var stats = Measure(frames, () => { frame(1 / 60.0); host.DrawFrame(null, out _); });
        output.WriteLine($"Render benchmark of '{world.ActiveSceneName}': {stats} ({host.Renderer.LastDrawCalls} draw calls)");
        return 0;
    }

    private static FrameStats Measure(int frames, Action oneFrame)
    {
        for (int i = 0; i < WarmUpFrames; i++) oneFrame();
        var times = new List<double>(frames);
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        for (int i = 0; i < frames && !Raylib.WindowShouldClose(); i++)
        {
            oneFrame();
            var now = clock.Elapsed.TotalSeconds;
            times.Add(now - last);
            last = now;
        }
        return FrameStats.From(times);
    }

    /// <summary>The same meshes, materials and lights, drawn instanced straight to the screen with nothing in between.</summary>
    private static unsafe FrameStats Bare(List<MeshRenderer> renderers, World world, int frames, (int W, int H) size)
    {
        using var meshes = new MeshLibrary();
        using var textures = new TextureLibrary(world.Log);
        using var shader = new LitShader(world.Log);
        var groups = renderers
            .GroupBy(r => (MeshKey.For(r), r.EffectiveMaterial))
            .Select(g => (Mesh: meshes.Get(g.Key.Item1).Gpu, Material: g.Key.EffectiveMaterial,
                Matrices: g.Select(r => Matrix4x4.Transpose(RendererMath.Model(r))).ToArray()))
            .ToArray();
        var lights = RenderScene.For(world).Lights.Where(l => l.type != LightType.Directional).Take(ShaderSource.MaxLights).ToArray();
        var lighting = new FrameLighting
        {
            Ambient = new Vector3(0.2f), MainLightDirection = Vector3.Normalize(new Vector3(0.3f, -0.7f, 0.5f)), MainLightColor = new Vector3(0.7f),
            Fog = new Vector4(0.45f, 0.48f, 0.5f, 0.015f), LightCount = lights.Length,
            PositionRange = lights.Select(l => new Vector4(l.Transform.Position, l.range)).Concat(new Vector4[ShaderSource.MaxLights]).Take(ShaderSource.MaxLights).ToArray(),
            ColorCone = lights.Select(l => new Vector4(1, 0.9f, 0.6f, l.type == LightType.Spot ? 0.8f : -2f)).Concat(new Vector4[ShaderSource.MaxLights]).Take(ShaderSource.MaxLights).ToArray(),
            DirectionInner = lights.Select(l => new Vector4(l.Transform.Forward, 0.9f)).Concat(new Vector4[ShaderSource.MaxLights]).Take(ShaderSource.MaxLights).ToArray(),
        };
        var camera = new Camera3D(new Vector3(30, 6, 0), new Vector3(0, 1, 0), Vector3.UnitY, 60, CameraProjection.Perspective);
        float t = 0;
        return Measure(frames, () =>
        {
            t += 0.2f / 60;
            camera.Position = new Vector3(MathF.Cos(t) * 30, 6, MathF.Sin(t) * 30);
            lighting.ViewPosition = camera.Position;
            Raylib.BeginDrawing();
            Raylib.ClearBackground(Color.Black);
            Raylib.BeginMode3D(camera);
            shader.SetFrame(lighting);
            foreach (var g in groups)
            {
                shader.Instanced.SetSurface(g.Material, textures.Get(g.Material.texture));
                fixed (Matrix4x4* m = g.Matrices) Raylib.DrawMeshInstanced(g.Mesh, shader.Instanced.Material, m, g.Matrices.Length);
            }
            Raylib.EndMode3D();
            Raylib.EndDrawing();
        });
    }

    private static string LastLine(Log log) => log.Lines.Count > 0 ? log.Lines[^1] : "The window could not be opened.";
}
