using System.Numerics;
using Exclusion.Rendering;
using Raylib_cs;
using EngineColor = Exclusion.Engine.Color;

namespace Exclusion.Desktop.Graphics;

/// <summary>The lights, fog and shadow that one camera's view is drawn with.</summary>
internal struct FrameLighting
{
    public Vector3 ViewPosition;
    public Vector3 Ambient;
    public Vector3 MainLightDirection;
    public Vector3 MainLightColor;
    public Vector4 Fog; // rgb, density (0 = none)
    /// <summary>Lights in the arrays, the most important first (nearest the camera).</summary>
    public int LightCount;
    /// <summary>How many of a draw's lights are lit per pixel; the rest that reach it are lit per vertex.</summary>
    public int PixelLights;
    public Vector4[] PositionRange;
    public Vector4[] ColorCone;
    public Vector4[] DirectionInner;
    public bool Shadows;
    public Matrix4x4 LightViewProjection; // raylib layout
    public Texture2D ShadowDepth;

    /// <summary>The lights (bits of <see cref="LightCount"/>) whose reach touches a box: the shader skips the others.</summary>
    public readonly int MaskFor(Vector3 min, Vector3 max)
    {
        int mask = 0;
        for (int i = 0; i < LightCount; i++)
        {
            var l = PositionRange[i];
            var centre = new Vector3(l.X, l.Y, l.Z);
            if (Vector3.DistanceSquared(centre, Vector3.Clamp(centre, min, max)) < l.W * l.W) mask |= 1 << i;
        }
        return mask;
    }

    /// <summary>The lights whose reach touches a sphere.</summary>
    public readonly int MaskFor(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < LightCount; i++)
        {
            var l = PositionRange[i];
            var reach = l.W + radius;
            if (Vector3.DistanceSquared(centre, new Vector3(l.X, l.Y, l.Z)) < reach * reach) mask |= 1 << i;
        }
        return mask;
    }
}

/// <summary>
/// The lit surface shader in its two forms (one draw per mesh, and instanced), with the raylib
/// materials that carry it. Frame values are set once per camera; material values per draw.
/// </summary>
internal sealed unsafe class LitShader : IDisposable
{
    public readonly Variant Plain;
    public readonly Variant Instanced;

    public LitShader(Exclusion.Engine.Log log)
    {
        Plain = new Variant(ShaderSource.PlainVertex, ShaderSource.LitFragment, "plain lighting", instanced: false, log);
        Instanced = new Variant(ShaderSource.InstancedVertex, ShaderSource.LitFragment, "instanced lighting", instanced: true, log);
    }

    public void SetFrame(in FrameLighting f)
    {
        Plain.SetFrame(f);
        Instanced.SetFrame(f);
    }

    public void Dispose()
    {
        Plain.Dispose();
        Instanced.Dispose();
    }

    /// <summary>
    /// Point and spot lights lit in a view at least, whatever the level's pixel-light count: the
    /// ones past that count are lit per vertex, which costs little, so a low level keeps the
    /// lamps it would otherwise lose.
    /// </summary>
    public const int MinViewLights = 4;

    /// <summary>The point and spot lights a view at <paramref name="level"/> is lit by: its pixel lights, topped up with vertex lights.</summary>
    public static int ViewLights(QualityLevel level) => Math.Min(ShaderSource.MaxLights, Math.Max(level.PixelLights, MinViewLights));

    /// <summary>Of <paramref name="lights"/> reaching a draw, the first so many lit per pixel and the rest per vertex.</summary>
    public static (int PerPixel, int PerVertex) Split(int lights, int pixelLights)
    {
        var perPixel = Math.Clamp(pixelLights, 0, lights);
        return (perPixel, lights - perPixel);
    }

    internal sealed class Variant : IDisposable
    {
        public Shader Shader;
        public Raylib_cs.Material Material;
        private readonly int _uv, _emission, _viewPos, _ambient, _mainDir, _mainColor, _count, _vertexCount, _posRange, _colorCone, _dirInner, _fog, _shadowsOn, _lightVp;
        // The frame's lights, and the subset the shader holds now: each draw gets only those that reach it.
        private Vector4[] _framePositionRange = Array.Empty<Vector4>(), _frameColorCone = Array.Empty<Vector4>(), _frameDirectionInner = Array.Empty<Vector4>();
        private readonly Vector4[] _positionRange = new Vector4[ShaderSource.MaxLights], _colorConeLoaded = new Vector4[ShaderSource.MaxLights], _directionInner = new Vector4[ShaderSource.MaxLights];
        private int _frameLights, _framePixelLights, _loadedMask;

