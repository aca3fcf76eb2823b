/*
 * Draws each particle preset over the captured lit scene and checks that pixels change where the
 * emitter stands. The test steps a world of its own until there are particles, sets up a 3D view
 * by hand from the scene camera inside a render target, and lets ParticleDrawer draw into it. It
 * then compares the result with the untouched scene, and saves the picture so that a person can
 * look at it.
 */
using System.Numerics;
using Exclusion.Desktop.Effects;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;
using static Exclusion.Effects.Tests.EffectsWindow;

namespace Exclusion.Effects.Tests;

[Collection("Effects window")]
public class ParticleDrawingTests
{
    private readonly EffectsWindow _w;
    public ParticleDrawingTests(EffectsWindow window) => _w = window;

    /// <summary>Where each kind is placed in the test scene, and how long it runs before the picture.</summary>
    public static TheoryData<ParticlePreset, float, float, float, float> Kinds => new()
    {
        { ParticlePreset.Dust, 0f, 1.4f, -3f, 3f },
        { ParticlePreset.Sparks, 0.8f, 1.6f, -2f, 0.25f },
        { ParticlePreset.Smoke, -1.2f, 0.2f, -1f, 4f },
        { ParticlePreset.Fire, 0f, 0.1f, -2f, 1.5f },
        { ParticlePreset.Rain, 0f, 4.5f, -3f, 1.5f },
        { ParticlePreset.ExplosionFlash, 0f, 1.2f, -1f, 0.08f },
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Each_particle_kind_draws_over_the_scene_where_its_emitter_is(ParticlePreset preset, float x, float y, float z, float seconds)
    {
        var world = new World();
        var o = new SceneObject(preset.ToString());
        o.Transform.Position = new Vector3(x, y, z);
        var emitter = ParticlePresets.Apply(o.AddComponent<ParticleEmitter>(), preset);
        // A fixed seed makes each run draw the same particles, so the pixel counts below are
        // repeatable.
        emitter.randomSeed = 3;
        world.Add(o);
        var system = ParticleSystem.For(world);
        for (float t = 0; t < seconds; t += 1 / 60f) system.Step(1 / 60f);
        Assert.True(emitter.ParticleCount > 0);

        using var drawer = new ParticleDrawer();
        var camera = _w.SceneCamera;
        var target = Raylib.LoadRenderTexture(Width, Height);
        Raylib.BeginTextureMode(target);
        Raylib.ClearBackground(Raylib_cs.Color.Black);
        EffectDraw.Quad(_w.LitScene.Texture, Width, Height);
        // Flushes the background while the 2D matrices still apply; left in the batch, it would be
        // drawn with the perspective set next.
        Rlgl.DrawRenderBatchActive();
        var eye = camera.Transform.Position;
        var rotation = camera.Transform.Rotation;
        Rlgl.SetMatrixProjection(Raymath.MatrixPerspective(camera.fieldOfView * MathF.PI / 180f, (float)Width / Height, 0.1f, 100f));
        // The inverse of the camera's placement: move the eye to the origin, undo its rotation,
        // then mirror z, because the engine looks along +z and OpenGL along -z. For an unturned
        // eye at (0, 2, -7), the point (0, 2, 0) becomes (0, 0, -7), in front of the viewer.
        var view = Matrix4x4.CreateTranslation(-eye) * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(rotation)) * Matrix4x4.CreateScale(1, 1, -1);
        // System.Numerics multiplies row vectors and raylib column vectors, hence the transpose.
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
        Rlgl.EnableDepthTest();
        drawer.Draw(world, eye, rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthTest();
        Raylib.EndTextureMode();
        var shot = Picture.Read(target.Texture);
        Raylib.UnloadRenderTexture(target);
        shot.Save("particles-" + preset.ToString().ToLowerInvariant());

        Assert.Equal(emitter.ParticleCount, drawer.LastParticles);
        var plain = Picture.Read(_w.LitScene.Texture);
        // Rain and dust fill the view; the others gather round their emitter.
        bool area = preset is ParticlePreset.Rain or ParticlePreset.Dust;
        var at = camera.WorldToScreenPoint(new Vector3(x, y, z), Width, Height);
        // A 60 by 60 window centred on the emitter's place on screen, shifted where needed to stay
        // inside the picture. With at.X = 300 it spans columns 270 to 329, and with at.X = 10 it
        // starts at 0.
        int cx = area ? 0 : Math.Clamp((int)at.X - 30, 0, Width - 60), cy = area ? 0 : Math.Clamp((int)at.Y - 30, 0, Height - 60);
        int cw = area ? Width : 60, ch = area ? Height : 60;
        int changed = 0;
        for (int py = cy; py < cy + ch; py++)
            for (int px = cx; px < cx + cw; px++)
                if (Vector3.Distance(plain.Pixel(px, py), shot.Pixel(px, py)) > 0.05f) changed++;
        Assert.True(changed > 40, $"{preset}: only {changed} pixels changed near its emitter");
        // Additive particles add light to the background, so the mean of the same window has to
        // rise. Other blends may darken it and are not held to this.
        var before = plain.Mean(cx, cy, cw, ch);
        var after = shot.Mean(cx, cy, cw, ch);
        if (emitter.blend == ParticleBlend.Additive)
            Assert.True(after.X + after.Y + after.Z > before.X + before.Y + before.Z, $"{preset} should brighten what is behind it");
    }
}
