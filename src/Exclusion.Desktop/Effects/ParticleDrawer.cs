using System.Numerics;
using Exclusion.Engine;
using Exclusion.Rendering;
using Raylib_cs;

namespace Exclusion.Desktop.Effects;

/// <summary>
/// Draws live particles as soft round billboards facing the camera (streaks along their motion
/// where the emitter asks for it). Called inside a camera's 3D pass after the opaque geometry, with
/// that camera's view and projection set: particles are depth-tested against the scene but do not
/// write depth. Alpha-blended emitters go first, farthest first; additive ones after. Every
/// particle goes into raylib's render batch with one soft texture, so a whole blend group is a
/// handful of draw calls.
/// </summary>
public sealed class ParticleDrawer : IDisposable
{
    /// <summary>Quads per batch chunk, well inside raylib's default batch so no chunk is split.</summary>
    private const int ChunkQuads = 1024;
    private readonly Texture2D _soft;
    private readonly List<ParticleEmitter> _alpha = new(), _additive = new();
    private readonly List<float> _distances = new();

    public ParticleDrawer()
    {
        // A round spot that fades to nothing at its rim, so no particle shows a square edge.
        var image = Raylib.GenImageGradientRadial(64, 64, 0f, new Raylib_cs.Color(255, 255, 255, 255), new Raylib_cs.Color(255, 255, 255, 0));
        _soft = Raylib.LoadTextureFromImage(image);
        Raylib.UnloadImage(image);
        Raylib.GenTextureMipmaps(ref _soft);
        Raylib.SetTextureFilter(_soft, TextureFilter.Trilinear);
        Raylib.SetTextureWrap(_soft, TextureWrap.Clamp);
    }

    /// <summary>Particles drawn by the last call.</summary>
    public int LastParticles { get; private set; }

    public void Draw(World world, Vector3 eye, Quaternion rotation, int cullingMask = -1) =>
        Draw(world.GetService<ParticleSystem>(), eye, rotation, cullingMask);

    /// <summary>Draws the particles of the emitters on the camera's layers, seen from <paramref name="eye"/> turned by <paramref name="rotation"/>.</summary>
    public void Draw(ParticleSystem? system, Vector3 eye, Quaternion rotation, int cullingMask = -1)
    {
        LastParticles = 0;
        if (system == null) return;
        _alpha.Clear();
        _additive.Clear();
        _distances.Clear();
        var emitters = system.Emitters;
        for (int i = 0; i < emitters.Count; i++)
        {
            var e = emitters[i];
            if (e.ParticleCount == 0 || (cullingMask & (1 << e.SceneObject.Layer)) == 0) continue;
            if (e.blend == ParticleBlend.Additive) { _additive.Add(e); continue; }
            // Farthest first, so nearer smoke covers farther smoke (insertion sort: few emitters, no allocation).
            var d = Vector3.DistanceSquared(eye, e.Transform.Position);
            int at = _alpha.Count;
            _alpha.Add(e);
            _distances.Add(d);
            while (at > 0 && _distances[at - 1] < d)
            {
                _alpha[at] = _alpha[at - 1];
                _distances[at] = _distances[at - 1];
                at--;
            }
            _alpha[at] = e;
            _distances[at] = d;
        }
        if (_alpha.Count == 0 && _additive.Count == 0) return;

        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableDepthMask();
        Rlgl.DisableBackfaceCulling();
        DrawGroup(_alpha, BlendMode.Alpha, right, up, forward);
        DrawGroup(_additive, BlendMode.Additive, right, up, forward);
        Rlgl.EnableBackfaceCulling();
        Rlgl.EnableDepthMask();
        _alpha.Clear();
        _additive.Clear();
    }

    private void DrawGroup(List<ParticleEmitter> group, BlendMode blend, Vector3 right, Vector3 up, Vector3 forward)
    {
        if (group.Count == 0) return;
        Raylib.BeginBlendMode(blend);
        foreach (var e in group)
        {
            var particles = e.Particles;
            for (int start = 0; start < particles.Length; start += ChunkQuads)
            {
                var chunk = particles.Slice(start, Math.Min(ChunkQuads, particles.Length - start));
                Rlgl.CheckRenderBatchLimit(chunk.Length * 4);
                Rlgl.SetTexture(_soft.Id);
                Rlgl.Begin((int)DrawMode.Quads);
                foreach (ref readonly var p in chunk) Quad(e, p, right, up, forward);
                Rlgl.End();
                Rlgl.SetTexture(0);
                LastParticles += chunk.Length;
            }
        }
        Raylib.EndBlendMode();
    }

    private static void Quad(ParticleEmitter e, in Particle p, Vector3 right, Vector3 up, Vector3 forward)
    {
        var centre = e.WorldPosition(p);
        var half = e.SizeOf(p) * 0.5f;
        var c = e.ColorOf(p);
        Vector3 across = right * half, along = up * half;
        if (e.velocityStretch > 0)
        {
            // Streak along the motion as seen on screen; the width stays the particle's size.
            var v = e.WorldVelocity(p);
            var onScreen = v - forward * Vector3.Dot(v, forward);
            var length = onScreen.Length() * e.velocityStretch;
            if (length > half * 2f)
            {
                var axis = onScreen / onScreen.Length();
                along = axis * (half + length * 0.5f);
                across = Vector3.Normalize(Vector3.Cross(axis, forward)) * half;
            }
        }
        Rlgl.Color4ub(ToByte(c.R), ToByte(c.G), ToByte(c.B), ToByte(c.A));
        Vertex(centre - across - along, 0, 1);
        Vertex(centre + across - along, 1, 1);
        Vertex(centre + across + along, 1, 0);
        Vertex(centre - across + along, 0, 0);
    }

    private static void Vertex(Vector3 v, float u, float t)
    {
        Rlgl.TexCoord2f(u, t);
        Rlgl.Vertex3f(v.X, v.Y, v.Z);
    }

    private static byte ToByte(float v) => (byte)Math.Clamp((int)(v * 255f + 0.5f), 0, 255);

    public void Dispose() => Raylib.UnloadTexture(_soft);
}