        /// <param name="what">How a failure to build names the program: "plain lighting".</param>
        public Variant(string vs, string fs, string what, bool instanced, Exclusion.Engine.Log log)
        {
            Shader = ShaderProgram.Load(vs, fs, what);
            if (instanced) Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Raylib.GetShaderLocationAttrib(Shader, "instanceTransform");
            Shader.Locs[(int)ShaderLocationIndex.VectorView] = Raylib.GetShaderLocation(Shader, "viewPos");
            // The shadow map rides in the second material slot so raylib binds it with the albedo.
            Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Raylib.GetShaderLocation(Shader, "shadowMap");
            _uv = Raylib.GetShaderLocation(Shader, "uvTransform");
            _emission = Raylib.GetShaderLocation(Shader, "emission");
            _viewPos = Raylib.GetShaderLocation(Shader, "viewPos");
            _ambient = Raylib.GetShaderLocation(Shader, "ambient");
            _mainDir = Raylib.GetShaderLocation(Shader, "mainLightDir");
            _mainColor = Raylib.GetShaderLocation(Shader, "mainLightColor");
            _count = Raylib.GetShaderLocation(Shader, "lightCount");
            _vertexCount = Raylib.GetShaderLocation(Shader, "vertexLightCount");
            _posRange = Raylib.GetShaderLocation(Shader, "lightPosRange");
            _colorCone = Raylib.GetShaderLocation(Shader, "lightColorCone");
            _dirInner = Raylib.GetShaderLocation(Shader, "lightDirInner");
            _fog = Raylib.GetShaderLocation(Shader, "fogColorDensity");
            _shadowsOn = Raylib.GetShaderLocation(Shader, "shadowsOn");
            _lightVp = Raylib.GetShaderLocation(Shader, "lightViewProj");
            Material = Raylib.LoadMaterialDefault();
            Material.Shader = Shader;
        }

        public void SetFrame(in FrameLighting f)
        {
            Set(_viewPos, f.ViewPosition);
            Set(_ambient, f.Ambient);
            Set(_mainDir, f.MainLightDirection);
            Set(_mainColor, f.MainLightColor);
            Set(_fog, f.Fog);
            _framePositionRange = f.PositionRange;
            _frameColorCone = f.ColorCone;
            _frameDirectionInner = f.DirectionInner;
            _frameLights = f.LightCount;
            _framePixelLights = f.PixelLights;
            _loadedMask = -1;
            int shadows = f.Shadows ? 1 : 0;
            Raylib.SetShaderValue(Shader, _shadowsOn, &shadows, ShaderUniformDataType.Int);
            if (f.Shadows) Raylib.SetShaderValueMatrix(Shader, _lightVp, f.LightViewProjection);
            Material.Maps[(int)MaterialMapIndex.Metalness].Texture = f.Shadows ? f.ShadowDepth : default;
        }

        /// <param name="lightMask">The frame's lights that can reach what is drawn next (see <see cref="FrameLighting.MaskFor(Vector3, Vector3)"/>).</param>
        public void SetSurface(Exclusion.Rendering.Material m, Texture2D albedo, int lightMask)
        {
            LoadLights(lightMask);
            Material.Maps[(int)MaterialMapIndex.Albedo].Texture = albedo;
            Material.Maps[(int)MaterialMapIndex.Albedo].Color = ToRaylib(m.color);
            Set(_uv, new Vector4(m.tiling.X, m.tiling.Y, m.offset.X, m.offset.Y));
            Set(_emission, new Vector3(m.emission.R, m.emission.G, m.emission.B));
        }

        /// <summary>
        /// Hands the shader only the frame's lights in <paramref name="mask"/>, the most important
        /// ones per pixel and the others per vertex. The software rasteriser runs every branch of a
        /// shader for every pixel, so a light skipped inside the loop would still cost its full
        /// price; a shorter loop does not.
        /// </summary>
        private void LoadLights(int mask)
        {
            mask &= (1 << _frameLights) - 1;
            if (mask == _loadedMask) return;
            _loadedMask = mask;
            int count = 0;
            for (int i = 0; i < _frameLights; i++)
            {
                if ((mask & (1 << i)) == 0) continue;
                // The shader wants the fall-off's 1 / range², not the range the masks above use.
                var pr = _framePositionRange[i];
                _positionRange[count] = new Vector4(pr.X, pr.Y, pr.Z, 1f / MathF.Max(pr.W * pr.W, 1e-6f));
                _colorConeLoaded[count] = _frameColorCone[i];
                _directionInner[count] = _frameDirectionInner[i];
                count++;
            }
            var (perPixel, perVertex) = Split(count, _framePixelLights);
            Raylib.SetShaderValue(Shader, _count, &perPixel, ShaderUniformDataType.Int);
            Raylib.SetShaderValue(Shader, _vertexCount, &perVertex, ShaderUniformDataType.Int);
            if (count == 0) return;
            fixed (Vector4* p = _positionRange) Raylib.SetShaderValueV(Shader, _posRange, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _colorConeLoaded) Raylib.SetShaderValueV(Shader, _colorCone, p, ShaderUniformDataType.Vec4, count);
            fixed (Vector4* p = _directionInner) Raylib.SetShaderValueV(Shader, _dirInner, p, ShaderUniformDataType.Vec4, count);
        }

        private void Set(int loc, Vector3 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
        private void Set(int loc, Vector4 v) => Raylib.SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);

        public void Dispose()
        {
            // The material's default texture belongs to raylib; only the shader is ours.
            Raylib.UnloadShader(Shader);
        }
    }

    public static Color ToRaylib(EngineColor c) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.G, 0f, 1f) * 255 + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255 + 0.5f), (byte)(Math.Clamp(c.A, 0f, 1f) * 255 + 0.5f));
}
